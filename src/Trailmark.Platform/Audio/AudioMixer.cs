namespace Trailmark.Platform.Audio;

/// <summary>A named bus of the mixer; every source routed to it is scaled by its volume.</summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name) { Name = name; }

    public string Name { get; }

    /// <summary>Linear gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Muted { get; set; }

    public float Gain => Muted ? 0f : _volume;

    public override string ToString() => Name;
}

/// <summary>The mixer's groups by name. "Master" scales everything; sources without a group go straight to it.</summary>
public sealed class AudioMixer
{
    public const string MasterName = "Master";
    public const string Collisions = "collisions";
    public const string Music = "music";
    public const string Ambient = "ambient";
    public const string Effects = "effects";

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    /// <summary>
    /// The gain staging of the buses: the driving sounds (engine, tyres, wind, horn) and the crashes sit well under
    /// full scale, so a loud moment only brushes the master limiter. A crash at the top of its range peaks about
    /// 9 dB under full scale on its own.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> DefaultVolumes = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [Collisions] = 0.4f,
        [Music] = 0.6f,
        [Ambient] = 0.5f,
        [Effects] = 0.5f,
    };

    public AudioMixer()
    {
        Master = Group(MasterName);
        foreach ((string name, float volume) in DefaultVolumes) Group(name).Volume = volume;
    }

    public AudioMixerGroup Master { get; }

    /// <summary>The group of this name, made on first use.</summary>
    public AudioMixerGroup Group(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A mixer group needs a name.", nameof(name));
        if (!_groups.TryGetValue(name, out AudioMixerGroup? g)) _groups[name] = g = new AudioMixerGroup(name);
        return g;
    }

    public AudioMixerGroup? Find(string name) => _groups.GetValueOrDefault(name);

    /// <summary>The gain a source in <paramref name="group"/> gets, the master included.</summary>
    public float GainOf(AudioMixerGroup? group) => Master.Gain * (group == null || group == Master ? 1f : group.Gain);
}
