using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>
/// Turns the object's world-space interface toward the camera when it is drawn: put it on the object of a
/// world-space <see cref="Canvas"/>, or of a text label or image on a plain scene object. The object's own
/// transform is left alone (the renderer only draws it turned), so game code and physics never see it spin.
///
/// Without a billboard a world canvas or label lies in its object's plane, readable from the front (looking
/// along the object's +Z, +Y up); seen from behind it is drawn turned round rather than mirrored, like a sign
/// painted on both faces.
/// </summary>
public sealed class Billboard : Behaviour
{
    /// <summary>Turn only about the vertical, staying upright (a standing sign); off: face the camera squarely.</summary>
    public bool upright;

    /// <summary>
    /// The rotation to draw with for a camera of rotation <paramref name="cameraRotation"/>: the camera's own
    /// (so the panel's +Z runs along the view and it reads square-on), or its turn about +Y when upright.
    /// </summary>
    public Quaternion Facing(Quaternion cameraRotation)
    {
        if (!upright) return cameraRotation;
        var f = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        f.Y = 0f;
        return f.LengthSquared() < 1e-8f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
    }
}
