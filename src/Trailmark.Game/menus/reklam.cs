using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>Starts the advertising service when a scene that uses it starts.</summary>
#pragma warning disable CS8981, IDE1006 // the game's own name
public sealed class reklam : Component
#pragma warning restore CS8981, IDE1006
{
    // The game ignores the service's word that it is ready: every instance hands over this same callback.
    private static readonly Action Ignored = () => { };

    /// <summary>A banner view; this game shows no banners, so it stays empty.</summary>
    public GameObject? bannerView;

    public override void OnCreate() => Engine.Ads.Initialize(Ignored);

    public override void OnDestroyed()
    {
        if (bannerView is { IsDestroyed: false }) Scene.Destroy(bannerView);
    }

    /// <summary>Puts the service's start-up at the start of <paramref name="scene"/>.</summary>
    public static reklam AddTo(Scene scene) => scene.CreateObject("Ads").AddComponent(new reklam());
}
