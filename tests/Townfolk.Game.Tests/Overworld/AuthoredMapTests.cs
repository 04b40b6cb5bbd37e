/*
 * Loads the authored overworld map from the repository's content, builds it into seeded worlds and
 * checks its cities, meshes, camera and a full walk from one city to the next. MapScene registers
 * a recipe under scene 0 and loads it, so a later load of scene 0 runs the same recipe again. The
 * loaded map is static and shared by the tests here, so none may change it. A trip is driven by
 * ticking the world by hand while watching the manager's next city, the preferences and the scene
 * load count.
 */
using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Overworld;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Overworld;

/// <summary>The authored overworld map, built by the scene recipe, with the figure walking on its navigation surface.</summary>
public class AuthoredMapTests
{
    /// <summary>
    /// Loading waits until a test first asks for the map. Lazy keeps an exception thrown by its
    /// factory, so a content problem fails each later use in the same way instead of loading again.
    /// </summary>
    private static readonly Lazy<OverworldContent> s_map = new(() =>
    {
        var problems = new List<ContentProblem>();
        var map = OverworldContent.Load(ContentFolder.RepoContent, problems);
        Assert.Empty(problems);
        return map!;
    });

    private static OverworldContent Map => s_map.Value;

    private sealed class MapScene
    {
        public readonly World World;
        /// <summary>
        /// Replaced by the recipe whenever scene 0 loads. A reference taken before a reload still
        /// points at the earlier build, so read this again afterwards.
        /// </summary>
        public LevelTransitionManager Manager = null!;

        public MapScene(int seed)
        {
            World = new World(seed: seed);
            var prefabs = new PrefabRegistry();
            OverworldBuilder.RegisterTemplates(prefabs);
            var flag = prefabs.Get(OverworldBuilder.FlagPrefab);
            World.Scenes.Register(0, w =>
            {
                new GameObject(w, "GameManager").AddComponent<GameManager>()._progression = new Progression();
                Manager = OverworldBuilder.Build(w, Map, flag);
            });
            World.Scenes.LoadScene(0);
            // One frame runs the components' first steps before a test looks at the map or starts
            // a trip.
            World.Tick(0.05f);
        }
    }

    [Fact]
    public void Each_city_plays_its_own_level_and_its_marker_hints_at_the_town_by_its_houses_and_base()
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent);
        // The towns go into the same content object before the build, because the builder receives
        // that object to give the cities their levels.
        TownSet.LoadIntoOrThrow(content, ContentFolder.RepoContent);
        var world = new World(seed: 1);
        LevelTransitionManager manager = null!;
        world.Scenes.Register(0, w =>
        {
            new GameObject(w, "GameManager").AddComponent<GameManager>()._progression = new Progression();
            manager = OverworldBuilder.Build(w, Map, null, content);
        });
        world.Scenes.LoadScene(0);

        var levels = manager._allCities.Select(c => c.level?.name).ToList();
        // The order counts: the first city must play Level 1 and the sixteenth Level 16. A city
        // without a level gives null in the list and fails here.
        Assert.Equal(Enumerable.Range(1, 16).Select(i => $"Level {i}"), levels);
        // Millbrook plays in the hamlet (11 lots, 80 units), Goldport in the avenues (28 lots, 128 units).
        int Houses(string city) => manager._allCities.Single(c => c.name == "City_" + city).transform.Children.Count(t => t.name == "House");
        float Base(string city) => manager._allCities.Single(c => c.name == "City_" + city).GetComponent<MeshRenderer>()!.mesh!.bounds.size.X;
        Assert.Equal(2, Houses("Millbrook"));
        Assert.Equal(5, Houses("Goldport"));
        // The two towns are 128 and 80 units wide, a ratio of 1.6. Asking for 1.3 lets the base
        // grow less than in proportion and still be clearly wider.
        Assert.True(Base("Goldport") > Base("Millbrook") * 1.3f, $"bases {Base("Millbrook")} and {Base("Goldport")}");
    }

    [Fact]
    public void A_reload_builds_the_map_on_the_first_builds_meshes_and_each_city_keeps_its_own_roofs()
    {
        var scene = new MapScene(1);
        Dictionary<string, Mesh> MeshesByPlace(LevelTransitionManager manager)
        {
            var meshes = new Dictionary<string, Mesh>();
            // Inactive renderers are included because the map is switched off during play; without
            // them there would be nothing to compare.
            foreach (var r in manager.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // Names repeat, as with several houses under one city, so the key joins the path
                // from the root with the sibling index and the position. Two renderers with equal
                // keys would overwrite each other in the dictionary.
                string place = r.gameObject.name;
                for (var t = r.transform.parent; t != null; t = t.parent) place = t.name + "/" + place;
                meshes[place + "#" + r.transform.GetSiblingIndex() + "@" + r.transform.position] = r.mesh!;
            }
            return meshes;
        }
        var first = MeshesByPlace(scene.Manager);
        scene.World.Scenes.LoadScene(0);
        var again = MeshesByPlace(scene.Manager);
        // Equal key sets come first, so the lookup below finds each place. The loop then compares
        // references, so a rebuilt mesh of the same shape would fail.
        Assert.Equal(first.Keys.Order(), again.Keys.Order());
        foreach (var (place, mesh) in first) Assert.Same(mesh, again[place]);

        // Shared meshes must still differ where the cities do: every house and tower wears its own city's roof.
        var roofs = Map.cities.Select(c => c.roof).Distinct().Count();
        // If the cities had nearly the same roofs, the check below would pass even with one mesh
        // shared between them.
        Assert.True(roofs >= 4, $"{roofs} roof colours");
        // Zip pairs by position, so this relies on the manager listing its cities in the order of
        // the map's content.
        foreach (var (city, content) in scene.Manager._allCities.Zip(Map.cities))
            foreach (Transform part in city.transform.Children)
                if (part.name is "House" or "Tower")
                    Assert.Contains(content.roof, part.GetComponent<MeshRenderer>()!.mesh!.colors);
    }

    [Fact]
    public void The_authored_map_has_at_least_twelve_cities_and_is_off_during_play()
    {
        Assert.True(Map.cities.Count >= 12);
        var scene = new MapScene(1);
        Assert.False(scene.Manager.gameObject.activeInHierarchy);
        Assert.Equal(Map.cities.Count, scene.Manager._allCities.Count);
        Assert.DoesNotContain(scene.Manager._allCities[0], scene.Manager._availableCities);
        // The map's camera exists but must not be the one that renders while the town is played.
        Assert.NotSame(scene.Manager.GetComponentInChildren<Camera>(includeInactive: true), RenderRegistry.Of(scene.World).ViewCamera);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 3)]
    [InlineData(12, 4)]
    [InlineData(15, 5)]
    public void From_any_city_the_figure_walks_over_the_island_to_a_near_city_and_the_level_reloads(int start, int seed)
    {
        var scene = new MapScene(seed);
        var prefs = scene.World.Services.Preferences;
        // Stored after the scene is built and before the trip starts, so the trip begins at this
        // city.
        prefs.SetInt("CurrentOverworldCity", start);
        var manager = scene.Manager;
        var origin = manager.transform.position;
        int loads = scene.World.Scenes.LoadCount;

        // The map is off until now, and the camera search below, which leaves out inactive
        // objects, needs it on.
        manager.gameObject.SetActive(true);
        manager.StartTransition();
        Assert.Same(manager.GetComponentInChildren<Camera>(), RenderRegistry.Of(scene.World).ViewCamera);

        OverworldMapCity? target = null;
        Vector3 figureAtArrival = default;
        var figure = manager._playerModel!.transform;
        var startPlace = figure.position;
        // 1200 frames of 0.05 seconds allow a minute of game time. A trip that never ends leaves
        // the loop and fails on the load count.
        for (int frame = 0; frame < 1200 && scene.World.Scenes.LoadCount == loads; frame++)
        {
            // The manager clears its next city on arrival, so the last one seen is kept. The
            // figure's place is taken once, on the first pass after the clearing, with the zero
            // vector meaning not taken yet.
            if (manager._nextCity != null) target = manager._nextCity;
            if (target != null && manager._nextCity == null && figureAtArrival == default) figureAtArrival = figure.position;
            Assert.True(Vec.FlatDistance(figure.position, origin) < Map.islandRadius, "the figure left the island");
            scene.World.Tick(0.05f);
        }

        Assert.Equal(loads + 1, scene.World.Scenes.LoadCount);
        Assert.NotNull(target);
        // Cuts the prefix, so City_Goldport becomes Goldport. A name the map lacks gives -1, and
        // the indexing below then throws.
        int reached = Array.IndexOf(Map.cities.Select(c => c.name).ToArray(), target!.name["City_".Length..]);
        Assert.True(Vector3.Distance(Map.cities[start].position, Map.cities[reached].position) <= Map.maxDistance, "a near city that was not done");
        // City positions are relative to the map while the figure's is in the world, hence the
        // added origin. The distance between two cities above needs none.
        Assert.True(Vector3.Distance(figureAtArrival, origin + Map.cities[reached].position) < 1f);
        Assert.True(Vector3.Distance(figureAtArrival, startPlace) > 3f);
        Assert.Equal(reached, prefs.GetInt("CurrentOverworldCity"));
        // A city is stored as done when the figure leaves it for another, not when it is reached,
        // so the new one still reads 0.
        Assert.Equal(1, prefs.GetInt("OverworldCityState" + start));
        Assert.Equal(0, prefs.GetInt("OverworldCityState" + reached));
    }
}
