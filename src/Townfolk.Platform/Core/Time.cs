namespace Townfolk.Platform.Core;

/// <summary>Frame clock of one world. Game time stands still while <see cref="timeScale"/> is 0.</summary>
public sealed class TimeState
{
    /// <summary>Longest frame the world lets count; a stall never turns into one huge step.</summary>
    public const float MaxFrameSeconds = 0.1f;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public double timeAsDouble { get; internal set; }
    public float time => (float)timeAsDouble;
    public double unscaledTime { get; internal set; }
    public long frameCount { get; internal set; }
    public double fixedTime { get; internal set; }
    /// <summary>True while the physics steps run (trigger callbacks), so deltaTime reads the fixed step there.</summary>
    public bool inFixedTimeStep { get; internal set; }
}

/// <summary>The current world's time, with the names game code uses.</summary>
public static class Time
{
    private static TimeState T => World.Current.Time;

    public static float deltaTime => T.inFixedTimeStep ? T.fixedDeltaTime : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float time => T.time;
    public static double timeAsDouble => T.timeAsDouble;
    public static float unscaledTime => (float)T.unscaledTime;
    public static long frameCount => T.frameCount;
}
