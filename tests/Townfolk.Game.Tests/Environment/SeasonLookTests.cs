using Townfolk.Game.Content;
using Townfolk.Game.Environment;
using Townfolk.Game.Scene;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Environment;

/// <summary>
/// The town's lawn and hedges are shared by every scene, so each level must set its own season's look: one
/// level's snow or autumn lawn must not stay on the next level's town.
/// </summary>
public class SeasonLookTests
{
    private static void Play(Theme theme)
    {
        _ = new World();
        new GameObject("Environment").AddComponent<EnvironmentDirector>().Apply(theme);
    }

    [Fact]
    public void Each_level_puts_its_own_season_on_the_lawn_and_the_hedges_and_a_plain_one_brings_the_green_back()
    {
        Play(new Theme { name = "Plain" });
        var green = TownBuilder.LawnMaterial.color;
        var hedges = TownBuilder.HedgeMaterial.color;

        var autumn = Color.FromBytes(181, 154, 85);
        Play(new Theme { name = "Autumn", townLawnColor = autumn });
        Assert.Equal(autumn, TownBuilder.LawnMaterial.color);
        Assert.Equal(hedges, TownBuilder.HedgeMaterial.color);

        Play(new Theme { name = "Winter", townLawnColor = Color.FromBytes(238, 243, 248), snowyTownDecorations = true });
        Assert.Equal(Color.FromBytes(238, 243, 248), TownBuilder.LawnMaterial.color);
        var snowyHedges = TownBuilder.HedgeMaterial.color;
        Assert.NotEqual(hedges, snowyHedges);
        Assert.True(snowyHedges.r > 0.8f && snowyHedges.g > 0.8f && snowyHedges.b > 0.8f, $"hedges under snow are {snowyHedges}");

        // A lawn colour that is not there (clear) keeps the town's own green.
        Play(new Theme { name = "Plain again", townLawnColor = new Color(0.2f, 0.9f, 0.2f, 0f) });
        Assert.Equal(green, TownBuilder.LawnMaterial.color);
        Assert.Equal(hedges, TownBuilder.HedgeMaterial.color);
        Assert.NotEqual(autumn, green);
    }
}
