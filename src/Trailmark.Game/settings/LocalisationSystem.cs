using System.Globalization;
using Trailmark.Platform.Core;

namespace Trailmark.Game.settings;

/// <summary>
/// The game's localised texts. The seven language dictionaries are built from the table on the first lookup of the
/// process and kept until it ends (the one process-wide state of the game). The language is asked for at every
/// lookup, of the engine the lookup runs in: each engine has its own device language.
/// </summary>
public static class LocalisationSystem
{
    public enum Language
    {
        English = 0,
        Turkish = 1,
        German = 2,
        Portuguese = 3,
        Ukrainian = 4,
        Indonesian = 5,
        French = 6,
    }

    public static Dictionary<string, string>? localisedEN;
    public static Dictionary<string, string>? localisedTR;
    public static Dictionary<string, string>? localisedDE;
    public static Dictionary<string, string>? localisedPT;
    public static Dictionary<string, string>? localisedUK;
    public static Dictionary<string, string>? localisedEND;
    public static Dictionary<string, string>? localisedFR;

    public static volatile bool isInit;
    public static CSVLoader? csvLoader;

    private static readonly object InitGate = new();

    private static readonly AsyncLocal<Func<string>?> ScopedSource = new();
    private static int _scopes;

    // The device's answer is usually the same string every time, so the last one is mapped once and remembered.
    private sealed record LastAnswer(string Text, Language Language);
    private static LastAnswer? _last;

    /// <summary>Makes lookups on this logical flow (a test, a tool) use <paramref name="source"/> until the returned
    /// scope is disposed, whatever engine runs them; other flows are not affected.</summary>
    public static IDisposable UseLanguage(Func<string> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Func<string>? previous = ScopedSource.Value;
        ScopedSource.Value = source;
        Interlocked.Increment(ref _scopes);
        return new Scope(previous);
    }

    /// <summary>Shorthand for a fixed language code.</summary>
    public static IDisposable UseLanguage(string code) => UseLanguage(() => code);

    private sealed class Scope(Func<string>? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            ScopedSource.Value = previous;
            Interlocked.Decrement(ref _scopes);
        }
    }

    /// <summary>Makes the loader, loads the table and builds the seven dictionaries.</summary>
    public static void Init()
    {
        lock (InitGate)
        {
            csvLoader = new CSVLoader();
            csvLoader.LoadCSV();
            UpdateDictionaries();
            isInit = true;
        }
    }

    private static void InitOnce()
    {
        lock (InitGate)
        {
            if (!isInit) Init();
        }
    }

    public static void UpdateDictionaries()
    {
        CSVLoader loader = csvLoader ?? throw new InvalidOperationException("the localisation table has not been loaded (call Init)");
        localisedEN = loader.GetDictionaryValues("en");
        localisedTR = loader.GetDictionaryValues("tr");
        localisedDE = loader.GetDictionaryValues("de");
        localisedPT = loader.GetDictionaryValues("pt");
        localisedUK = loader.GetDictionaryValues("uk");
        localisedEND = loader.GetDictionaryValues("end");
        localisedFR = loader.GetDictionaryValues("fr");
    }

    /// <summary>
    /// The device's language; any language without its own column gives English. The device is the one of the
    /// engine whose frame or scene load is running (a language tag such as "uk", "pt-BR" or "de_DE.UTF-8", from
    /// --lang or the system); outside any engine it is the system's. A <see cref="UseLanguage(Func{string})"/> scope
    /// on this flow comes first.
    /// </summary>
    public static Language GetLanguage()
    {
        Func<string>? scoped = _scopes != 0 ? ScopedSource.Value : null;
        string answer = (scoped != null ? scoped() : Engine.Current?.Device.Language ?? CultureInfo.CurrentUICulture.Name) ?? "";
        LastAnswer? last = _last;
        if (last != null && (ReferenceEquals(last.Text, answer) || last.Text == answer)) return last.Language;
        Language language = FromCode(answer);
        _last = new LastAnswer(answer, language);
        return language;
    }

    /// <summary>Maps a language tag or code to the game's language: "tr-TR" → Turkish, "es" → English.</summary>
    public static Language FromCode(string tag)
    {
        ReadOnlySpan<char> code = tag.AsSpan().Trim();
        int cut = code.IndexOfAny("-_.@");
        if (cut >= 0) code = code[..cut];
        Span<char> lower = stackalloc char[Math.Min(code.Length, 8)];
        if (code.Length > lower.Length) return Language.English;
        code.ToLowerInvariant(lower);
        return lower switch
        {
            "tr" or "tur" => Language.Turkish,
            "de" or "deu" or "ger" => Language.German,
            "pt" or "por" => Language.Portuguese,
            "uk" or "ukr" => Language.Ukrainian,
            "id" or "in" or "ind" => Language.Indonesian,  // "in" is the old code some systems still report
            "fr" or "fra" or "fre" => Language.French,
            _ => Language.English,
        };
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or null when the table has no such
    /// key for it (there is no fallback to English).</summary>
    public static string? GetLocalisedValue(string key)
    {
        if (!isInit) InitOnce();
        return key is null ? null : Lookup(key, GetLanguage());
    }

    /// <summary>The text of <paramref name="key"/> in the device language of <paramref name="engine"/>, for code that
    /// holds an engine and may run outside its frames.</summary>
    public static string? GetLocalisedValue(string key, Engine engine)
    {
        if (!isInit) InitOnce();
        return key is null ? null : Lookup(key, FromCode(engine.Device.Language));
    }

    private static string? Lookup(string key, Language language)
    {
        Dictionary<string, string>? dictionary = language switch
        {
            Language.Turkish => localisedTR,
            Language.German => localisedDE,
            Language.Portuguese => localisedPT,
            Language.Ukrainian => localisedUK,
            Language.Indonesian => localisedEND,
            Language.French => localisedFR,
            _ => localisedEN,
        };
        return dictionary != null && dictionary.TryGetValue(key, out string? value) ? value : null;
    }
}
