/*
 * Checks when EnvironmentDirector applies a level's theme and what that does to tiles, camera,
 * fog, sun and the scenery near the town. Scene builds a level chooser, the environment and a
 * simple town; nothing is themed until World.Tick, when the chooser hands the level to
 * LevelManager and the director acts on it in the same tick. The director's Singleton and
 * RenderSettings are static, so tests read them after building their own scene. The last two tests
 * use the real town instead.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Game.Level;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tests.Level;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Environment;

public class EnvironmentDirectorTests
{
    /// <summary>
    /// Loaded on first use and then shared by all tests here, so the content is read and the
    /// prefabs are made only once.
    /// </summary>
    private static readonly Lazy<GameAssets> s_assets = new(() =>
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        var prefabs = GameBoot.CreatePrefabs(content);
        content.BindPrefabs(prefabs);   // only the environment's templates matter here
        return new GameAssets(content, prefabs);
    });

    /// <summary>Chooses the level on a given frame, as the game manager does on its first.</summary>
    private sealed class LevelChooser : Behaviour
    {
        public LevelManager? levelManager;
        public LevelSettings? level;
        public int onFrame = 1;
        private int _frame;

        protected override void Update()
        {
            // Compares for equality after counting up, so Init runs on one frame only: with
            // onFrame 3, the third Update.
            if (++_frame == onFrame) levelManager!.Init(level!);
        }

        protected override void Start()
        {
            // A first-frame choice is made in Start. Setting _frame to 1 makes the next Update
            // count to 2, so Init is not called a second time.
            if (onFrame == 1) { levelManager!.Init(level!); _frame = 1; }
        }
    }

    private sealed class Scene
    {
        public readonly World World = new(seed: 41);
        public readonly SceneRefs Refs = new();
        public Camera Camera = null!;
        public EnvironmentDirector Director = null!;

        /// <summary>The game's order: the level is chosen by an object made before the environment; a town of the given half size.</summary>
        public Scene(string? theme, int chooseOnFrame = 1, float townHalfSize = 20f)
        {
            // Without a theme name the level is still a real one with a null theme, which is a
            // different case from no level chosen yet.
            var level = new LevelSettings { name = "Test", theme = theme == null ? null : s_assets.Value.Content.GetTheme(theme) };
            World.BuildScene(w =>
            {
                // Created before the environment, so the level is already chosen when the director
                // has its turn in the same frame.
                var manager = new GameObject(w, "Level").AddComponent<LevelManager>();
                var chooser = manager.gameObject.AddComponent<LevelChooser>();
                chooser.levelManager = manager;
                chooser.level = level;
                chooser.onFrame = chooseOnFrame;

                EnvironmentBuilder.Build(w, s_assets.Value, Refs);

                var town = new GameObject(w, "Town");
                var ground = new GameObject("Square", town.transform);
                // The ground is off centre so that an area wrongly taken round the origin would
                // give different numbers.
                ground.transform.localPosition = new Vector3(5f, 0, 10f);
                var box = ground.AddComponent<BoxCollider>();
                // A box's size is its full width, hence twice the half size: 20 gives 40 units,
                // from -15 to 25 on x.
                box.size = new Vector3(townHalfSize * 2f, 0.5f, townHalfSize * 2f);
                // Build was given Refs before the town existed; the director can still find it
                // because the theme is applied on a later tick.
                Refs.Town = town.transform;

                Camera = new GameObject(w, "Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            });
            Director = EnvironmentDirector.Singleton!;
        }

        public Transform Tiles => Director._tileParent!;
    }

    [Fact]
    public void The_chosen_levels_theme_is_built_on_the_first_frame_and_only_once()
    {
        var scene = new Scene("Snowy Winter");
        // Building the scene alone must lay no tiles.
        Assert.Equal(0, scene.Tiles.childCount);

        scene.World.Tick(0.02f);

        Assert.Equal("Snowy Winter", scene.Director.appliedTheme?.name);
        Assert.Equal(8, scene.Tiles.childCount);   // the first tile and seven drawn ones
        Assert.Equal(CameraClearFlags.SolidColor, scene.Camera.clearFlags);
        Assert.Equal(80f, scene.Camera.farClipPlane);
        Assert.True(RenderSettings.fog);
        Assert.Same(scene.Director.sun, scene.Refs.Sun);
        Assert.Equal("Sun_Winter", scene.Director.sun?.gameObject.name);

        // Further ticks would add tiles or a second light if the theme were applied more than
        // once.
        for (int i = 0; i < 5; i++) scene.World.Tick(0.02f);

        Assert.Equal(8, scene.Tiles.childCount);
        Assert.Single(RenderRegistry.Of(scene.World).Lights);
        // The director switches itself off once its work is done.
        Assert.False(scene.Director.enabled);
    }

    [Fact]
    public void A_level_chosen_later_gets_its_theme_on_that_frame()
    {
        var scene = new Scene("Autumn Harvest", chooseOnFrame: 3);

        scene.World.Tick(0.02f);
        scene.World.Tick(0.02f);
        // Two ticks pass with no level chosen, and the director must keep waiting rather than
        // settle for having no theme.
        Assert.Null(scene.Director.appliedTheme);

        scene.World.Tick(0.02f);
        Assert.Equal("Autumn Harvest", scene.Director.appliedTheme?.name);
        Assert.Equal(CameraClearFlags.Skybox, scene.Camera.clearFlags);
        Assert.Same(scene.Director.appliedTheme!.skyBox, RenderSettings.skybox);
    }

    [Fact]
    public void The_strip_runs_through_the_town_and_leaves_it_clear_of_tile_scenery()
    {
        var scene = new Scene("Summer Meadow", townHalfSize: 20f);

        scene.World.Tick(0.02f);

        // The town spans x -15..25 and z -10..30.
        var (min, max) = scene.Director.townArea;
        Assert.Equal(new Vector2(-15f, -10f), min);
        Assert.Equal(new Vector2(25f, 30f), max);
        var first = scene.Tiles.GetChild(0).position;
        // The strip is centred on the town's x and begins behind its near edge, at z -10 less the
        // director's own distance.
        Assert.Equal(new Vector3(5f, 0f, -10f - scene.Director.stripStartBehindTown), first);
        var last = scene.Tiles.GetChild(scene.Tiles.childCount - 1);
        // A tile's position is its near end, so its length is added; the strip must end beyond z
        // 30 + 60 = 90.
        Assert.True(last.position.Z + Townfolk.Game.Content.Theme.TileLength(last.gameObject) > max.Y + 60f, "the strip reaches well past the town");

        var scenery = scene.Tiles.gameObject.GetComponentsInChildren<TileScenery>(includeInactive: true);
        foreach (var item in scenery.Where(s => s.gameObject.activeInHierarchy))
        {
            var p = item.transform.position;
            // The town's rectangle is widened by the piece's own radius. With radius 2, a piece at
            // x 26 still counts as inside, since 26 is less than 25 + 2.
            bool inTown = p.X > min.X - item.radius && p.X < max.X + item.radius && p.Z > min.Y - item.radius && p.Z < max.Y + item.radius;
            Assert.False(inTown, $"{item.name} at {p} stands in the town");
        }
        // Pieces in the way are switched off, not removed. Finding some shows that clearing really
        // had work to do.
        Assert.Contains(scenery, s => !s.gameObject.activeSelf);
        Assert.True(scenery.Count(s => s.gameObject.activeInHierarchy) > 100, "the surroundings are well furnished");
    }

    [Fact]
    public void A_level_without_a_theme_leaves_the_scene_as_it_is()
    {
        var scene = new Scene(theme: null);

        scene.World.Tick(0.02f);

        // isApplied means the level has been dealt with, not that a theme was found, so it is true
        // here while appliedTheme stays null.
        Assert.True(scene.Director.isApplied);
        Assert.Null(scene.Director.appliedTheme);
        Assert.Equal(0, scene.Tiles.childCount);
        Assert.Equal(CameraClearFlags.Skybox, scene.Camera.clearFlags);
    }

    [Fact]
    public void In_the_real_town_the_surroundings_fit_the_town_s_ground_not_the_meadow_drawn_round_it()
    {
        // The authored town's ground is 100 units square round the origin; the meadow round it reaches 150 further.
        using var game = new RealTownTests.Game(0);
        var director = EnvironmentDirector.Singleton!;
        // Counting the meadow as part of the town would give 200 each way instead of 50.
        Assert.Equal((new Vector2(-50f, -50f), new Vector2(50f, 50f)), director.townArea);
        var tiles = director._tileParent!;
        var scenery = tiles.gameObject.GetComponentsInChildren<TileScenery>(includeInactive: true);
        int shown = scenery.Count(s => s.gameObject.activeInHierarchy);
        // An area taken too large would switch off most of the scenery, so more than half must
        // remain.
        Assert.True(shown > scenery.Length / 2, $"only {shown} of {scenery.Length} pieces of the surroundings are shown");
        // Some of it stands within the view's reach of the town's edge (the far clip is 80 to 110 by season).
        Assert.Contains(scenery, s => s.gameObject.activeInHierarchy && s.transform.position.Z > 50f && s.transform.position.Z < 100f);
    }

    [Fact]
    public void A_winter_level_puts_the_town_s_trees_bushes_and_flower_patches_in_their_snowy_looks()
    {
        using var game = new RealTownTests.Game(6);   // the first winter level
        Assert.Equal("Snowy Winter", EnvironmentDirector.Singleton!.appliedTheme?.name);
        var decorations = game.Refs.Town!.gameObject.GetComponentsInChildren<TownDecoration>();
        // Distinct and sorted, so the comparison depends on neither number nor order, and a single
        // leftover summer kind would fail it.
        var kinds = decorations.Select(d => d.kind).Distinct().OrderBy(k => k).ToArray();
        Assert.Equal(new[] { "Bench", "Lamp", "SnowPatch", "SnowyBush", "SnowyPine", "SnowyRock", "SnowyTree" }, kinds);
        // Each shows the snowy look's mesh, the same variant it was given.
        var tree = decorations.First(d => d.kind == "SnowyTree").GetComponent<PrefabVariation>()!;
        // Compared index by index: look i of the tree must carry the body mesh of snowy look i, so
        // a tree keeps its variant when its kind changes.
        for (int i = 0; i < tree._variations.Length; i++)
            Assert.Same(Scenery.Get("SnowyTree").Looks[i].Body, tree._variations[i]!.GetComponent<MeshRenderer>()!.mesh);

        using var summer = new RealTownTests.Game(0);
        // The contrast case: the first level keeps leafy trees, so the snowy kinds above come from
        // the winter theme and not from the town itself.
        Assert.Contains(summer.Refs.Town!.gameObject.GetComponentsInChildren<TownDecoration>(), d => d.kind == "LeafyTree");
    }
}
