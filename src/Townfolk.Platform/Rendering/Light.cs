using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>A light. The renderer uses the brightest directional one as the sun, shining along its forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;

    /// <summary>How dark the shadows are, 0 (none) to 1 (no sunlight at all in the shadow).</summary>
    public float shadowStrength = 1f;

    /// <summary>The direction the light travels (its forward).</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
