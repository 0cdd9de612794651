/*
 * Holds per-material overrides on top of a shader's declared defaults. The setters write into
 * three separate tables, one each for floats, vectors and textures, and move a version counter.
 * The getters look in their own table first; floats and vectors then fall back to the shader's
 * default, and finally to zero. Names are case-sensitive, and a name set as a float is not seen by
 * the vector getter.
 */
using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>A shader with values for its named properties ("_Color", "_MainTex", "_Splat" ...).</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and values (the instance a renderer owns).</summary>
    public Material(Material source)
    {
        // Values go straight into the new tables, so the copy's Version starts at 0 whatever the
        // source's was. Later sets on either material leave the other alone, but the Texture
        // objects themselves are shared.
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueueOverride = source.RenderQueueOverride;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public Shader Shader { get; set; }

    /// <summary>Bumped by every change, so batches can tell that two draws still share the same values.</summary>
    public int Version { get; private set; }

    public int? RenderQueueOverride { get; set; }
    /// <summary>
    /// Null means no override, so an override of 0 still wins over the shader's queue.
    /// </summary>
    public int RenderQueue => RenderQueueOverride ?? Shader.RenderQueue;

    /// <summary>"_Color".</summary>
    public Vector4 Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>True when the shader declares the property or a value has been set for it.</summary>
    public bool HasProperty(string name) =>
        Shader.HasProperty(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// Version moves even when the value equals the old one.
    /// </summary>
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetColor(string name, Vector4 value) => SetVector(name, value);
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }

    /// <summary>
    /// Property defaults are four-component, so a float takes its default from X: a default of
    /// (0.5, 0, 0, 0) reads as 0.5.
    /// </summary>
    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out float f) ? f : Shader.FindProperty(name)?.Default.X ?? 0f;

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out Vector4 v) ? v : Shader.FindProperty(name)?.Default ?? Vector4.Zero;

    public Vector4 GetColor(string name) => GetVector(name);

    /// <summary>
    /// Null means either never set or set to null; HasProperty is true for the latter.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) ? t : null;

    internal IReadOnlyDictionary<string, float> Floats => _floats;
    internal IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    internal IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public override string ToString() => $"Material({Name}, {Shader.Name})";
}
