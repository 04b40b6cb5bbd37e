/*
 * Checks generated towns in three ways. Each pattern is written into a copy of the repository's
 * content and read back through the loader, the town set and the validator; two runs are compared
 * as JSON text for repeatability; and a requested size and lot count are compared with the result.
 */
using Townfolk.Game.Content;
using Townfolk.Game.Tests.Content;
using Townfolk.Game.Tools;

namespace Townfolk.Game.Tests.Tools;

/// <summary>Towns made from a seed: written as a town file the validator accepts, the same for the same seed.</summary>
public class TownGeneratorTests
{
    public static TheoryData<TownPattern, int> Plans()
    {
        var data = new TheoryData<TownPattern, int>();
        // Patterns come from the enum itself, so a newly added one is tested with the three seeds
        // without an edit here.
        foreach (var pattern in Enum.GetValues<TownPattern>())
            foreach (int seed in new[] { 1, 2, 77 })
                data.Add(pattern, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void A_generated_town_file_passes_every_check_of_a_content_folder(TownPattern pattern, int seed)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        var town = TownGenerator.Generate(seed, new TownGeneratorOptions { Pattern = pattern }, "made");
        folder.Write("towns/made.json", TownWriter.ToJson(town));
        // Played by the first level, so the level's needs are held against it too.
        folder.Edit(ContentFiles.Levels, l => l.Named("Level 1")["town"] = "made");
        // Loaded only after the town is written and the level edited, so the town set is checked
        // against content whose first level names "made".
        var content = ContentLoader.LoadOrThrow(folder.Path);

        var (set, problems) = TownSet.Load(folder.Path, content);

        // Checked before the set is used, so a failed load shows its problems as text instead of a
        // null set.
        Assert.Empty(problems.Select(p => p.ToString()));
        Assert.True(set!.TryGet("made", out var read));
        Assert.Equal(town.Lots.Count, read.Lots.Count);
        Assert.InRange(read.Lots.Count, 10, 40);
        Assert.Equal(town.Streets.Count, read.Streets.Count);
        Assert.Equal(town.Signs.Count, read.Signs.Count);
        Assert.Empty(ContentValidator.Validate(folder.Path).Select(p => p.ToString()));
    }

    [Fact]
    public void The_same_seed_gives_the_same_town_and_another_seed_another()
    {
        var options = new TownGeneratorOptions { Pattern = TownPattern.Grid };
        string first = TownWriter.ToJson(TownGenerator.Generate(5, options, "a"));

        Assert.Equal(first, TownWriter.ToJson(TownGenerator.Generate(5, options, "a")));
        // Options and town name stay the same, so only the seed can account for the difference.
        Assert.NotEqual(first, TownWriter.ToJson(TownGenerator.Generate(6, options, "a")));
    }

    [Theory]
    [InlineData(TownPattern.Square, 96f, 12)]
    [InlineData(TownPattern.Crossroads, 80f, 10)]
    [InlineData(TownPattern.Grid, 140f, 30)]
    [InlineData(TownPattern.MainStreet, 150f, 18)]
    public void Size_and_lots_are_kept_as_asked(TownPattern pattern, float size, int lots)
    {
        var town = TownGenerator.Generate(3, new TownGeneratorOptions { Pattern = pattern, Size = size, Lots = lots }, "t");

        // Size is the ground's longer side: 96 asks for a maximum of exactly 96, whichever axis
        // has it.
        Assert.Equal(size, MathF.Max(town.GroundSize.X, town.GroundSize.Y));
        Assert.Equal(lots, town.Lots.Count);
    }
}
