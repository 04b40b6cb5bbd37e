namespace Townfolk.Game;

/// <summary>The level simulation: the town's lots, popularity, goals and the end of the level.</summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>The live level simulation; one destroyed by a scene reload counts as none.</summary>
    public static LevelManager? _levelManagerSingleton
    {
        get => SceneSingleton<LevelManager>.Current;
        set => SceneSingleton<LevelManager>.Set(World.Current, value);
    }

    /// <summary>The level being played.</summary>
    public LevelSettings? currentLevelSettings;

    /// <summary>Current popularity, 0 to 100.</summary>
    public float _playerPopularity;

    protected override void Awake()
    {
        // A second level simulation does not replace the first and is not destroyed.
        if (_levelManagerSingleton == null) _levelManagerSingleton = this;
    }

    /// <summary>Sets the level up from its settings; called once by the game manager's first frame.</summary>
    public void Init(LevelSettings p_levelSettings)
    {
        currentLevelSettings = p_levelSettings;
    }
}
