using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>What draws a scene. The headless one draws nothing but keeps the camera order and hook calls.</summary>
public interface IRenderer
{
    void BeginFrame(Scene scene);

    /// <summary>The active cameras in the order they draw (into textures first, then by depth).</summary>
    IReadOnlyList<Camera> CamerasInOrder(Scene scene) => Camera.InDrawOrder(scene);

    void RenderCamera(Scene scene, Camera camera);

    /// <summary>After the GUI pass: draws the canvas and the immediate-mode GUI, then presents.</summary>
    void EndFrame(Scene scene);

    /// <summary>Size of the window's drawing area in pixels.</summary>
    int ScreenWidth => 1280;
    int ScreenHeight => 720;

    /// <summary>Draws <paramref name="source"/> through <paramref name="material"/> over the whole of <paramref name="target"/> (null: the window).</summary>
    void Blit(Texture? source, RenderTexture? target, Material? material) { }

    /// <summary>Copies the texels of <paramref name="source"/> into <paramref name="target"/> (same size).</summary>
    void CopyTexture(Texture source, RenderTexture target) { }

    /// <summary>As <see cref="Blit(Texture?, RenderTexture?, Material?)"/>, but writes only the texels of <paramref name="region"/>
    /// (each one exactly as the whole blit would); the rest of <paramref name="target"/> is left as it is.</summary>
    void Blit(Texture? source, RenderTexture target, Material? material, TexelRect region) { }

    /// <summary>Copies only the texels of <paramref name="region"/> of <paramref name="source"/> into <paramref name="target"/> (same size).</summary>
    void CopyTexture(Texture source, RenderTexture target, TexelRect region) { }

    /// <summary>Draws a texture into a window rectangle (pixels, y down) in the GUI pass.</summary>
    void DrawTexture(Texture texture, System.Numerics.Vector4 screenRect, bool alphaBlend = true) { }
}

/// <summary>The renderer of headless runs: no window, no GPU work.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public long FramesRendered { get; private set; }
    public int CameraRenders { get; private set; }

    public void BeginFrame(Scene scene) { }
    public void RenderCamera(Scene scene, Camera camera) => CameraRenders++;
    public void EndFrame(Scene scene) => FramesRendered++;
}
