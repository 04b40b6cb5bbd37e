namespace Townfolk.Platform.Core;

/// <summary>
/// Scene recipes by build index. Loading a scene destroys every non-persistent object, cancels every delayed
/// call and animation, and runs the recipe again; content assets and files are untouched. A load asked for
/// during a frame happens at the end of that frame, so the frame in progress finishes on the old scene.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly Dictionary<int, Action<World>> _recipes = new();
    private int? _pending;

    internal SceneRegistry(World world) => _world = world;

    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>How many scene loads have completed in this world.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>
    /// Raised during a load once the old scene's objects are destroyed and its delayed calls cancelled, before the
    /// new scene is built: nothing of the old scene runs after it.
    /// </summary>
    public event Action? SceneUnloaded;

    public void Register(int buildIndex, Action<World> recipe) => _recipes[buildIndex] = recipe;

    public void LoadScene(int buildIndex)
    {
        if (!_recipes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        _pending = buildIndex;
        if (!_world.IsInTick) ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        _world.MakeCurrent();
        _world.DestroySceneObjects();
        _world.Scheduler.CancelAll();
        SceneUnloaded?.Invoke();
        ActiveBuildIndex = index;
        _world.BuildScene(_recipes[index]);
        LoadCount++;
        SceneLoaded?.Invoke(index);
    }
}

/// <summary>Scene loading with the name game code uses.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => World.Current.Scenes.LoadScene(buildIndex);
    public static int ActiveBuildIndex => World.Current.Scenes.ActiveBuildIndex;
}
