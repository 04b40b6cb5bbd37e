namespace Townfolk.Game;

/// <summary>The level simulation: the town's lots, popularity, goals and the end of the level.</summary>
public sealed class LevelManager : Behaviour
{
    private static LevelManager? s_singleton;

    /// <summary>The live level simulation; one destroyed by a scene reload counts as none.</summary>
    public static LevelManager? _levelManagerSingleton
    {
        get => s_singleton is { IsDestroyed: false } ? s_singleton : null;
        set => s_singleton = value;
    }

    /// <summary>Current popularity, 0 to 100.</summary>
    public float _playerPopularity;

    /// <summary>Sets the level up from its settings; called once by the game manager's first frame.</summary>
    public void Init(LevelSettings p_levelSettings)
    {
        // Filled in with the subsystem that owns it.
    }
}
