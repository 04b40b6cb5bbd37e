using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Rendering;

/// <summary>How much a character's ground shadow darkens what it falls on.</summary>
internal static class GroundShade
{
    /// <summary>
    /// The share of flat, sunlit ground's colour that a full shadow takes off, per channel: the sun's part of its light
    /// (sun over sun and sky) times the shadow's strength. The ground's own colour cancels out, so one value serves
    /// every surface.
    /// </summary>
    public static Vector3 Of(Vector3 sunDir, Vector3 sunColor, Vector3 ambientSky, float strength)
    {
        var sun = sunColor * MathF.Max(-sunDir.Y, 0f);
        return Mathf.Clamp01(strength) * sun / Vector3.Max(ambientSky + sun, new Vector3(1e-4f));
    }
}
