using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.scenes;

/// <summary>The drive's minimap in the top right under the camera, flip and pause buttons, with its open and
/// close buttons; a course keeps one target mark, free ride one per placement.</summary>
public static class MinimapHud
{
    public const string MapObjectName = "MiniMap";
    public const string OpenButtonName = "MapOpen";
    public const string CloseButtonName = "MapClose";

    public static (Minimap Map, mapOpenClose Controls) Build(Scene scene, Transform canvas, bool open = true)
    {
        GameObject holder = UiBuild.Object("MiniMapControls", canvas);
        holder.Rect().SetFill();
        GameObject mapObject = UiBuild.Object(MapObjectName, holder.Transform);
        mapObject.Rect().SetPinned(Anchors.TopRight, 1520, 165, 370, 370);
        Prefs prefs = scene.Engine.Prefs;
        var map = mapObject.AddComponent(new Minimap
        {
            vehicleTag = TruckContent.VehicleTag,
            // The course keeps a single target; free ride marks every box still to be found.
            singleMarkSource = () => prefs.GetInt(Keys.freeRide) == 0,
        });
        // On the holder, which is never hidden, so a course finds it whether the map is open or not.
        holder.AddComponent(new MiniMapTarget { map = map });
        var controls = holder.AddComponent(new mapOpenClose { miniMap = mapObject });
        Button openButton = UiBuild.IconButton(holder.Transform, OpenButtonName, "pin", controls.openMap, 96);
        openButton.GameObject.Rect().SetPinned(Anchors.TopRight, 1794, 165, 96, 96);
        Button closeButton = UiBuild.IconButton(mapObject.Transform, CloseButtonName, "close", controls.closeMap, 56);
        closeButton.GameObject.Rect().SetAnchored(Anchors.TopRight, new Vector2(-8f, 8f), new Vector2(56f, 56f));
        controls.openButton = openButton.GameObject;
        controls.closeButton = closeButton.GameObject;
        if (open) controls.openMap();
        else controls.closeMap();
        return (map, controls);
    }
}
