using System.Collections;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>Shows the start-up picture for two seconds of game time, then loads the menu scene.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class splahScreen : Component
{
    public const string MenuScene = "mainScene";
    public const float ShowSeconds = 2f;

    public override void OnCreate() => StartSequence(ShowThenLoad());

    private IEnumerator ShowThenLoad()
    {
        yield return Wait.Seconds(ShowSeconds);
        Engine.Scenes.Load(MenuScene);
    }
}
