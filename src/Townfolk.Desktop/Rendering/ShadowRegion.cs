using System.Numerics;

namespace Townfolk.Desktop.Rendering;

/// <summary>
/// Where the sun's shadow map lies: a square across the sun's rays (in the sun's own axes) around the ground the
/// camera sees, and how deep along the rays the camera is. A region can be held: it then stays put while what the
/// camera sees stays inside it and it is not much larger than the view needs, so whatever stands still draws into
/// it the same way frame after frame and its shadow can be kept (see <see cref="SceneRenderer"/>).
/// </summary>
internal readonly struct ShadowRegion
{
    /// <summary>Room round the ground seen for what stands up from it near the edges.</summary>
    public const float Margin = 3f;

    /// <summary>How far the camera may move along the sun's rays before the region's depth range is set again.</summary>
    public const float DepthDrift = 40f;

    public readonly Vector3 SunDir;
    public readonly Vector2 Centre;
    public readonly float Half;
    public readonly float Depth;

    private ShadowRegion(Vector3 sunDir, Vector2 centre, float half, float depth)
    {
        SunDir = sunDir;
        Centre = centre;
        Half = half;
        Depth = depth;
    }

    public bool IsSet => Half > 0f;

    /// <summary>
    /// The square round the ground box <paramref name="min"/>–<paramref name="max"/> with <paramref name="slack"/>
    /// more on every side; its size goes in steps of 2 units and its centre by whole texels, so shadow edges stay
    /// still while a camera that is followed glides.
    /// </summary>
    public static ShadowRegion Fit(Vector3 sunDir, Vector2 min, Vector2 max, float depth, float slack, float minHalf, float maxHalf, int texels)
    {
        float half = NeededHalf(min, max) + slack;
        half = Math.Clamp(MathF.Ceiling(half / 2f) * 2f, minHalf, maxHalf);
        var centre = (min + max) * 0.5f;
        float texel = half * 2f / texels;
        centre = new Vector2(MathF.Floor(centre.X / texel) * texel, MathF.Floor(centre.Y / texel) * texel);
        return new ShadowRegion(sunDir, centre, half, depth);
    }

    /// <summary>
    /// Whether this region still serves a view that sees <paramref name="min"/>–<paramref name="max"/>: the same
    /// sun, the box inside it with its margin, the camera within <see cref="DepthDrift"/> of its depth, and no more
    /// than <paramref name="slack"/> twice over (and a rounding step) larger than the view needs, or than
    /// <paramref name="minHalf"/>, so its texels stay fine when the camera draws in.
    /// </summary>
    public bool Covers(Vector3 sunDir, Vector2 min, Vector2 max, float depth, float slack, float minHalf)
    {
        if (!IsSet || sunDir != SunDir || MathF.Abs(depth - Depth) > DepthDrift) return false;
        float inner = Half - Margin;
        if (min.X < Centre.X - inner || min.Y < Centre.Y - inner || max.X > Centre.X + inner || max.Y > Centre.Y + inner) return false;
        return Half <= MathF.Max(NeededHalf(min, max) + 2f * slack + 2f, minHalf);
    }

    private static float NeededHalf(Vector2 min, Vector2 max) => MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + Margin;
}
