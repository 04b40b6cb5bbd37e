using Townfolk.Game.Content;
using Townfolk.Game.Overworld;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Progress;

/// <summary>Which level a scene plays: the progression's next one, then in the random phase the one of the city reached.</summary>
public class LevelChoiceTests
{
    private static (GameManager Manager, List<LevelSettings> Levels, World World) Game(int seed)
    {
        var world = new World(seed: seed);
        var manager = new GameObject(world, "GameManager").AddComponent<GameManager>();
        var levels = Enumerable.Range(1, 5).Select(i => new LevelSettings { name = $"Level {i}" }).ToList();
        manager._progression = new Progression { randomizeLevelsAfter = 2 };
        manager._progression.levelList.AddRange(levels);
        // Cities 0 to 4 play levels 1 to 5; city 5 plays none.
        manager._levelOfCity = levels.Cast<LevelSettings?>().Append(null).ToList();
        return (manager, levels, world);
    }

    [Theory]
    // record level, shown level, city the last trip reached, expected level index (-1: any of the random phase)
    [InlineData(1, 2, 4, 1)]     // in the progression the record decides, wherever the figure stands
    [InlineData(4, 5, 0, 4)]
    [InlineData(5, 6, 3, 3)]     // random phase: the level of the city reached
    [InlineData(5, 6, 4, 4)]
    [InlineData(5, 6, 2, 2)]     // the first level of the random phase counts too
    [InlineData(5, 6, 1, -1)]    // a city whose level is before the random phase: a random draw
    [InlineData(5, 6, 5, -1)]    // a city without a level: a random draw
    [InlineData(5, 6, 9, -1)]    // a stored city the map does not have
    public void The_level_follows_the_record_then_the_city_reached(int level, int display, int city, int expected)
    {
        var picks = new HashSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            var (manager, levels, world) = Game(seed);
            world.Services.Preferences.SetInt(LevelTransitionManager.CurrentCityKey, city);
            picks.Add(levels.IndexOf(manager.ChooseLevel(level, display)!));
        }
        if (expected >= 0) Assert.Equal([expected], picks);
        else Assert.Equal([2, 3, 4], picks.Order());
    }

    [Fact]
    public void In_the_random_phase_the_first_city_of_the_map_decides_like_any_other()
    {
        for (int seed = 0; seed < 10; seed++)
        {
            var (manager, levels, world) = Game(seed);
            manager._levelOfCity[0] = levels[3];
            world.Services.Preferences.SetInt(LevelTransitionManager.CurrentCityKey, 0);

            Assert.Same(levels[3], manager.ChooseLevel(5, 6));
        }
    }
}
