using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.content;

/// <summary>The two kinds of ground mesh that take tracks.</summary>
public enum TrackGroundKind { Snow, Sand }

/// <summary>
/// Ground meshes that show painted tracks (a snow field, a sand flat), the brush that paints them and the wheel
/// tracks every vehicle gets for each such ground of the scene it is built in. A track ground is a mesh on the layer
/// "Ground" whose material reads "_Splat"; its texture coordinates run 0 … 1 over its square, u along x and v
/// along z, so one splat texel stands for the same ground everywhere on it.
/// </summary>
public static class TrackGround
{
    /// <summary>How hard one wheel's stamp presses (0 … 1): a wheel rolling at walking pace presses the snow
    /// down fully in a few frames, a fast one leaves a lighter track.</summary>
    public const float WheelStrength = 0.35f;

    private static readonly Lazy<Shader> BrushShader = new(() => new Shader("Trailmark/TrackBrush", Shader.Source("blit.vs"), BrushSource, new[]
    {
        new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, DefaultTexture: "black"),
        new ShaderProperty("_Coordinate", ShaderPropertyKind.Vector),
        new ShaderProperty("_Strength", ShaderPropertyKind.Float),
        new ShaderProperty("_Size", ShaderPropertyKind.Float),
        new ShaderProperty("_Color", ShaderPropertyKind.Color, new Vector4(1f, 0f, 0f, 1f)),
    }, cull: false));

    private static readonly Lazy<Shader> GroundShader = new(() => new Shader("Trailmark/TrackGround", Shader.Source("lit.vs"), GroundSource, new[]
    {
        new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, DefaultTexture: "white"),
        new ShaderProperty("_Color", ShaderPropertyKind.Color, Vector4.One),
        new ShaderProperty("_Splat", ShaderPropertyKind.Texture, DefaultTexture: "black"),
        new ShaderProperty("_Tiling", ShaderPropertyKind.Float, new Vector4(8f, 0, 0, 0)),
        new ShaderProperty("_Glossiness", ShaderPropertyKind.Float, new Vector4(0.1f, 0, 0, 0)),
        new ShaderProperty("_TrackColor", ShaderPropertyKind.Color, new Vector4(0.6f, 0.6f, 0.6f, 1f)),
        new ShaderProperty("_TrackGloss", ShaderPropertyKind.Float, new Vector4(0.1f, 0, 0, 0)),
        new ShaderProperty("_TrackRelief", ShaderPropertyKind.Float, new Vector4(40f, 0, 0, 0)),
    }));

    /// <summary>
    /// The brush: adds "_Color" × "_Strength" to the splat map inside a disc of radius "_Size" (in texture
    /// coordinates) round "_Coordinate", fading over its outer 70 %, and keeps every value in 0 … 1.
    /// </summary>
    public static Shader Brush => BrushShader.Value;

    /// <summary>The ground: its texture, darkened and bent into ruts where the splat map's red channel is pressed.</summary>
    public static Shader Ground => GroundShader.Value;

    /// <summary>A ground's look: its texture, the colour of pressed ground, and how glossy fresh and pressed ground are.</summary>
    public static Material GroundMaterial(TrackGroundKind kind, float sizeMetres)
    {
        var m = new Material(Ground) { Name = kind == TrackGroundKind.Snow ? "snow field" : "sand flat" };
        Texture2D tex = GroundTextures.Create(kind == TrackGroundKind.Snow ? "snow" : "sand");
        m.MainTexture = tex;
        if (kind == TrackGroundKind.Snow)
        {
            // Pressed snow: compacted, greyer and a little blue in the shade of the rut's walls.
            m.Color = new Vector4(0.86f, 0.88f, 0.92f, 1f);
            m.SetFloat("_Glossiness", 0.2f);
            m.SetColor("_TrackColor", new Vector4(0.74f, 0.79f, 0.88f, 1f));
            m.SetFloat("_TrackGloss", 0.4f);
            m.SetFloat("_TrackRelief", 22f);
            m.SetFloat("_Tiling", sizeMetres / 4f);
        }
        else
        {
            // Sand turned over by a tyre: the damp sand below, darker and with a sheen.
            m.Color = new Vector4(0.95f, 0.88f, 0.72f, 1f);
            m.SetFloat("_Glossiness", 0.05f);
            m.SetColor("_TrackColor", new Vector4(0.58f, 0.5f, 0.42f, 1f));
            m.SetFloat("_TrackGloss", 0.35f);
            m.SetFloat("_TrackRelief", 16f);
            m.SetFloat("_Tiling", sizeMetres / 3f);
        }
        return m;
    }

    /// <summary>
    /// Lays a square track ground of <paramref name="size"/> metres centred on <paramref name="centre"/> (world x,
    /// z), following <paramref name="ground"/> <paramref name="lift"/> metres above it, with a mesh collider of the
    /// same triangles and texture coordinates (the wheels stand on it and the rays read its mapping) and the surface
    /// of its kind.
    /// </summary>
    public static GameObject Build(Scene scene, string name, TrackGroundKind kind, Vector2 centre, float size, Func<Vector2, float> ground,
        float lift = 0.06f, float cell = 1f)
    {
        int n = Math.Max(1, (int)MathF.Round(size / cell));
        var verts = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[verts.Length];
        Vector2 min = centre - new Vector2(size / 2f);
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                var p = min + new Vector2(i, j) * (size / n);
                verts[j * (n + 1) + i] = new Vector3(p.X, ground(p) + lift, p.Y);
                uv[j * (n + 1) + i] = new Vector2(i / (float)n, j / (float)n);
            }
        }
        var tris = new int[n * n * 6];
        int k = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from above (+y), as the game's front faces are.
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
                tris[k++] = d; tris[k++] = b; tris[k++] = a;
            }
        }
        var mesh = new Mesh(name) { Vertices = verts, Uv = uv };
        mesh.Triangles = tris;
        mesh.RecalculateNormals();

        GameObject go = scene.CreateObject(name);
        go.LayerName = "Ground";
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(GroundMaterial(kind, size)) { CastShadows = false });
        var collider = go.AddComponent<MeshCollider>();
        collider.SetMesh(verts, tris, uv);
        collider.Surface = kind == TrackGroundKind.Snow ? GroundSurface.Snow : GroundSurface.Sand;
        return go;
    }

    /// <summary>The track grounds of a scene that wheels press into (a ground painted by the mouse is its own).</summary>
    public static IEnumerable<MeshRenderer> InScene(Scene scene)
    {
        foreach (MeshRenderer r in scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            if (r.GameObject.Layer != Layers.Ground || r.SharedMaterial?.Shader.HasProperty("_Splat") != true) continue;
            if (r.GetComponent<DrawWithMouse>() != null) continue;
            yield return r;
        }
    }

    /// <summary>
    /// Gives a vehicle one <see cref="WheelTracks"/> for each track ground of <paramref name="scene"/>, pressing under
    /// <paramref name="wheels"/> (the tyres' centres) a track as wide as a tyre of <paramref name="tyreWidth"/> metres.
    /// </summary>
    public static void AddWheelTracks(Scene scene, GameObject vehicle, Transform[] wheels, float tyreWidth)
    {
        foreach (MeshRenderer ground in InScene(scene))
        {
            float metres = MathF.Max(ground.Bounds.Size.X, 0.01f);
            vehicle.AddComponent(new WheelTracks
            {
                _drawShader = Brush,
                _terrain = ground.GameObject,
                _wheel = wheels.ToArray<Transform?>(),
                _brushSize = tyreWidth * 0.5f / metres,
                _strengthSize = WheelStrength,
            });
        }
    }

    private const string BrushSource = """
        #version 330
        in vec2 fragUv;

        uniform sampler2D _MainTex;   // the splat map as it was before this stamp
        uniform vec4 _Coordinate;     // (u, v, 0, 0) of the stamp
        uniform float _Strength;
        uniform float _Size;          // radius, in texture coordinates
        uniform vec4 _Color;

        out vec4 finalColor;

        void main()
        {
            vec4 before = texture(_MainTex, fragUv);
            float d = distance(fragUv, _Coordinate.xy) / max(_Size, 1e-6);
            float press = _Strength * (1.0 - smoothstep(0.3, 1.0, d));
            finalColor = clamp(before + _Color * press, 0.0, 1.0);
        }
        """;

    private const string GroundSource = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform sampler2D _Splat;     // red: how far the ground is pressed, 0 … 1
        uniform float _Tiling;        // repeats of the ground texture across the mesh
        uniform float _Glossiness;
        uniform vec4 _TrackColor;     // what pressed ground multiplies the texture by
        uniform float _TrackGloss;
        uniform float _TrackRelief;   // how steeply a rut's walls turn the light

        #include "light.glsl"
        uniform float fogDensity;
        uniform vec3 cameraPosition;

        out vec4 finalColor;

        void main()
        {
            float press = texture(_Splat, fragUv).r;
            // A rut is pressed-in ground: its walls face across the track, so the light reads its edges.
            vec2 texel = 1.0 / vec2(textureSize(_Splat, 0));
            float dx = texture(_Splat, fragUv + vec2(texel.x, 0.0)).r - texture(_Splat, fragUv - vec2(texel.x, 0.0)).r;
            float dz = texture(_Splat, fragUv + vec2(0.0, texel.y)).r - texture(_Splat, fragUv - vec2(0.0, texel.y)).r;
            vec3 n = normalize(normalize(fragNormal) + vec3(dx, 0.0, dz) * _TrackRelief * 0.05);

            vec3 base = texture(_MainTex, fragUv * _Tiling).rgb * _Color.rgb * fragColor.rgb;
            vec3 albedo = toLinear(mix(base, base * _TrackColor.rgb, clamp(press, 0.0, 1.0)));
            float gloss = clamp(mix(_Glossiness, _TrackGloss, press), 0.0, 1.0);

            vec3 toSun = -sunDirection;
            float diffuse = max(dot(n, toSun), 0.0);
            vec3 ambient = skyLight(n);
            vec3 toEye = normalize(cameraPosition - fragWorld);
            vec3 halfway = normalize(toSun + toEye);
            float specular = pow(max(dot(n, halfway), 0.0), 8.0 + 120.0 * gloss) * gloss * step(0.0, diffuse);
            vec3 lit = albedo * (ambient + sunColor * diffuse) + sunColor * specular * 0.5;
            float d = length(fragWorld - cameraPosition) * fogDensity;
            finalColor = vec4(toDisplay(blendSeen(fogColorAlong(fragWorld - cameraPosition), lit, exp(-d * d))), 1.0);
        }
        """;
}
