using Raylib_cs;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Gpu;

/// <summary>
/// One OpenGL window (the game's own <see cref="RaylibWindow"/>) for all GPU tests of the process (raylib allows one). Tests that use it join the
/// <see cref="GpuCollection"/> so they run one after another on the same context.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    public XvfbFixture()
    {
        Display = XvfbDisplay.Ensure();
        // Multisampled like the game's window; multisampling starts switched off, so drawing is single-sample
        // until a test turns it on through the quality settings.
        Window = new RaylibWindow(new WindowOptions(Width, Height, "Trailmark GPU tests", TargetFps: 0, Resizable: false, MsaaSamples: 4));
        new Quality.RaylibQualityBackend(windowHasMultisampling: true).ApplyAntiAliasing(0);
        OutputDir = Path.Combine(AppContext.BaseDirectory, "gpu-output");
        Directory.CreateDirectory(OutputDir);
    }

    public string Display { get; }

    /// <summary>The window; engines draw into it when made with <see cref="NewEngine"/> or <see cref="Harness"/>.</summary>
    public RaylibWindow Window { get; }

    /// <summary>The headless services with this window as the renderer: an engine that draws on the GPU.</summary>
    public EngineServices Services(string dataDir) => EngineServices.Headless(dataDir) with { Renderer = Window };

    public Engine NewEngine(string dataDir) => Engine.Create(Services(dataDir));

    /// <summary>A scene harness whose engine draws into this window.</summary>
    public SceneHarness Harness(float frameTime = 0.02f) => new(NewEngine, frameTime);

    /// <summary>Where tests leave screenshots for a person to look at.</summary>
    public string OutputDir { get; }

    public string OutputPath(string fileName) => Path.Combine(OutputDir, fileName);

    /// <summary>Writes an 8-bit render texture to the output folder as PNG, the right way up; returns the path.</summary>
    public string Save(RenderTexture rt, string fileName)
    {
        System.Numerics.Vector4[] px = Window.Scene3D.ReadPixels(rt);
        Image img = Raylib.GenImageColor(rt.Width, rt.Height, Color.Black);
        for (int y = 0; y < rt.Height; y++)
        {
            for (int x = 0; x < rt.Width; x++)
            {
                System.Numerics.Vector4 c = px[(rt.Height - 1 - y) * rt.Width + x];
                Raylib.ImageDrawPixel(ref img, x, y, RaylibWindow.ToColor(c with { W = 1f }));
            }
        }

        string path = OutputPath(fileName);
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return path;
    }

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Gpu";
}
