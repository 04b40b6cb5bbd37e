using Townfolk.Platform.Core;

namespace Townfolk.Platform.Rendering;

/// <summary>How fog thickens with distance (values as authored content stores them).</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>The look of one world's surroundings: fog, sky and ambient light.</summary>
public sealed class RenderSettingsState
{
    public bool fog;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>Linear fog: distance from the camera where fog begins.</summary>
    public float fogStartDistance;
    /// <summary>Linear fog: distance from the camera where fog is complete.</summary>
    public float fogEndDistance = 300f;
    /// <summary>Exponential fogs: density per world unit.</summary>
    public float fogDensity = 0.01f;

    /// <summary>The sky cameras clear with (a <see cref="SkyMaterial"/> gradient, or any material's colour); none: a plain default sky.</summary>
    public Material? skybox;

    /// <summary>Ambient light from above, from the sides and from below (hemisphere lighting).</summary>
    public Color ambientSkyColor = new(0.62f, 0.70f, 0.82f);
    public Color ambientEquatorColor = new(0.52f, 0.54f, 0.56f);
    public Color ambientGroundColor = new(0.36f, 0.34f, 0.30f);
    public float ambientIntensity = 1f;

    /// <summary>Sets all three ambient colours to one flat colour.</summary>
    public Color ambientLight
    {
        get => ambientSkyColor;
        set { ambientSkyColor = value; ambientEquatorColor = value; ambientGroundColor = value; }
    }
}

/// <summary>The current world's render settings, with the names game code uses.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => World.Current.GetSystem<RenderSettingsState>();

    public static bool fog { get => S.fog; set => S.fog = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientEquatorColor { get => S.ambientEquatorColor; set => S.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
}
