using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>How a camera clears its target before drawing.</summary>
public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A view into the scene: depth order, clear mode, projection and culling.</summary>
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

    /// <summary>Width over height; 0 means the target's own aspect.</summary>
    public float Aspect;

    /// <summary>The active camera tagged "MainCamera" in the scene, or null.</summary>
    public static Camera? Main(Scene scene) => scene.FindWithTag(MainCameraTag)?.GetComponent<Camera>() is { IsActiveAndEnabled: true } c ? c : null;

    public static IReadOnlyList<Camera> InDrawOrder(Scene scene)
    {
        Camera[] cams = scene.FindObjectsOfType<Camera>();
        var list = new List<Camera>(cams.Length);
        foreach (Camera c in cams)
            if (c.IsActiveAndEnabled) list.Add(c);
        list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }

    /// <summary>World to camera in the game's left-handed frame (camera looks along +z).</summary>
    public Matrix4x4 WorldToCamera => Transform.WorldToLocal;
}
