using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.rendering;

/// <summary>
/// Turns a flat object into a mirror: just before a camera draws it, the scene is drawn as that camera would see
/// it reflected in the object's plane (through its position, facing its up axis) into a square texture, which
/// every material of the object that reads "_ReflectionTex" then samples. Each viewing camera has its own hidden
/// reflection camera; a reflection never draws another mirror's reflection (nor this one's) inside it.
/// </summary>
/// <remarks>
/// Matrices are System.Numerics row-vector matrices (p' = p · M): the reflection matrix is the transpose of the
/// usual column-vector table, and "the viewing camera's world-to-camera matrix × M" is written M · WorldToCamera.
/// </remarks>
#pragma warning disable IDE1006 // the game's own field names
public sealed class MirrorReflection : Component
{
    /// <summary>The layer that is never drawn into a reflection (the water's own).</summary>
    public const int WaterLayerMask = 1 << Layers.Water;

    public const string ReflectionTexProperty = "_ReflectionTex";

    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = Layers.AllLayers;

    /// <summary>How much coarser the terrain is drawn in the reflection (its level-of-detail bias is multiplied by this).</summary>
    public float m_TerrainLodScale = 3f;

    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    private RenderTexture? m_ReflectionTexture;
    private int m_OldReflectionTextureSize;

    // One flag for every mirror drawn on this thread: an engine draws on its own thread, so engines side by side
    // in tests never see each other's reflections in progress.
    [ThreadStatic] private static bool s_InsideRendering;

    private readonly Vector4[] _frustum = new Vector4[6];

    /// <summary>The reflection image, made on the first reflection (null before it and after the mirror is disabled).</summary>
    public RenderTexture? ReflectionTexture => m_ReflectionTexture;

    /// <summary>The reflection camera of each viewing camera.</summary>
    public IReadOnlyDictionary<Camera, Camera> ReflectionCameras => m_ReflectionCameras;

    /// <summary>How many reflections this mirror has drawn.</summary>
    public int Reflections { get; private set; }

    public override void OnBeforeRender(Camera camera)
    {
        if (!IsActiveAndEnabled) return;
        MeshRenderer? rend = GetComponent<MeshRenderer>();
        if (rend == null || !rend.IsActiveAndEnabled || rend.SharedMaterial == null) return;
        Camera? cam = camera;
        if (cam == null) return;
        if (s_InsideRendering) return;   // a mirror seen in a reflection keeps the image it has
        if (!SeenBy(cam, rend)) return;
        s_InsideRendering = true;
        Graphics graphics = Engine.Graphics;
        int oldPixelLights = graphics.PixelLightCount;
        bool oldInvert = graphics.InvertCulling;
        float oldLodBias = graphics.TerrainLodBias;
        Vector3 o = cam.Transform.Position;
        Camera? reflectionCamera = null;
        try
        {
            CreateMirrorObjects(cam, out reflectionCamera);
            Vector3 pos = Transform.Position;
            Vector3 normal = Vector3.Normalize(Transform.Up);
            if (m_DisablePixelLights) graphics.PixelLightCount = 0;
            UpdateCameraModes(cam, reflectionCamera);

            float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
            var reflectionPlane = new Vector4(normal, d);
            Matrix4x4 reflection = Matrix4x4.Identity;
            CalculateReflectionMatrix(ref reflection, reflectionPlane);
            Vector3 newPos = Vector3.Transform(o, reflection);
            reflectionCamera.WorldToCamera = reflection * cam.WorldToCamera;

            Vector4 clipPlane = CameraSpacePlane(reflectionCamera, pos, normal, 1f);
            reflectionCamera.ProjectionMatrix = Camera.Oblique(ViewingProjection(cam, graphics), clipPlane);
            reflectionCamera.CullingMask = m_ReflectLayers & ~WaterLayerMask;
            reflectionCamera.TargetTexture = m_ReflectionTexture;

            graphics.InvertCulling = true;
            graphics.TerrainLodBias = oldLodBias * MathF.Max(1f, m_TerrainLodScale);
            Vector3 euler = cam.Transform.EulerAngles;
            reflectionCamera.Transform.Position = newPos;
            reflectionCamera.Transform.EulerAngles = new Vector3(0f, euler.Y, euler.Z);
            reflectionCamera.Render();
            Reflections++;

            foreach (Material? mat in rend.SharedMaterials)
            {
                if (mat == null || !mat.HasProperty(ReflectionTexProperty)) continue;
                if (mat.GetTexture(ReflectionTexProperty) != m_ReflectionTexture) mat.SetTexture(ReflectionTexProperty, m_ReflectionTexture);
            }
        }
        finally
        {
            if (reflectionCamera != null && !reflectionCamera.IsDestroyed) reflectionCamera.Transform.Position = o;
            graphics.InvertCulling = oldInvert;
            graphics.TerrainLodBias = oldLodBias;
            graphics.PixelLightCount = oldPixelLights;
            s_InsideRendering = false;
        }
    }

    /// <summary>
    /// Whether <paramref name="cam"/> is about to draw the mirror: its layer is in the camera's mask, its box is in
    /// the camera's view, and the eye is on the side the mirror faces (from behind there is nothing to reflect).
    /// </summary>
    private bool SeenBy(Camera cam, MeshRenderer rend)
    {
        if (!Layers.Contains(cam.CullingMask, GameObject.Layer)) return false;
        Camera.FrustumPlanes(cam.WorldToClip, _frustum);
        if (!Camera.Visible(_frustum, rend.Bounds)) return false;
        Vector3 normal = Transform.Up;
        return Vector3.Dot(cam.Transform.Position - Transform.Position, normal) > 0f;
    }

    /// <summary>The projection the viewing camera draws with: its own lens, with the far clip the draw distance allows.</summary>
    private static Matrix4x4 ViewingProjection(Camera cam, Graphics graphics)
    {
        if (cam.HasCustomProjection) return cam.ProjectionMatrix;
        float far = MathF.Max(cam.NearClip * 2f, MathF.Min(cam.FarClip, graphics.DrawDistance));
        return cam.Orthographic
            ? Camera.Ortho(cam.OrthographicSize, cam.EffectiveAspect, cam.NearClip, far)
            : Camera.Perspective(cam.FieldOfView, cam.EffectiveAspect, cam.NearClip, far);
    }

    /// <summary>Makes sure the reflection texture (at the current size) and <paramref name="currentCamera"/>'s reflection camera exist.</summary>
    public void CreateMirrorObjects(Camera currentCamera, out Camera reflectionCamera)
    {
        ArgumentNullException.ThrowIfNull(currentCamera);
        if (m_ReflectionTexture == null || m_OldReflectionTextureSize != m_TextureSize)
        {
            m_ReflectionTexture?.Release();
            // A size the GPU cannot make would fail every frame; it is kept within what any target allows.
            int size = Math.Clamp(m_TextureSize, 16, 4096);
            m_ReflectionTexture = new RenderTexture(size, size, 16) { Name = "__MirrorReflection" + GameObject.InstanceId };
            m_OldReflectionTextureSize = m_TextureSize;
        }

        if (m_ReflectionCameras.TryGetValue(currentCamera, out Camera? found) && !found.IsDestroyed)
        {
            reflectionCamera = found;
            return;
        }
        ForgetGoneCameras();
        GameObject go = Scene.CreateObject($"Mirror Refl Camera id{GameObject.InstanceId} for {currentCamera.GameObject.InstanceId}",
            Transform.Position, Transform.Rotation);
        // Disabled: it draws only when asked to, never as one of the frame's cameras.
        reflectionCamera = go.AddComponent(new Camera { Enabled = false });
        go.AddComponent(new Skybox { Enabled = false });
        m_ReflectionCameras[currentCamera] = reflectionCamera;
    }

    /// <summary>Viewing cameras come and go with the vehicles; their reflection cameras go with them.</summary>
    private void ForgetGoneCameras()
    {
        List<Camera>? gone = null;
        foreach (var (viewer, refl) in m_ReflectionCameras)
            if (viewer.IsDestroyed || refl.IsDestroyed) (gone ??= new List<Camera>()).Add(viewer);
        if (gone == null) return;
        foreach (Camera viewer in gone)
        {
            Camera refl = m_ReflectionCameras[viewer];
            if (!refl.IsDestroyed) Scene.DestroyImmediate(refl.GameObject);
            m_ReflectionCameras.Remove(viewer);
        }
    }

    /// <summary>Copies what the reflection must share with the viewing camera: clearing, sky and lens.</summary>
    public static void UpdateCameraModes(Camera? src, Camera? dest)
    {
        if (dest == null || src == null) return;
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClear.Skybox)
        {
            Skybox? sky = src.Skybox;
            Skybox destSky = dest.GetComponent<Skybox>() ?? dest.GameObject.AddComponent(new Skybox());
            if (sky?.Material == null)
            {
                destSky.Enabled = false;
            }
            else
            {
                destSky.Enabled = true;
                destSky.Material = sky.Material;
            }
        }
        dest.FarClip = src.FarClip;
        dest.NearClip = src.NearClip;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        // The aspect in use, not the setting: a square reflection texture must be drawn with the viewer's proportions.
        dest.Aspect = src.EffectiveAspect;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>
    /// The reflection in the plane (a, b, c, d) (a unit normal, n·p + d = 0 on it), as a row-vector matrix: the
    /// 3 × 3 part is I − 2nnᵀ, and the translation −2d·n sits in the bottom row.
    /// </summary>
    public static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        reflectionMat.M11 = 1f - 2f * a * a;
        reflectionMat.M21 = -2f * a * b;
        reflectionMat.M31 = -2f * a * c;
        reflectionMat.M41 = -2f * d * a;

        reflectionMat.M12 = -2f * b * a;
        reflectionMat.M22 = 1f - 2f * b * b;
        reflectionMat.M32 = -2f * b * c;
        reflectionMat.M42 = -2f * d * b;

        reflectionMat.M13 = -2f * c * a;
        reflectionMat.M23 = -2f * c * b;
        reflectionMat.M33 = 1f - 2f * c * c;
        reflectionMat.M43 = -2f * d * c;

        reflectionMat.M14 = 0f;
        reflectionMat.M24 = 0f;
        reflectionMat.M34 = 0f;
        reflectionMat.M44 = 1f;
    }

    /// <summary>
    /// The mirror plane, pushed <see cref="m_ClipPlaneOffset"/> along its normal, in <paramref name="cam"/>'s
    /// camera space: (n′, −q′·n′), positive on the side <paramref name="sideSign"/> × the normal points to.
    /// </summary>
    public Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        ArgumentNullException.ThrowIfNull(cam);
        Vector3 offsetPos = pos + normal * m_ClipPlaneOffset;
        Matrix4x4 m = cam.WorldToCamera;
        Vector3 cpos = Vector3.Transform(offsetPos, m);
        Vector3 cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    public override void OnDisable()
    {
        m_ReflectionTexture?.Release();
        m_ReflectionTexture = null;
        m_OldReflectionTextureSize = 0;
        foreach (Camera refl in m_ReflectionCameras.Values)
            if (!refl.IsDestroyed) Scene.DestroyImmediate(refl.GameObject);
        m_ReflectionCameras.Clear();
    }
}
#pragma warning restore IDE1006
