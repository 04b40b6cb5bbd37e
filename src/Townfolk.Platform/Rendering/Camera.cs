using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear with the render settings' sky.</summary>
    Skybox,
    /// <summary>Clear with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A view into the scene from the object's placement, looking along its forward (+Z) with +Y up.
/// Screen points are in pixels from the bottom-left corner (as a GL window counts them), their z the distance in
/// front of the camera; <see cref="WorldToInterfacePoint(Vector3)"/> gives the top-left-origin pixels the interface's
/// rectangles use.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>Vertical field of view in degrees, for views at least <see cref="fitAspect"/> wide.</summary>
    public float fieldOfView = 60f;

    /// <summary>
    /// Views narrower than this aspect (width over height) keep the horizontal field of view they would have at
    /// this aspect, and see more above and below instead: a portrait window is not a narrow slit of the scene.
    /// 0 keeps the vertical field of view at every aspect.
    /// </summary>
    public float fitAspect = 1f;

    /// <summary>The vertical field of view in degrees drawn at an aspect (width over height), <see cref="fitAspect"/> applied.</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (!(aspect > 0f) || fitAspect <= 0f || aspect >= fitAspect) return fieldOfView;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) * fitAspect / aspect;
        return MathF.Min(2f * MathF.Atan(tanHalf) * MathX.Rad2Deg, 170f);
    }
    public float nearClipPlane = 0.3f;
    /// <summary>Nothing farther than this from the camera is drawn.</summary>
    public float farClipPlane = 1000f;
    /// <summary>Of the live cameras, the one of highest depth fills the screen.</summary>
    public float depth;

    /// <summary>
    /// When set, the camera draws into this interface element (at its size on screen) instead of onto the
    /// screen, and is never the one that fills it.
    /// </summary>
    public CameraImage? targetImage;
    public bool orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>The main camera of the current world (see <see cref="RenderRegistry.MainCamera"/>).</summary>
    public static Camera? main => World.CurrentOrNull is { } w ? RenderRegistry.Of(w).MainCamera : null;

    /// <summary>Screen size in pixels used by the overloads without one; the desktop host keeps it current.</summary>
    public static Vector2 screenSize
    {
        get => World.CurrentOrNull is { } w ? RenderRegistry.Of(w).ScreenSize : new Vector2(1280, 720);
        set { if (World.CurrentOrNull is { } w) RenderRegistry.Of(w).ScreenSize = value; }
    }

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            // The inverse of turning then moving: moving back, then turning back. Worked out so rather than by a
            // general inverse, whose arithmetic differs between processors (fused multiply-adds).
            var q = transform.rotation;
            return Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(q)));
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(worldPoint, screenSize);

    public Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 size)
    {
        var v = WorldToViewportPoint(worldPoint, size);
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    public Vector3 WorldToInterfacePoint(Vector3 worldPoint) => WorldToInterfacePoint(worldPoint, screenSize);

    /// <summary>Window pixels from the top-left corner (the interface's way of counting); z is the distance in front of the camera.</summary>
    public Vector3 WorldToInterfacePoint(Vector3 worldPoint, Vector2 size)
    {
        var v = WorldToViewportPoint(worldPoint, size);
        return new Vector3(v.X * size.X, (1f - v.Y) * size.Y, v.Z);
    }

    /// <summary>(0, 0) bottom-left to (1, 1) top-right; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint, Vector2 size)
    {
        var c = Vec.TransformPoint(worldPoint, worldToCameraMatrix);
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float x, y;
        if (orthographic)
        {
            x = c.X / (orthographicSize * aspect);
            y = c.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(VerticalFieldOfView(aspect) * 0.5f * MathX.Deg2Rad);
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            x = c.X / (z * t * aspect);
            y = c.Y / (z * t);
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }

    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(screenPoint, screenSize);

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint, Vector2 size)
    {
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float nx = size.X > 0 ? screenPoint.X / size.X * 2f - 1f : 0f;
        float ny = size.Y > 0 ? screenPoint.Y / size.Y * 2f - 1f : 0f;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(VerticalFieldOfView(aspect) * 0.5f * MathX.Deg2Rad);
        var dir = new Vector3(nx * t * aspect, ny * t, 1f);
        return new Ray(pos, Vector3.Transform(dir, rot));
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
