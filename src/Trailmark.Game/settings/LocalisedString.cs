namespace Trailmark.Game.settings;

/// <summary>A localisation key that yields its text in the current language at every read.</summary>
public readonly struct LocalisedString(string key)
{
    public readonly string key = key;

    /// <summary>The key's text now, or null when the table lacks it.</summary>
    public string? value => LocalisationSystem.GetLocalisedValue(key);

    public static implicit operator LocalisedString(string key) => new(key);

    public override string ToString() => value ?? "";
}
