using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Player;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Environment;

/// <summary>
/// Dresses the scene in the theme of the level being played, once per scene load.
///
/// The level is chosen by the game manager on its first frame, after the scene has been built, so the director
/// waits for it: from its own first frame it looks at the level simulation's current level settings and, as soon
/// as there are some, builds their theme (<see cref="Theme.Init"/>) and switches itself off. In the game scene the
/// game manager is created first, so its Start has chosen the level by the time the director's Start runs and the
/// theme is there on the very first drawn frame. Code that knows the theme itself may call <see cref="Apply"/>.
///
/// The strip of ground tiles runs along +z through the town, starting <see cref="stripStartBehindTown"/> behind
/// it; decorations of the tiles that would stand inside the town (its ground, plus <see cref="townClearance"/>) are
/// switched off, so the town stands in a clearing. A snowy theme puts the town's trees, bushes and flower patches in
/// their snowy looks.
/// </summary>
public sealed class EnvironmentDirector : Behaviour
{
    /// <summary>The live director; one destroyed by a scene reload counts as none.</summary>
    public static EnvironmentDirector? Singleton
    {
        get => SceneSingleton<EnvironmentDirector>.Current;
        set => SceneSingleton<EnvironmentDirector>.Set(World.Current, value);
    }

    /// <summary>Parent of the theme's tiles.</summary>
    public Transform? _tileParent;

    /// <summary>The scene's main objects: the town, once built, and where the sun is recorded.</summary>
    public SceneRefs? _sceneRefs;

    /// <summary>Distance from the town's near edge (smallest z) back to the start of the strip.</summary>
    public float stripStartBehindTown = 50f;

    /// <summary>Extra room kept free of tile decorations around the town.</summary>
    public float townClearance = 3f;

    /// <summary>The town's extent assumed when there is no town to measure: a square of this half size around the origin.</summary>
    public float defaultTownHalfSize = 30f;

    /// <summary>The theme built in this scene, once it has been.</summary>
    public Theme? appliedTheme { get; private set; }

    /// <summary>True once a theme was built, or the level turned out to name none.</summary>
    public bool isApplied { get; private set; }

    /// <summary>The copied sun, once the theme is built.</summary>
    public Light? sun { get; private set; }

    /// <summary>The town's ground rectangle (x and z) the surroundings were fitted around.</summary>
    public (Vector2 Min, Vector2 Max) townArea { get; private set; }

    protected override void Awake()
    {
        if (Singleton == null) Singleton = this;
    }

    protected override void Start() => ApplyChosenLevel();

    protected override void Update() => ApplyChosenLevel();

    private void ApplyChosenLevel()
    {
        if (isApplied)
        {
            enabled = false;
            return;
        }
        var level = LevelManager._levelManagerSingleton?.currentLevelSettings;
        if (level == null) return;   // not chosen yet: look again next frame
        Apply(level.theme);
    }

    /// <summary>Builds <paramref name="theme"/> around the town; does nothing once a theme was applied in this scene.</summary>
    public void Apply(Theme? theme)
    {
        if (isApplied) return;
        isApplied = true;
        enabled = false;
        // The lawn material outlives scenes: every level sets its own season's lawn (or the town's green).
        TownBuilder.LawnMaterial.color = theme is { townLawnColor.a: > 0f } ? theme.townLawnColor : TownModels.Lawn;
        TownBuilder.HedgeMaterial.color = theme is { snowyTownDecorations: true } ? TownBuilder.HedgeSnow : TownBuilder.HedgeGreen;
        if (theme == null) return;
        appliedTheme = theme;

        var area = MeasureTown();
        townArea = area;
        float centreX = (area.Min.X + area.Max.X) * 0.5f;
        var start = new Vector3(centreX, 0f, area.Min.Y - stripStartBehindTown);
        var lights = RenderRegistry.Of(World).Lights;
        int lightsBefore = lights.Count;
        theme.Init(_tileParent, start);

        // The theme's sun is the light its Init added.
        sun = lights.Count > lightsBefore ? lights[^1] : null;
        if (_sceneRefs != null && sun != null) _sceneRefs.Sun = sun;
        ClearTown(area);
        if (theme.snowyTownDecorations && _sceneRefs?.Town is { } town) Scenery.DressForWinter(town);
    }

    /// <summary>
    /// The town's x–z rectangle: its ground (the collider on the ground layer: the meadow drawn round it reaches far
    /// past, to hide the void, and must not count), else what its renderers and colliders cover, or the default
    /// square without a town.
    /// </summary>
    private (Vector2 Min, Vector2 Max) MeasureTown()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var town = _sceneRefs?.Town;
        if (town != null)
            foreach (var c in town.gameObject.GetComponentsInChildren<Collider>())
                if (c.gameObject.layer == GameLayers.Ground && !c.isTrigger) Grow(c.bounds);
        if (min.X <= max.X) return (min, max);
        if (town != null)
        {
            foreach (var r in town.gameObject.GetComponentsInChildren<MeshRenderer>()) Grow(r.bounds);
            foreach (var c in town.gameObject.GetComponentsInChildren<Collider>()) Grow(c.bounds);
        }
        if (min.X > max.X) return (new Vector2(-defaultTownHalfSize), new Vector2(defaultTownHalfSize));
        return (min, max);

        void Grow(Bounds b)
        {
            min = Vector2.Min(min, new Vector2(b.min.X, b.min.Z));
            max = Vector2.Max(max, new Vector2(b.max.X, b.max.Z));
        }
    }

    private void ClearTown((Vector2 Min, Vector2 Max) area)
    {
        if (_tileParent == null) return;
        foreach (var item in _tileParent.gameObject.GetComponentsInChildren<TileScenery>())
        {
            var p = item.transform.position;
            float room = item.radius + townClearance;
            bool inside = p.X > area.Min.X - room && p.X < area.Max.X + room && p.Z > area.Min.Y - room && p.Z < area.Max.Y + room;
            if (inside) item.gameObject.SetActive(false);
        }
    }
}
