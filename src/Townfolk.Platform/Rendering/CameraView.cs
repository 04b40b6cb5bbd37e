using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// The volume a camera sees at one aspect (width over height), for asking cheaply whether a sphere may be in
/// view: the four sides of the view, the near and the far clip planes. Conservative: a sphere that reaches the
/// volume counts as seen.
/// </summary>
public readonly struct CameraView
{
    private readonly Vector3 _position;
    private readonly Quaternion _toCamera;
    private readonly float _near, _far;
    private readonly bool _orthographic;
    // Perspective: unit normals of the side planes in camera space are (±cx, 0, -sx) and (0, ±cy, -sy).
    // Orthographic: the half width and half height of the view.
    private readonly float _sx, _cx, _sy, _cy;

    public CameraView(Camera camera, float aspect)
    {
        camera.transform.GetWorld(out _position, out var rotation, out _);
        _toCamera = Quaternion.Inverse(rotation);
        if (!(aspect > 0f)) aspect = 1f;
        _near = camera.nearClipPlane;
        _far = camera.farClipPlane;
        _orthographic = camera.orthographic;
        if (_orthographic)
        {
            _sy = camera.orthographicSize;
            _sx = _sy * aspect;
            _cx = _cy = 0f;
            return;
        }
        float tanV = MathF.Tan(camera.VerticalFieldOfView(aspect) * 0.5f * MathX.Deg2Rad);
        float tanH = tanV * aspect;
        float nh = 1f / MathF.Sqrt(1f + tanH * tanH), nv = 1f / MathF.Sqrt(1f + tanV * tanV);
        _cx = nh; _sx = tanH * nh;
        _cy = nv; _sy = tanV * nv;
    }

    /// <summary>Whether any part of the sphere may be in view.</summary>
    public bool MaySee(Vector3 center, float radius)
    {
        var c = Vector3.Transform(center - _position, _toCamera);
        if (c.Z < _near - radius || c.Z > _far + radius) return false;
        if (_orthographic) return MathF.Abs(c.X) <= _sx + radius && MathF.Abs(c.Y) <= _sy + radius;
        // The distance outside a side plane is |x|·cos − z·sin for that side's half angle.
        return MathF.Abs(c.X) * _cx - c.Z * _sx <= radius && MathF.Abs(c.Y) * _cy - c.Z * _sy <= radius;
    }
}
