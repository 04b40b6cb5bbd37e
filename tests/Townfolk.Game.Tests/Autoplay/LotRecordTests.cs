using Townfolk.Game.Autoplay;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.Tests.Lots;

namespace Townfolk.Game.Tests.Autoplay;

public class LotRecordTests
{
    private static LotState State(char c) => c switch { 'E' => LotState.Empty, 'S' => LotState.Building, _ => LotState.Built };

    /// <summary>
    /// One lot's state at the level's start and at each later look (E empty, S site, B built), and whether the
    /// level report names its building.
    /// </summary>
    [Theory]
    [InlineData("E", "SB", true)]
    [InlineData("E", "B", true)]       // a site the crowd filled at once: empty at one look, built at the next
    [InlineData("E", "EEB", true)]
    [InlineData("E", "SS", false)]     // still a site when the level ends
    [InlineData("B", "BB", false)]     // built when the level began
    [InlineData("E", "", false)]
    public void The_report_names_a_building_finished_during_the_level_however_the_looks_fall(string start, string looks, bool named)
    {
        using var town = new TownRig(lots: 1);
        var lot = town.Lots[0];
        lot.currentBuilding = town.Content.Farm;
        lot.lotState = State(start[0]);
        var record = new LotRecord();
        var changed = new List<BuildingLot>();
        record.Begin(town.Lots);

        foreach (char c in looks)
        {
            var before = lot.lotState;
            lot.lotState = State(c);
            record.Look(town.Lots, changed);
            Assert.Equal(before != lot.lotState, changed.Contains(lot));
        }

        Assert.Equal(named ? new[] { "Farm" } : Array.Empty<string>(), record.Built);
    }

    [Fact]
    public void Buildings_are_named_in_the_order_they_were_seen_finished_and_a_new_level_starts_afresh()
    {
        using var town = new TownRig(lots: 3);
        foreach (var lot in town.Lots) lot.lotState = LotState.Empty;
        town.Lots[0].currentBuilding = town.Content.School;
        town.Lots[2].currentBuilding = town.Content.Farm;
        var record = new LotRecord();
        var changed = new List<BuildingLot>();
        record.Begin(town.Lots);

        town.Lots[2].lotState = LotState.Built;
        record.Look(town.Lots, changed);
        town.Lots[0].lotState = LotState.Built;
        record.Look(town.Lots, changed);
        Assert.Equal(new[] { "Farm", "School" }, record.Built);

        record.Begin(town.Lots);
        record.Look(town.Lots, changed);
        Assert.Empty(record.Built);
        Assert.Empty(changed);
    }
}
