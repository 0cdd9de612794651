using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.rendering;

/// <summary>
/// The surfaces a <see cref="MirrorReflection"/> draws on: a glass mirror and still water. Both shaders look the
/// reflection up where the surface point lands on the viewer's screen (the reflection is drawn with the viewer's
/// lens, so a point of the plane is at the same place in both pictures), which holds from any angle.
/// </summary>
public static class MirrorSurfaces
{
    private static readonly Lazy<Shader> MirrorShader = new(() => new Shader("Trailmark/Mirror", VertexSource, MirrorSource, new[]
    {
        new ShaderProperty(MirrorReflection.ReflectionTexProperty, ShaderPropertyKind.Texture, DefaultTexture: "black"),
        new ShaderProperty("_Color", ShaderPropertyKind.Color, new Vector4(0.93f, 0.95f, 0.96f, 1f)),
    }));

    private static readonly Lazy<Shader> WaterShader = new(() => new Shader("Trailmark/Water", VertexSource, WaterSource, new[]
    {
        new ShaderProperty(MirrorReflection.ReflectionTexProperty, ShaderPropertyKind.Texture, DefaultTexture: "black"),
        new ShaderProperty("_Color", ShaderPropertyKind.Color, new Vector4(0.16f, 0.19f, 0.15f, 0.82f)),
        new ShaderProperty("_Ripple", ShaderPropertyKind.Float, new Vector4(0.35f, 0, 0, 0)),
        new ShaderProperty("_RippleScale", ShaderPropertyKind.Float, new Vector4(1.3f, 0, 0, 0)),
        new ShaderProperty("_Reflectivity", ShaderPropertyKind.Float, new Vector4(0.22f, 0, 0, 0)),
    }, BlendMode.Alpha, depthWrite: false, renderQueue: 3000));

    /// <summary>Glass: the reflection, a touch darker and cooler than what it shows.</summary>
    public static Shader Mirror => MirrorShader.Value;

    /// <summary>
    /// Still water: the reflection bent by slow ripples, mixed by a Fresnel term with the water's own murky colour
    /// ("_Color", its alpha how much of the bed shows when looking straight down), and a glint of the sun.
    /// </summary>
    public static Shader Water => WaterShader.Value;

    /// <summary>
    /// A wall mirror in a frame: the glass faces along <paramref name="facing"/>'s up axis, <paramref name="size"/>
    /// (width along the local x, height along the local z) metres. It is on the layer "Mirror" and leaves that layer
    /// out of its own reflection.
    /// </summary>
    public static GameObject WallMirror(Scene scene, string name, Vector3 centre, Quaternion facing, Vector2 size, int textureSize = 512)
    {
        GameObject go = scene.CreateObject(name, centre, facing);
        go.Layer = Layers.Mirror;
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(size.X, size.Y);
        go.AddComponent(new MeshRenderer(new Material(Mirror) { Name = "mirror glass" }) { CastShadows = false });
        go.AddComponent(new MirrorReflection { m_TextureSize = textureSize, m_ReflectLayers = ~(1 << Layers.Mirror) });

        // The frame: four bars standing a little proud of the glass, and a back board.
        var frameMat = new Material(Shader.Lit) { Name = "mirror frame", Color = new Vector4(0.1f, 0.1f, 0.11f, 1f) };
        frameMat.SetFloat("_Glossiness", 0.5f);
        const float bar = 0.12f, depth = 0.08f;
        foreach ((Vector3 at, Vector3 box) in new[]
        {
            (new Vector3(0, 0, size.Y / 2 + bar / 2), new Vector3(size.X + 2 * bar, depth, bar)),
            (new Vector3(0, 0, -size.Y / 2 - bar / 2), new Vector3(size.X + 2 * bar, depth, bar)),
            (new Vector3(size.X / 2 + bar / 2, 0, 0), new Vector3(bar, depth, size.Y)),
            (new Vector3(-size.X / 2 - bar / 2, 0, 0), new Vector3(bar, depth, size.Y)),
            (new Vector3(0, -depth / 2 - 0.01f, 0), new Vector3(size.X, depth, size.Y)),
        })
        {
            GameObject piece = scene.CreateObject("Frame", go.Transform);
            piece.Transform.LocalPosition = at;
            piece.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(box);
            piece.AddComponent(new MeshRenderer(frameMat));
        }
        return go;
    }

    /// <summary>A still-water material: <paramref name="color"/> is the water's own colour and murkiness.</summary>
    public static Material WaterMaterial(Vector4 color)
    {
        var m = new Material(Water) { Name = "still water" };
        m.Color = color;
        return m;
    }

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragClip;    // where the point lands on the viewer's screen, before the divide

        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
        }
        """;

    private const string MirrorSource = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragClip;

        uniform sampler2D _ReflectionTex;
        uniform vec4 _Color;

        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragClip.xy / fragClip.w * 0.5 + 0.5;
            finalColor = vec4(texture(_ReflectionTex, uv).rgb * _Color.rgb, 1.0);
        }
        """;

    private const string WaterSource = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragClip;

        uniform sampler2D _ReflectionTex;
        uniform vec4 _Color;          // the water's own colour; alpha: how little of the bed shows through
        uniform float _Ripple;        // how far the ripples bend the reflection
        uniform float _RippleScale;   // ripples per metre
        uniform float _Reflectivity;  // the share reflected looking straight down

        #include "light.glsl"
        uniform float fogDensity;
        uniform vec3 cameraPosition;
        uniform float time;

        out vec4 finalColor;

        void main()
        {
            // A few slow ripples of different heading and length: their slopes tilt the normal.
            vec2 p = fragWorld.xz * _RippleScale;
            vec2 slope = vec2(0.0);
            slope += vec2(0.8, 0.6) * cos(dot(p, vec2(0.8, 0.6)) * 1.0 + time * 1.1) * 0.5;
            slope += vec2(-0.5, 0.87) * cos(dot(p, vec2(-0.5, 0.87)) * 1.7 + time * 1.5) * 0.3;
            slope += vec2(0.2, -0.98) * cos(dot(p, vec2(0.2, -0.98)) * 2.9 + time * 2.1) * 0.2;
            vec3 n = normalize(vec3(-slope.x * 0.06, 1.0, -slope.y * 0.06));

            vec3 toEye = normalize(cameraPosition - fragWorld);
            float facing = clamp(dot(n, toEye), 0.0, 1.0);
            float fresnel = _Reflectivity + (1.0 - _Reflectivity) * pow(1.0 - facing, 5.0);

            // The ripples shift the look-up less with distance, as they look smaller.
            vec2 uv = fragClip.xy / fragClip.w * 0.5 + 0.5;
            uv += n.xz * _Ripple / max(fragClip.w, 1.0);
            vec3 reflected = texture(_ReflectionTex, uv).rgb;

            // The water's own colour, lit from the sky and the sun and faded into the fog with distance; the
            // reflection is already as the screen shows it, so the body and the glint are brought to the screen too.
            vec3 body = toLinear(_Color.rgb) * (ambientColor + sunColor * max(-sunDirection.y, 0.0) * 0.5);
            float d = length(fragWorld - cameraPosition) * fogDensity;
            body = toDisplay(blendSeen(fogColorAlong(fragWorld - cameraPosition), body, exp(-d * d)));
            vec3 halfway = normalize(-sunDirection + toEye);
            vec3 glint = toDisplay(sunColor * pow(max(dot(n, halfway), 0.0), 180.0) * 1.5);

            // What is reflected covers the bed; of the rest, the water's colour covers it by its alpha.
            float alpha = fresnel + (1.0 - fresnel) * _Color.a;
            vec3 rgb = (reflected * fresnel + body * (1.0 - fresnel) * _Color.a) / max(alpha, 0.001) + glint;
            finalColor = vec4(rgb, clamp(alpha + length(glint), 0.0, 1.0));
        }
        """;
}
