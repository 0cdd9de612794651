using System.Collections.Immutable;
using Trailmark.Platform.Core;

namespace Trailmark.Game.settings;

/// <summary>
/// The player's language: "System" (the device's, the default) or one of the game's seven, kept in the store. A
/// language asked for on the command line wins for that run.
/// </summary>
public static class LanguageChoice
{
    public const string StoreKey = "language";

    /// <summary>The choices in the order the settings list them: "" is "System".</summary>
    public static readonly ImmutableArray<string> Codes = ["", "en", "tr", "de", "pt", "uk", "id", "fr"];

    /// <summary>Each language named in itself (the first entry, "System", is localised instead).</summary>
    public static readonly ImmutableArray<string> Names = ["", "English", "Türkçe", "Deutsch", "Português", "Українська", "Bahasa Indonesia", "Français"];

    /// <summary>The stored choice's code, "" for "System" (and for anything stored that is not one of ours).</summary>
    public static string Stored(Engine engine)
    {
        string code = engine.Prefs.GetString(StoreKey, "");
        return Codes.Contains(code) ? code : "";
    }

    /// <summary>Puts the stored choice in force (at start-up).</summary>
    public static void Apply(Engine engine)
    {
        if (engine.Device.LanguageGiven) return;
        string code = Stored(engine);
        engine.Device.Language = code.Length == 0 ? engine.Device.SystemLanguage : code;
    }

    /// <summary>Stores a new choice and puts it in force at once; "" goes back to the system's language.</summary>
    public static void Choose(Engine engine, string code)
    {
        if (!Codes.Contains(code)) throw new ArgumentException($"'{code}' is not one of the game's languages.", nameof(code));
        engine.Prefs.SetString(StoreKey, code);
        engine.Device.LanguageGiven = false;
        Apply(engine);
    }
}
