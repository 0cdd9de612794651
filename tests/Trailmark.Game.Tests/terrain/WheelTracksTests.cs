using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.terrain;

public sealed class WheelTracksTests
{
    private const float FieldSize = 20f;

    /// <summary>A flat snow field of 20 m on y = 0 centred on the origin, in cells of 2 m. The points below keep off
    /// the cells' edges: a ray straight down an edge two triangles share meets neither of them.</summary>
    private static GameObject Field(Scene s)
    {
        return TrackGround.Build(s, "Field", TrackGroundKind.Snow, Vector2.Zero, FieldSize, _ => 0f, lift: 0f, cell: 2f);
    }

    public static TheoryData<string, float, string, bool> Wheels => new()
    {
        // what is under the wheel, the wheel's height above it, its layer, whether a stamp is made
        { "field", 0.45f, "Ground", true },
        { "field", 0.99f, "Ground", true },
        { "field", 1.05f, "Ground", false },
        { "field", 3f, "Ground", false },
        // the tracked mesh itself, moved off "Ground"
        { "field", 0.45f, "Default", false },
        { "field", 0.45f, "Props", false },
        { "a box", 0.45f, "Default", false },
        { "a box", 0.45f, "Props", false },
        // other ground of the map (the road, a rock, a terrain tile) reports texture coordinates of its own
        { "a box", 0.45f, "Ground", false },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void A_wheel_stamps_only_within_a_metre_of_the_tracked_ground_itself(string under, float height, string layer, bool stamps)
    {
        using SceneHarness h = GameSetup.Harness();
        WheelTracks tracks = null!;
        h.Load(s =>
        {
            GameObject field = Field(s);
            var at = new Vector3(3.3f, 0f, -5.4f);
            if (under == "field") field.LayerName = layer;
            if (under == "a box")
            {
                // A block 0.8 m tall on the field: a wheel over it is more than a metre above the snow.
                GameObject box = s.CreateObject("Block", at + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
                box.LayerName = layer;
                box.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.8f, 2f) });
                at.Y = 0.8f;
            }
            GameObject wheel = s.CreateObject("Wheel", at + new Vector3(0f, height, 0f), Quaternion.Identity);
            GameObject car = s.CreateObject("Car");
            tracks = car.AddComponent(new WheelTracks { _drawShader = TrackGround.Brush, _terrain = field, _wheel = new[] { wheel.Transform }, _brushSize = 0.02f, _strengthSize = 0.3f });
        });
        h.Frames(3);
        Graphics g = h.Engine.Graphics;
        int blits = g.BlitCount, copies = g.CopyCount;
        h.Frames(5);

        Assert.Equal(stamps ? 5 : 0, g.BlitCount - blits);
        Assert.Equal(stamps ? 5 : 0, g.CopyCount - copies);
        Assert.Same(tracks._splatmap, tracks.mymaterial!.GetTexture("_Splat"));
        if (stamps)
        {
            // The brush gets the field's own mapping at the point under the wheel: u along x, v along z.
            Vector4 c = tracks._drawMetarial!.GetVector("_Coordinate");
            Assert.Equal(0.5f + 3.3f / FieldSize, c.X, 3);
            Assert.Equal(0.5f - 5.4f / FieldSize, c.Y, 3);
            Assert.Equal(0.3f, tracks._drawMetarial.GetFloat("_Strength"));
            Assert.Equal(0.02f, tracks._drawMetarial.GetFloat("_Size"));
        }
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void The_splat_map_is_a_float_texture_without_depth_and_a_replaced_vehicle_takes_its_map_off_the_ground()
    {
        using SceneHarness h = GameSetup.Harness();
        WheelTracks tracks = null!;
        GameObject car = null!;
        h.Load(s =>
        {
            GameObject field = Field(s);
            car = s.CreateObject("Car");
            tracks = car.AddComponent(new WheelTracks { _drawShader = TrackGround.Brush, _terrain = field });
        });
        h.Frames(1);
        RenderTexture map = tracks._splatmap!;
        Assert.Equal((1024, 1024, 0, RenderTextureFormat.ARGBFloat), (map.Width, map.Height, map.DepthBits, map.Format));
        Material ground = tracks.mymaterial!;
        Assert.Same(map, ground.GetTexture("_Splat"));
        // The material is the field's own instance, not the shared one the scene was built with.
        Assert.Same(ground, h.Scene.Find("Field")!.GetComponent<MeshRenderer>()!.SharedMaterial);

        h.Scene.Destroy(car);
        h.Frames(1);
        Assert.Null(ground.GetTexture("_Splat"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(17)]
    [InlineData(19)]
    public void Every_wheel_of_a_catalogue_vehicle_presses_a_track_into_the_snow(int id)
    {
        using SceneHarness h = GameSetup.Harness();
        h.Load(s =>
        {
            Field(s);
            // A drawing pad of the developer's is no ground for the wheels' tracks.
            GameObject pad = TrackGround.Build(s, "Pad", TrackGroundKind.Snow, new Vector2(40f, 0f), 6f, _ => 0f);
            pad.AddComponent(new DrawWithMouse { _drawShader = TrackGround.Brush });
            s.Instantiate(VehicleCatalogue.Template(id, _ => null), new Vector3(0f, VehicleCatalogue.RideHeight(id), 0f), Quaternion.Identity);
        });
        h.Seconds(1f);
        GameObject vehicle = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        WheelTracks tracks = Assert.Single(vehicle.GetComponents<WheelTracks>());
        Assert.Same(h.Scene.Find("Field"), tracks._terrain);
        int wheels = vehicle.GetComponent<Platform.Vehicles.Vehicle>()!.Wheels.Length;
        Assert.Equal(wheels, tracks._wheel.Length);

        // Standing on the snow, every wheel stamps once a frame.
        int blits = h.Engine.Graphics.BlitCount;
        h.Frames(3);
        Assert.Equal(3 * wheels, h.Engine.Graphics.BlitCount - blits);
        // The wheels stand on the snow's own collider, which says it is snow.
        Assert.All(vehicle.GetComponent<Platform.Vehicles.Vehicle>()!.Wheels, w => Assert.Equal(GroundSurface.Snow.Grip, w.Physics.Contact.Grip, 3));
    }

    [Fact]
    public void The_mouse_brush_stamps_only_while_the_button_is_held_and_shows_its_map_in_the_corner()
    {
        using SceneHarness h = GameSetup.Harness();
        DrawWithMouse brush = null!;
        Camera cam = null!;
        h.Load(s =>
        {
            Field(s);
            GameObject pad = TrackGround.Build(s, "Pad", TrackGroundKind.Snow, new Vector2(40f, 0f), 6f, _ => 0f);
            brush = pad.AddComponent(new DrawWithMouse { _drawShader = TrackGround.Brush, _brushSize = 0.05f, _strengthSize = 0.5f });
            GameObject eye = s.CreateObject("Eye", new Vector3(5.3f, 10f, 4.6f), MathX.Euler(90f, 0f, 0f));
            cam = eye.AddComponent(new Camera());
            brush._camera = cam;
        });
        h.Frames(3);
        Assert.Equal(new Vector4(1, 0, 0, 1), brush._drawMetarial!.GetColor("_Color"));
        Graphics g = h.Engine.Graphics;
        Vector2 pixel = new Vector2(cam.PixelWidth, cam.PixelHeight) / 2f;
        h.Engine.Input.SetPointer(pixel);

        int blits = g.BlitCount;
        h.Frames(3);
        Assert.Equal(blits, g.BlitCount);

        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(2);
        // The pointer's ray met the snow field, not the pad: the pad's own map takes the field's coordinate.
        Assert.Equal(blits + 2, g.BlitCount);
        Vector4 c = brush._drawMetarial.GetVector("_Coordinate");
        Assert.Equal(0.5f + 5.3f / FieldSize, c.X, 0.002f);
        Assert.Equal(0.5f + 4.6f / FieldSize, c.Y, 0.002f);

        h.Engine.Input.SetMouseButton(MouseButton.Left, false);
        h.Frames(3);
        Assert.Equal(blits + 2, g.BlitCount);
        GuiTexture shown = Assert.Single(h.Engine.Gui.Commands.OfType<GuiTexture>());
        Assert.Same(brush._splatmap, shown.Texture);
        Assert.Equal((new Rect(0, 0, 256, 256), ScaleMode.ScaleToFit, false, 1f), (shown.Rect, shown.Mode, shown.AlphaBlend, shown.ImageAspect));
    }
}
