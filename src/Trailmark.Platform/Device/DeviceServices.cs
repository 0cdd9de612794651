using System.Diagnostics;
using System.Globalization;

namespace Trailmark.Platform.Device;

/// <summary>What the game asks of the device: language, UTC date, data folder, development flag, opening a URL.</summary>
public sealed class DeviceServices
{
    public DeviceServices(string dataFolder, string? language = null, bool development = false)
    {
        DataFolder = dataFolder;
        Language = language ?? CultureInfo.CurrentUICulture.Name;
        SystemLanguage = Language;
        LanguageGiven = language != null;
        IsDevelopment = development;
    }

    /// <summary>The language the game started in (the system's, or the one asked for on the command line): what
    /// the "System" language choice stands for.</summary>
    public string SystemLanguage { get; }

    /// <summary>The language was asked for when the game started (--lang, a test): it wins over the player's stored
    /// choice for this run.</summary>
    public bool LanguageGiven { get; set; }

    /// <summary>The system language as a culture name ("uk", "pt-BR", "en-US"); tests may change it at run time.</summary>
    public string Language { get; set; }

    public string DataFolder { get; }

    /// <summary>A development build (Debug or --dev).</summary>
    public bool IsDevelopment { get; set; }

    /// <summary>When set, the UTC clock reads this instead of the system clock (tests).</summary>
    public DateTime? FixedUtcNow { get; set; }

    public DateTime UtcNow => FixedUtcNow ?? DateTime.UtcNow;

    /// <summary>The seed of this session's chance (which tip an advert card starts from ...): drawn at start, and set
    /// from the file when a recorded drive is replayed, so everything left to chance comes out as it did.</summary>
    public int Seed { get; set; } = Random.Shared.Next();

    /// <summary>When false (headless runs, tests), URLs are recorded but no browser is started.</summary>
    public bool LaunchUrls { get; set; }

    public IReadOnlyList<string> OpenedUrls => _opened;
    private readonly List<string> _opened = new();

    /// <summary>Opens an http or https URL in the desktop's browser; any other scheme is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        _opened.Add(uri.AbsoluteUri);
        if (!LaunchUrls) return true;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    // ---- store page, quitting, sharing ----

    /// <summary>The store page opened by the rate controls when no other is configured.</summary>
    public const string DefaultStorePageUrl = "https://trailmark.game/store";

    /// <summary>The app's store page (a setting: TRAILMARK_STORE_URL overrides the default at start-up).</summary>
    public string StorePageUrl { get; set; } = DefaultStorePageUrl;

    /// <summary>Opens <see cref="StorePageUrl"/>, under the same http/https rule as any other address.</summary>
    public bool OpenStorePage() => OpenUrl(StorePageUrl);

    /// <summary>Raised by <see cref="Quit"/>; the engine ends its loop after the current frame.</summary>
    public event Action? QuitRequested;

    public int QuitRequests { get; private set; }

    /// <summary>Asks the application to quit (the engine finishes the frame, then the loop ends).</summary>
    public void Quit()
    {
        QuitRequests++;
        QuitRequested?.Invoke();
    }

    /// <summary>Puts text on the desktop clipboard (the window sets this); null when there is no clipboard.</summary>
    public Action<string>? ClipboardWriter { get; set; }

    public IReadOnlyList<string> SharedTexts => _shared;
    private readonly List<string> _shared = new();

    /// <summary>
    /// The desktop's share: the text goes to the clipboard. Returns false when there is no clipboard to take it
    /// (the text is still recorded, so headless runs can check what would have been shared).
    /// </summary>
    public bool ShareText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _shared.Add(text);
        if (ClipboardWriter == null) return false;
        try
        {
            ClipboardWriter(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"the text could not be put on the clipboard: {e.Message}");
            return false;
        }
    }

    // ---- files ----

    /// <summary>
    /// Creates or replaces the text file at <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a
    /// byte-order mark. The text goes to a temporary file beside it that then takes the file's place, so a failed
    /// write (a full disk, a folder that cannot be written) leaves the file as it was. The failure is thrown to the
    /// caller.
    /// </summary>
    public void WriteTextFile(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ReplaceFile(path, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            writer.Write(text);
        });
    }

    /// <summary>Creates or replaces the file at <paramref name="path"/> with what <paramref name="write"/> writes, through
    /// a temporary file beside it (see <see cref="WriteTextFile"/>); the failure is thrown to the caller.</summary>
    public static void ReplaceFile(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' names no file.", nameof(path));
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) write(stream);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The data folder when none is given: XDG data home on Linux, AppData on Windows.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Trailmark");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "trailmark");
    }
}
