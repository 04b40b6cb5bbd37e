/*
 * Loads the authored content once and builds the whole game scene from it for a chosen level, to
 * check the real towns rather than test ones. The nested Game class writes a save file naming the
 * level, registers and loads the scene, and runs one frame; tests then read the level through its
 * Refs. Longer tests go on ticking the world in steps of Frame while a key is held or citizens are
 * followed. The loaded content is shared by the games, whereas each game has its own world and
 * save directory.
 */
using System.Numerics;
using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Level;

/// <summary>The authored town built from content/ inside the whole game scene, set up for each level of the progression.</summary>
public class RealTownTests
{
    /// <summary>
    /// Seconds per tick, fifty ticks to the second. Frame counts are durations divided by this, so
    /// 8 s is 400 ticks.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Loaded on first use and then shared, so a change made to a level's settings would be seen by
    /// later games. Stores, maps and towns are added to the loaded content before the prefabs are
    /// made from it and bound. If a step throws, Lazy keeps the exception and later tests that need
    /// the content fail with it too.
    /// </summary>
    private static readonly Lazy<(GameContent Content, PrefabRegistry Prefabs)> s_content = new(() =>
    {
        var content = ContentLoader.LoadOrThrow(ContentFolder.RepoContent, ContentCheckOptions.Authored);
        StoreAndMapContent.LoadIntoOrThrow(content, ContentFolder.RepoContent);
        TownSet.LoadIntoOrThrow(content, ContentFolder.RepoContent);
        var prefabs = GameBoot.CreatePrefabs(content);
        Assert.Empty(content.BindPrefabs(prefabs));
        return (content, prefabs);
    });

    /// <summary>A world playing level <paramref name="index"/> of the progression, its first frame run.</summary>
    internal sealed class Game : IDisposable
    {
        /// <summary>
        /// A fresh name per game keeps save files apart when several games exist at once.
        /// </summary>
        public readonly string Directory = Path.Combine(Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));
        public readonly World World;
        /// <summary>
        /// Filled by the scene's build callback, so it is null until the constructor has loaded the
        /// scene.
        /// </summary>
        public SceneRefs Refs = null!;

        public Game(int index)
        {
            System.IO.Directory.CreateDirectory(Directory);
            // Tick count and seed both follow from the index, so a level plays out the same on
            // each run while different levels get different draws.
            var services = PlatformServices.CreateForTests(Directory, new ManualClock(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc), 1000 + index));
            World = new World(services, seed: index);
            // The save must exist before the scene loads, since it is what carries the level to
            // play. The index counts from 0 and the displayed number from 1, so index 2 is saved
            // with display 3.
            MemorySystem.SaveFile(new MemorySystemData(0, Array.Empty<int>()) { level = index, levelDisplay = index + 1 }, services);
            var (content, prefabs) = s_content.Value;
            var assets = new GameAssets(content, prefabs);
            World.Scenes.Register(GameScene.BuildIndex, w => Refs = GameScene.Build(w, assets));
            World.Scenes.LoadScene(GameScene.BuildIndex);
            World.Tick(Frame);
        }

        public LevelManager Level => Refs.LevelManager!;

        public void Dispose()
        {
            // A directory that can't be removed because of an I/O error is left behind rather than
            // failing the test.
            try { System.IO.Directory.Delete(Directory, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Gives one row per level index. It loads the plain content by itself, without towns or
    /// prefabs, because the number of levels is all it needs.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var levels = ContentLoader.LoadOrThrow(ContentFolder.RepoContent).Progression.levelList;
        for (int i = 0; i < levels.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Every_authored_town_passes_its_checks_against_the_content()
    {
        var (set, problems) = TownSet.Load(ContentFolder.RepoContent, s_content.Value.Content);

        // Turned into text so that a failure prints the messages themselves.
        Assert.Empty(problems.Select(p => p.ToString()));
        foreach (var layout in set!.Towns)
        {
            Assert.True(layout.Lots.Count >= 10, layout.Name);
            Assert.True(layout.Waypoints.Count >= 20, layout.Name);
            // A building takes two signs, so twelve are enough for six buildings.
            Assert.True(layout.Signs.Count >= 12, layout.Name);
            Assert.True(layout.LotWorkSpots.Count >= s_content.Value.Content.MostIngredients, layout.Name);
            // Every lot has several waypoints to wander between.
            Assert.All(layout.Lots, lot => Assert.True(layout.Waypoints.Count(w => Vector2.Distance(w, lot.Position) < layout.WanderDistance) >= 4, layout.Name + " " + lot.Name));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_sets_the_real_town_up_as_its_settings_say(int index)
    {
        using var game = new Game(index);
        var level = game.Level;
        var settings = level.currentLevelSettings!;
        var lots = level._allBuildingLots;
        var content = s_content.Value.Content;

        Assert.Same(content.Progression.levelList[index], settings);
        Assert.Equal(settings.emptyLotsThisLevel, lots.Count(l => l.lotState == LotState.Empty));
        // Rules out a lot left in some third state, such as half built.
        Assert.All(lots.Where(l => l.lotState != LotState.Empty), l => Assert.Equal(LotState.Built, l.lotState));
        var cityHall = Assert.Single(lots, l => l.lotState == LotState.Built && l.currentBuilding!.buildingType == BuildingType.CityHall);
        foreach (var building in settings.preBuilt)
        {
            var lot = Assert.Single(lots, l => l.lotState == LotState.Built && l.currentBuilding == building);
            var signs = level._activeSighs.Where(s => s._buildingLot == lot).ToList();
            Assert.Equal(2, signs.Count);
            Assert.All(signs, s => Assert.True(Vector3.Distance(s.transform.position, lot.transform.position) > 20f));
        }
        // Checking the total as well shows that neither the city hall nor a filler took signs.
        Assert.Equal(settings.preBuilt.Count * 2, level._activeSighs.Count);

        var player = game.Refs.Player!.transform.position;
        // Compared on the ground plane only, so the player's height doesn't matter, and with a
        // small tolerance because a frame has already run.
        Assert.Contains(cityHall._NPCSpawns, s => Vector2.Distance(new(s.position.X, s.position.Z), new(player.X, player.Z)) < 0.05f);

        // Checks that the types are contained, not that the lists are equal: the level also keeps
        // types from fillers that were later replaced.
        foreach (var lot in lots.Where(l => l.lotState == LotState.Built))
            foreach (var product in lot._buildingProducts)
                Assert.Contains(product.productNPC!.citizenType, level._availableCitizenTypes);
        Assert.Equal(settings.startingPopularity, level._playerPopularity);
        Assert.All(lots, l => Assert.Equal(index == 0 && l.lotState == LotState.Empty, l._tutorial!.activeSelf));
    }

    [Theory]
    // level index (its town), start, key, direction, where the ground ends
    [InlineData(0, 13f, 44f, Key.W, 0f, 1f, 50f)]      // the 100-unit square of avenues
    [InlineData(0, 13f, -44f, Key.S, 0f, -1f, 50f)]
    [InlineData(0, 44f, 13f, Key.D, 1f, 0f, 50f)]
    [InlineData(0, -44f, 13f, Key.A, -1f, 0f, 50f)]
    [InlineData(3, 60f, 0f, Key.D, 1f, 0f, 70f)]       // the 140-unit main street
    [InlineData(3, -60f, 0f, Key.A, -1f, 0f, 70f)]
    public void The_player_walking_down_a_street_stops_at_the_hedge_on_the_town_edge(int index, float x, float z, Key key, float dx, float dz, float edge)
    {
        using var game = new Game(index);
        var player = game.Refs.Player!.transform;
        // Only the place on the ground changes; the player keeps the height set-up gave it.
        player.position = new Vector3(x, player.position.Y, z);
        game.World.Input.Hold(key);
        // 400 ticks of walking for a gap of 6 units on the square, from 44 to 50, or 10 on the
        // main street, from 60 to 70.
        for (int frame = 0; frame < (int)(8f / Frame); frame++) game.World.Tick(Frame);

        // The hedge stands just past the ground's edge.
        float reached = player.position.X * dx + player.position.Z * dz;
        // The signs in dx and dz make distance toward the edge positive: on the S row z = -48
        // reads as 48. With the edge at 50 the player must end between 47 and 50, so stopping
        // early fails as well as passing through.
        Assert.InRange(reached, edge - 3f, edge);
    }

    [Theory]
    [InlineData(2)]   // pre-built buildings among the fillers
    [InlineData(7)]
    public void Citizens_of_the_starting_town_wander_the_streets_from_waypoint_to_waypoint(int index)
    {
        using var game = new Game(index);
        var level = game.Level;
        var arrivals = new Dictionary<NPCController, int>();
        var born = new Dictionary<NPCController, int>();
        // The waypoint each citizen stood at in the previous frame, or null if it was on its way.
        var atSpot = new Dictionary<NPCController, Transform?>();

        // Every lot's first citizen comes within its generation rate (at most 14 s); each is followed for a minute.
        const float bornBy = 20f, followFor = 60f;
        // (20 + 60) / 0.02 = 4000 ticks, so a citizen born as late as tick 1000 still gets its
        // full 3000.
        const int frames = (int)((bornBy + followFor) / Frame);
        for (int frame = 1; frame <= frames; frame++)
        {
            game.World.Tick(Frame);
            // Citizens appear while the town runs, so the holders are searched again each frame;
            // TryAdd succeeds only on the first sighting and fixes the birth frame.
            foreach (var lot in level._allBuildingLots)
            {
                foreach (var child in lot._npcHolder!.Children)
                {
                    var npc = child.GetComponent<NPCController>()!;
                    if (born.TryAdd(npc, frame)) arrivals[npc] = 0;
                    var spot = npc._wanderSpot;
                    bool there = spot != null && Vector3.Distance(spot.position, npc.transform.position) <= NPCController.SpotReachDistance;
                    atSpot.TryGetValue(npc, out var last);
                    // Counts only the frame in which a citizen comes within reach. Standing at a
                    // waypoint for fifty frames is one arrival; leaving and coming back makes two,
                    // because the remembered spot is cleared in between.
                    if (there && last != spot && frame - born[npc] <= followFor / Frame) arrivals[npc]++;
                    atSpot[npc] = there ? spot : null;
                }
            }
        }

        // Later births are left out, since they couldn't be followed for the whole minute.
        var early = born.Where(b => b.Value <= bornBy / Frame).Select(b => b.Key).ToList();
        Assert.True(early.Count >= level._allBuildingLots.Count(l => l.lotState == LotState.Built));
        Assert.All(early, npc => Assert.True(arrivals[npc] >= 3, $"{npc.name} of {npc._origin!.name} reached {arrivals[npc]} waypoints"));
    }
}
