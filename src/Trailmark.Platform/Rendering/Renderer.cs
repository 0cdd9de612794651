using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>What draws a scene. The headless one draws nothing but keeps the camera order and hook calls.</summary>
public interface IRenderer
{
    void BeginFrame(Scene scene);

    /// <summary>The active cameras in the order they draw (lowest depth first).</summary>
    IReadOnlyList<Camera> CamerasInOrder(Scene scene) => Camera.InDrawOrder(scene);

    void RenderCamera(Scene scene, Camera camera);

    /// <summary>After the GUI pass: draws the canvas and the immediate-mode GUI, then presents.</summary>
    void EndFrame(Scene scene);
}

/// <summary>The renderer of headless runs: no window, no GPU work.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public long FramesRendered { get; private set; }

    public void BeginFrame(Scene scene) { }
    public void RenderCamera(Scene scene, Camera camera) { }
    public void EndFrame(Scene scene) => FramesRendered++;
}
