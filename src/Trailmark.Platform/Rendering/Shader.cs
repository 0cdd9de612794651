using System.Numerics;
using System.Reflection;

namespace Trailmark.Platform.Rendering;

/// <summary>The kind of a shader property.</summary>
public enum ShaderPropertyKind { Float, Vector, Color, Texture }

/// <summary>A property a shader declares, with the value a fresh material starts from.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default = default, string? DefaultTexture = null);

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A GLSL 330 program and the properties it declares. The source stays text until the raylib renderer first
/// draws with it. Material properties reach the program as uniforms of the same name (float, vec4, sampler2D);
/// the renderer also sets the matrices, the sun, the ambient light, the fog and the time (see docs/architecture.md).
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.Ordinal);
    private static readonly object BuiltInGate = new();
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);

    /// <param name="receivesShadows">
    /// Both stages include "shadow.glsl": the vertex stage calls <c>passShadow(world, normal)</c>, the fragment stage
    /// multiplies its sun term by <c>sunShadowHere()</c>. The renderer then draws with a variant that reads the shadow
    /// map whenever there is one.
    /// </param>
    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty>? properties = null,
        BlendMode blend = BlendMode.Opaque, bool depthWrite = true, bool cull = true, int renderQueue = 2000, bool receivesShadows = false)
    {
        Name = name;
        VertexSource = ExpandIncludes(vertexSource);
        FragmentSource = ExpandIncludes(fragmentSource);
        Blend = blend;
        DepthWrite = depthWrite;
        Cull = cull;
        RenderQueue = renderQueue;
        if (properties != null)
            foreach (ShaderProperty p in properties) _properties[p.Name] = p;
        if (receivesShadows)
        {
            _shadowVariant = new Lazy<Shader>(() => new Shader(name + " (shadows)", WithDefine(WithDefine(VertexSource, "SHADOW_VERTEX"), "SHADOWS"), WithDefine(FragmentSource, "SHADOWS"), Properties,
                blend, depthWrite, cull, renderQueue));
            _softShadowVariant = new Lazy<Shader>(() => new Shader(name + " (soft shadows)", WithDefine(WithDefine(VertexSource, "SHADOW_VERTEX"), "SHADOWS"),
                WithDefine(WithDefine(FragmentSource, "SHADOWS"), "SOFT_SHADOWS"), Properties, blend, depthWrite, cull, renderQueue));
        }
    }

    private readonly Lazy<Shader>? _shadowVariant, _softShadowVariant;

    /// <summary>The same program reading the sun's shadow map (null for a shader that takes no shadows).</summary>
    public Shader? ShadowVariant => _shadowVariant?.Value;

    /// <summary>As <see cref="ShadowVariant"/> with the soft filter (four comparisons a pixel instead of one).</summary>
    public Shader? SoftShadowVariant => _softShadowVariant?.Value;

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public BlendMode Blend { get; }
    public bool DepthWrite { get; }
    public bool Cull { get; }

    /// <summary>Draw order: opaque (2000) before transparent (3000); the sky draws at 1000 behind everything.</summary>
    public int RenderQueue { get; }

    public IReadOnlyCollection<ShaderProperty> Properties => _properties.Values;

    /// <summary>The same program without the mud layer (the vehicle programs have one), which the renderer draws with when
    /// <see cref="RenderFeatures.Dirt"/> is off; null for a shader that draws no mud.</summary>
    public Shader? WithoutMud { get; private set; }

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _properties.TryGetValue(name, out var p) ? p : null;

    // ---- the platform's shaders ----

    public const string LitName = "Trailmark/Lit";
    public const string UnlitName = "Trailmark/Unlit";
    public const string TransparentName = "Trailmark/Transparent";
    public const string TerrainName = "Trailmark/Terrain";
    /// <summary>The terrain's splat shader with the sun, sky light and fog worked out per vertex (what tiles draw with by default).</summary>
    public const string TerrainVertexLitName = "Trailmark/Terrain (vertex lit)";
    public const string ParticlesName = "Trailmark/Particles";
    public const string SkyName = "Trailmark/Sky";
    public const string BlitName = "Trailmark/Blit";
    public const string VehicleName = "Trailmark/Vehicle";
    public const string VehicleGlassName = "Trailmark/VehicleGlass";
    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string ShadowCasterName = "Trailmark/ShadowCaster";
    /// <summary>The dark blob under a vehicle where the quality level draws no shadow map (<see cref="ShadowBlob"/>).</summary>
    public const string ShadowBlobName = "Trailmark/ShadowBlob";

    public static Shader Lit => Find(LitName)!;
    public static Shader Unlit => Find(UnlitName)!;
    public static Shader Transparent => Find(TransparentName)!;
    public static Shader Terrain => Find(TerrainName)!;
    public static Shader TerrainVertexLit => Find(TerrainVertexLitName)!;

    /// <summary>
    /// The terrain program for a piece of ground: lit per vertex or per pixel, and reading layers 4-7 or not (for ground
    /// where they have no weight, which then draws exactly the same without fetching their weights).
    /// </summary>
    public static Shader TerrainVariant(bool vertexLighting, bool upperLayers)
    {
        Shader[] v = TerrainVariants.Value;
        return v[(vertexLighting ? 2 : 0) + (upperLayers ? 1 : 0)];
    }

    private static readonly Lazy<Shader[]> TerrainVariants = new(() =>
    [
        Find(TerrainName + LowerLayersSuffix)!, Find(TerrainName)!, Find(TerrainVertexLitName + LowerLayersSuffix)!, Find(TerrainVertexLitName)!,
    ]);

    private const string LowerLayersSuffix = " (layers 0-3)";
    private const string WithoutMudSuffix = " (no mud)";
    public static Shader Particles => Find(ParticlesName)!;
    public static Shader Sky => Find(SkyName)!;
    public static Shader BlitCopy => Find(BlitName)!;

    /// <summary>The lit program for vehicles: per-vertex colours with a paint mask, finish in the texture
    /// coordinates and a mud layer (see docs/architecture.md, Rendering).</summary>
    public static Shader Vehicle => Find(VehicleName)!;

    /// <summary><see cref="Vehicle"/> blended by the material's alpha, drawn after the opaque pass: windows.</summary>
    public static Shader VehicleGlass => Find(VehicleGlassName)!;

    /// <summary>The names of the vehicle program's mud uniforms, one per wheel it can show.</summary>
    public static readonly string[] DirtWheelNames = ["_DirtWheel0", "_DirtWheel1", "_DirtWheel2", "_DirtWheel3", "_DirtWheel4", "_DirtWheel5"];

    /// <summary>One of the platform's shaders by name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (BuiltInGate)
        {
            if (BuiltIn.Count == 0) LoadBuiltIns();
            return BuiltIn.TryGetValue(name, out var s) ? s : null;
        }
    }

    private static readonly Vector4 White = Vector4.One;

    private static void LoadBuiltIns()
    {
        var color = new ShaderProperty("_Color", ShaderPropertyKind.Color, White);
        var tint = new ShaderProperty("_TintColor", ShaderPropertyKind.Color, Vector4.Zero);
        var main = new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, DefaultTexture: "white");
        var emission = new ShaderProperty("_Emission", ShaderPropertyKind.Float);
        Add(new Shader(LitName, Source("lit.vs"), Source("lit.fs"), new[] { color, tint, main, emission,
            new ShaderProperty("_Glossiness", ShaderPropertyKind.Float, new Vector4(0.2f, 0, 0, 0)) }, receivesShadows: true));
        Add(new Shader(UnlitName, Source("lit.vs"), Source("unlit.fs"), new[] { color, tint, main }));
        Add(new Shader(TransparentName, Source("lit.vs"), Source("unlit.fs"), new[] { color, tint, main },
            BlendMode.Alpha, depthWrite: false, cull: false, renderQueue: 3000));
        var terrain = new List<ShaderProperty>
        {
            new("_Splat0", ShaderPropertyKind.Texture, DefaultTexture: "black"),
            new("_Splat1", ShaderPropertyKind.Texture, DefaultTexture: "black"),
            new("_LayerCount", ShaderPropertyKind.Float, new Vector4(4, 0, 0, 0)),
            new("_LayerTiles0", ShaderPropertyKind.Vector, new Vector4(4, 4, 4, 4)),
            new("_LayerTiles1", ShaderPropertyKind.Vector, new Vector4(4, 4, 4, 4)),
            color,
        };
        for (int i = 0; i < 8; i++) terrain.Add(new ShaderProperty($"_Layer{i}", ShaderPropertyKind.Texture, DefaultTexture: "grey"));
        Add(new Shader(TerrainName, Source("terrain.vs"), Source("terrain.fs"), terrain, receivesShadows: true));
        Add(new Shader(TerrainVertexLitName, WithDefine(Source("terrain.vs"), "VERTEX_LIGHTING"), WithDefine(Source("terrain.fs"), "VERTEX_LIGHTING"), terrain,
            receivesShadows: true));
        Add(new Shader(TerrainName + LowerLayersSuffix, Source("terrain.vs"), WithDefine(Source("terrain.fs"), "LOWER_LAYERS_ONLY"), terrain, receivesShadows: true));
        Add(new Shader(TerrainVertexLitName + LowerLayersSuffix, WithDefine(Source("terrain.vs"), "VERTEX_LIGHTING"),
            WithDefine(WithDefine(Source("terrain.fs"), "VERTEX_LIGHTING"), "LOWER_LAYERS_ONLY"), terrain, receivesShadows: true));
        Add(new Shader(ParticlesName, Source("particles.vs"), Source("particles.fs"), new[] { color, main },
            BlendMode.Alpha, depthWrite: false, cull: false, renderQueue: 3000));
        Add(new Shader(SkyName, Source("sky.vs"), Source("sky.fs"), new[]
        {
            new ShaderProperty("_SkyTint", ShaderPropertyKind.Color, new Vector4(0.36f, 0.56f, 0.86f, 1f)),
            new ShaderProperty("_HorizonColor", ShaderPropertyKind.Color, new Vector4(0.78f, 0.85f, 0.92f, 1f)),
            new ShaderProperty("_GroundColor", ShaderPropertyKind.Color, new Vector4(0.42f, 0.40f, 0.36f, 1f)),
            new ShaderProperty("_SunSize", ShaderPropertyKind.Float, new Vector4(0.04f, 0, 0, 0)),
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, DefaultTexture: "none"),
        }, depthWrite: false, cull: false, renderQueue: 1000));
        Add(new Shader(BlitName, Source("blit.vs"), Source("blit.fs"), new[] { main, color }, cull: false));
        var vehicle = new List<ShaderProperty>
        {
            color, tint, emission,
            new("_DirtUp", ShaderPropertyKind.Vector, new Vector4(0f, 1f, 0f, 0f)),
            new("_DirtBody", ShaderPropertyKind.Vector, new Vector4(0f, 0f, -1f, 1f)),
            new("_MudColor", ShaderPropertyKind.Color, new Vector4(0.30f, 0.22f, 0.14f, 1f)),
        };
        foreach (string n in DirtWheelNames) vehicle.Add(new ShaderProperty(n, ShaderPropertyKind.Vector));
        string vvs = WithDefine(Source("lit.vs"), "VEHICLE"), vfs = WithDefine(Source("lit.fs"), "VEHICLE");
        string cvs = WithDefine(vvs, "VEHICLE_CLEAN"), cfs = WithDefine(vfs, "VEHICLE_CLEAN");
        Add(new Shader(VehicleName, vvs, vfs, vehicle, receivesShadows: true)
        {
            WithoutMud = new Shader(VehicleName + WithoutMudSuffix, cvs, cfs, vehicle, receivesShadows: true),
        });
        Add(new Shader(VehicleGlassName, vvs, vfs, vehicle, BlendMode.Alpha, depthWrite: false, cull: false, renderQueue: 3000, receivesShadows: true)
        {
            WithoutMud = new Shader(VehicleGlassName + WithoutMudSuffix, cvs, cfs, vehicle, BlendMode.Alpha, depthWrite: false, cull: false, renderQueue: 3000, receivesShadows: true),
        });
        Add(new Shader(ShadowCasterName, Source("shadowcaster.vs"), Source("shadowcaster.fs")));
        Add(new Shader(ShadowBlobName, Source("lit.vs"), Source("shadowblob.fs"), new[] { new ShaderProperty("_Color", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 0.6f)) },
            BlendMode.Alpha, depthWrite: false, cull: false, renderQueue: 2900));
    }

    /// <summary>The source with <c>#define NAME</c> after its version line: one file, two programs.</summary>
    private static string WithDefine(string source, string name)
    {
        int eol = source.IndexOf('\n', StringComparison.Ordinal);
        return source[..(eol + 1)] + $"#define {name}\n" + source[(eol + 1)..];
    }

    private static void Add(Shader s) => BuiltIn[s.Name] = s;

    /// <summary>
    /// Each line <c>#include "FILE"</c> becomes the text of that embedded file (the platform's snippets, such as
    /// "light.glsl", the light the world's programs share). Any program may include them, the game's own too.
    /// </summary>
    public static string ExpandIncludes(string source)
    {
        if (!source.Contains("#include", StringComparison.Ordinal)) return source;
        var sb = new System.Text.StringBuilder(source.Length + 4096);
        foreach (string line in source.Split('\n'))
        {
            string t = line.Trim();
            if (t.StartsWith("#include \"", StringComparison.Ordinal) && t.EndsWith('"') && t.Length > 11)
                sb.Append(Source(t[10..^1])).Append('\n');
            else
                sb.Append(line).Append('\n');
        }
        return sb.ToString(0, sb.Length - 1);
    }

    /// <summary>The text of one of the embedded GLSL files.</summary>
    public static string Source(string file)
    {
        Assembly asm = typeof(Shader).Assembly;
        string res = $"Trailmark.Platform.Rendering.Shaders.{file}";
        using Stream s = asm.GetManifestResourceStream(res) ?? throw new InvalidOperationException($"The shader source {file} is not embedded.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public override string ToString() => $"Shader({Name})";
}
