using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game;

/// <summary>
/// The game's composition root: an engine with the platform's services (desktop or headless) and the game's own
/// wiring. The executable, the game's scene tests and the benchmarks all make their engines here, so a test runs
/// the same start-up as the game.
/// </summary>
public static class GameSetup
{
    /// <summary>The game in a window: sound, quality applied to the window, the interface drawn into it.</summary>
    /// <param name="windowSizeGiven">The command line chose the window's size (it wins over the stored resolution).</param>
    public static Engine CreateDesktop(string dataDir, RaylibWindow window, string? language = null, bool development = false,
        bool windowSizeGiven = false)
    {
        Engine engine = Create(EngineServices.Desktop(dataDir, window, language, development), windowSizeGiven);
        // F12 keeps a picture of the screen in the data folder and says where.
        window.ScreenshotFolder = Path.Combine(engine.Device.DataFolder, ScreenshotFiles.FolderName);
        window.ScreenshotTaken += (path, written) => ScreenshotToast(engine, path, written);
        return engine;
    }

    /// <summary>The toast after an F12 screenshot: the file's name, or that it could not be saved.</summary>
    public static void ScreenshotToast(Engine engine, string path, bool written)
    {
        string text = written
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalisationSystem.GetLocalisedValue(ControlsTexts.screenshot_saved_text, engine) ?? "{0}", Path.GetFileName(path))
            : LocalisationSystem.GetLocalisedValue(ControlsTexts.screenshot_failed_text, engine) ?? "";
        Toast.Show(engine, text);
    }

    /// <summary>The game without a window or sound (tests, benchmarks, --headless); <paramref name="language"/> null
    /// takes the system language.</summary>
    public static Engine CreateHeadless(string dataDir, string? language = "en", bool development = false, bool windowSizeGiven = false) =>
        Create(EngineServices.Headless(dataDir, language, development), windowSizeGiven);

    /// <summary>The game over the given services, for a test or tool that replaces one of a variant's services.</summary>
    public static Engine Create(EngineServices services, bool windowSizeGiven = false)
    {
        Engine engine = Engine.Create(services);
        try
        {
            Configure(engine, windowSizeGiven);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>
    /// The game's wiring of a fresh engine: the advert overlays' words, the stored graphics choices applied before
    /// the first scene, and every scene registered by name. Localised texts ask the engine that runs them for its
    /// device language (--lang or the system's), so nothing here is set for the whole process.
    /// </summary>
    /// <param name="windowSizeGiven">The command line chose the window's size (it wins over the stored resolution).</param>
    public static void Configure(Engine engine, bool windowSizeGiven = false)
    {
        AdWords.Install(engine);
        engine.Texts = key => LocalisationSystem.GetLocalisedValue(key, engine);
        LanguageChoice.Apply(engine);
        SettingsStartup.Apply(engine, keepWindowSize: windowSizeGiven);
        SceneCatalog.RegisterAll(engine);
    }

    /// <summary>
    /// A scene harness over the headless game: what the game's scene tests step. <paramref name="services"/> may
    /// replace services of the headless variant before the engine is made (a recording quality backend ...).
    /// </summary>
    public static SceneHarness Harness(float frameTime = 0.02f, string? dataDir = null, string language = "en",
        Func<EngineServices, EngineServices>? services = null) =>
        new(dir =>
        {
            EngineServices headless = EngineServices.Headless(dir, language);
            return Create(services != null ? services(headless) : headless);
        }, frameTime, dataDir);
}
