using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.levels;

#pragma warning disable CS8981, IDE1006 // the game's own name
/// <summary>
/// A free-ride hidden box: it turns on the spot, and the first time anything drives into it, it stores its flag
/// ("box_id" + its id), pays 10000 coins, takes its mark off the minimap, rings the chime, shows the find picture
/// for two seconds of game time and then goes. A box already found pays nothing again.
/// </summary>
public sealed class rotateBox : Component
#pragma warning restore CS8981, IDE1006
{
    public const int Reward = 10000;
    public const float ShowSeconds = 2f;
    /// <summary>Degrees the box turns about its own vertical axis each frame.</summary>
    public const float TurnPerFrame = 2f;

    public GameObject? find_image;
    public bool beingHandled;
    public MeshRenderer? PLS;
    public string box_id = "";
#pragma warning disable IDE1006
    public hiddenBoxMiniMap? hidden_box_minimap;
#pragma warning restore IDE1006

    public override void OnCreate() => hidden_box_minimap ??= Scene.FindObjectOfType<hiddenBoxMiniMap>(includeInactive: true);

    public override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0f, TurnPerFrame, 0f));

    public override void OnTriggerEnter(Collider other)
    {
        string flag = Keys.BoxIdPrefix + box_id;
        // Every collider of a vehicle enters on its own; the flag stored by the first makes the rest do nothing.
        if (Prefs.GetInt(flag) == 1) return;
        Prefs.SetInt(flag, 1);
        Prefs.SetInt(Keys.Coins, Prefs.GetInt(Keys.Coins) + Reward);
        hidden_box_minimap?.ReDraw();
        Checkpoint.RestartChime(Scene);
        if (PLS != null) PLS.Enabled = false;
        find_image?.SetActive(true);
        beingHandled = true;
        Engine.Ads.ShowInterstitial();
        // The wait runs on the scene's box list, which is never hidden: driving out of the zone within the two
        // seconds hides this box with its group, and a wait of its own would then stop with the picture still up.
        Component keeper = hidden_box_minimap is { IsDestroyed: false } list ? list : this;
        keeper.StartSequence(PutAway());
    }

    private IEnumerator<object?> PutAway()
    {
        yield return Wait.Seconds(ShowSeconds);
        find_image?.SetActive(false);
        GameObject.SetActive(false);
        beingHandled = false;
    }
}
