using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>How a camera clears its target before drawing.</summary>
public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene: depth order, clear mode, projection and culling. Camera space is left-handed like the
/// world (the camera looks along +z, +y up); projections map it to clip space with depth −1 (near) to 1 (far).
/// Matrices follow System.Numerics: points are row vectors, p_clip = p_world · WorldToCamera · Projection.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float Depth;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public CameraClear ClearFlags = CameraClear.Skybox;
    public Vector4 BackgroundColor = new(0.45f, 0.6f, 0.8f, 1f);
    public int CullingMask = Layers.AllLayers;
    public bool Orthographic;
    public float OrthographicSize = 5f;

    /// <summary>Width over height; 0 means the target's own aspect.</summary>
    public float Aspect;

    /// <summary>Draw into this texture instead of the window. Cameras with a target draw before those without.</summary>
    public RenderTexture? TargetTexture;

    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;

    /// <summary>The active camera tagged "MainCamera" in the scene, or null.</summary>
    public static Camera? Main(Scene scene)
    {
        foreach (GameObject go in scene.FindObjectsWithTag(MainCameraTag))
            if (go.GetComponent<Camera>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    /// <summary>The enabled cameras of a scene in the order they draw: into textures first, then by depth.</summary>
    public static IReadOnlyList<Camera> InDrawOrder(Scene scene)
    {
        // Called every frame: one list per scene, refilled in place.
        List<Camera> list = scene.Scratch<Camera>();
        list.Clear();
        scene.CollectOfType(list);
        list.RemoveAll(c => !c.IsActiveAndEnabled);
        // Insertion sort keeps it stable, so cameras of equal rank keep their creation order.
        for (int i = 1; i < list.Count; i++)
        {
            Camera c = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], c) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    // Into textures first, then by depth.
    private static int Compare(Camera a, Camera b)
    {
        int ta = a.TargetTexture == null ? 1 : 0, tb = b.TargetTexture == null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
    }

    /// <summary>
    /// Pixel size of what the camera draws into: its target texture, or the window (the size the interface and
    /// the pointer use; 1920 × 1080 in headless runs unless a test sets another).
    /// </summary>
    public int PixelWidth => TargetTexture?.Width ?? Engine.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Engine.Screen.Height;

    /// <summary>The aspect in use: <see cref="Aspect"/> when set, else the target's.</summary>
    public float EffectiveAspect => Aspect > 0f ? Aspect : PixelWidth / (float)Math.Max(1, PixelHeight);

    /// <summary>World to camera space. Follows the transform unless a matrix has been set.</summary>
    public Matrix4x4 WorldToCamera
    {
        get => _worldToCamera ?? Transform.WorldToLocal;
        set => _worldToCamera = value;
    }

    /// <summary>Camera to clip space. Built from field of view, aspect and clip distances unless a matrix has been set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? Ortho(OrthographicSize, EffectiveAspect, NearClip, FarClip)
            : Perspective(FieldOfView, EffectiveAspect, NearClip, FarClip));
        set => _projection = value;
    }

    public bool HasCustomProjection => _projection.HasValue;

    /// <summary>A perspective projection for a left-handed camera space; <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        // Row-vector form: column j of this matrix is row j of the usual column-vector matrix.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    public static Matrix4x4 Ortho(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>
    /// This camera's projection with the near plane replaced by <paramref name="clipPlane"/> (a plane in camera
    /// space, (n, d) with n·p + d ≥ 0 on the side that stays). The far plane is tilted to keep depth in range.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => Oblique(ProjectionMatrix, clipPlane);

    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        // Work with the column-vector rows r0..r3 (the columns of the row-vector matrix).
        Matrix4x4 p = Matrix4x4.Transpose(projection);
        if (!Matrix4x4.Invert(p, out Matrix4x4 inv)) return projection;
        // The frustum corner opposite the new near plane, taken back to camera space.
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        Vector4 q = Vector4.Transform(corner, Matrix4x4.Transpose(inv));
        float dot = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(dot) < 1e-12f) return projection;
        Vector4 c = clipPlane * (2f / dot);
        var r3 = new Vector4(p.M41, p.M42, p.M43, p.M44);
        Vector4 r2 = c - r3;
        p.M31 = r2.X; p.M32 = r2.Y; p.M33 = r2.Z; p.M34 = r2.W;
        return Matrix4x4.Transpose(p);
    }

    public Matrix4x4 WorldToClip => WorldToCamera * ProjectionMatrix;

    /// <summary>A world point to window pixels as the pointer gives them (x right, y down from the top left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), WorldToClip);
        Vector3 cam = Vector3.Transform(world, WorldToCamera);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(float.NaN, float.NaN, cam.Z);
        return new Vector3((clip.X / clip.W * 0.5f + 0.5f) * PixelWidth, (0.5f - clip.Y / clip.W * 0.5f) * PixelHeight, cam.Z);
    }

    /// <summary>A ray from the camera through a window pixel as the pointer gives it (x right, y down from the top left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / PixelWidth * 2f - 1f, ny = 1f - pixel.Y / PixelHeight * 2f;
        if (!Matrix4x4.Invert(WorldToClip, out Matrix4x4 inv)) return (Transform.Position, Transform.Forward);
        Vector4 a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        Vector4 b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        Vector3 near = new Vector3(a.X, a.Y, a.Z) / a.W, far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>The six frustum planes (n, d), inside where n·p + d ≥ 0, in world space.</summary>
    public void FrustumPlanes(Span<Vector4> planes) => FrustumPlanes(WorldToClip, planes);

    public static void FrustumPlanes(Matrix4x4 worldToClip, Span<Vector4> planes)
    {
        Matrix4x4 m = worldToClip;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0;
        planes[2] = c3 + c1; planes[3] = c3 - c1;
        planes[4] = c3 + c2; planes[5] = c3 - c2;
    }

    /// <summary>True when the box is at least partly inside the planes of <see cref="FrustumPlanes(Span{Vector4})"/>.</summary>
    public static bool Visible(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        foreach (Vector4 p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>
    /// Draws this camera now, into its target texture (or the window), whether or not it is enabled. The
    /// components' <c>OnBeforeRender</c> hooks run for it first, as for the cameras of the frame.
    /// </summary>
    public void Render()
    {
        Scene scene = Scene;
        // Its own list: a camera drawn on request may be drawn from inside another camera's hooks.
        var hooks = new List<Component>();
        scene.CollectWithHook(HookMask.BeforeRender, hooks);
        foreach (Component c in hooks) Engine.SendBeforeRender(c, this);
        Engine.Renderer.RenderCamera(scene, this);
        RenderedOnRequest++;
    }

    /// <summary>How many times <see cref="Render"/> has run (headless runs draw nothing but count).</summary>
    public int RenderedOnRequest { get; private set; }

    /// <summary>The enabled sky box on this camera's object, if any.</summary>
    public Skybox? Skybox => GetComponent<Skybox>() is { Enabled: true } s ? s : null;
}
