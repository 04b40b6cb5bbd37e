using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Tests.Lots;

/// <summary>
/// Standing still on an empty lot. The stillness count is the lot's own: it starts at 0.001 s on entering,
/// grows by each physics step of stillness, and drops to 0 (off) at the moment the building list is opened.
/// </summary>
public class LotClaimTests
{
    private static readonly Vector3 Away = new(-40f, 0f, 0f);

    /// <summary>Walks the player onto an empty lot and through a list of (seconds, moving) spells on it.</summary>
    private static (TownRig Rig, BuildingLot Lot) OnEmptyLot(params (float Seconds, bool Moving)[] spells)
    {
        var rig = new TownRig();
        var lot = rig.FirstLot(LotState.Empty);
        foreach (var (seconds, moving) in spells)
        {
            rig.PlacePlayer(lot.transform.position, moving);
            rig.Seconds(seconds);
        }
        return (rig, lot);
    }

    [Theory]
    // spells of stillness and movement on the lot, then whether the list has opened
    [InlineData(new[] { 0.98f }, new[] { false }, false)]
    [InlineData(new[] { 1.02f }, new[] { false }, true)]
    [InlineData(new[] { 3f }, new[] { true }, false)]
    [InlineData(new[] { 0.5f, 1f, 0.42f }, new[] { false, true, false }, false)]
    [InlineData(new[] { 0.5f, 1f, 0.52f }, new[] { false, true, false }, true)]
    [InlineData(new[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.22f }, new[] { false, true, false, true, false, true, false, true, false, false }, true)]
    public void The_list_opens_after_more_than_a_second_of_stillness_counted_from_entering(float[] seconds, bool[] moving, bool opened)
    {
        var (rig, lot) = OnEmptyLot(seconds.Zip(moving).ToArray());
        using (rig)
        {
            if (opened) Assert.Equal(0f, lot._playerIdleTimeOnLot);
            else Assert.InRange(lot._playerIdleTimeOnLot, BuildingLot.ClaimCountStart, BuildingLot.ClaimSeconds);
            // The building list is open for this lot, or for none.
            Assert.Same(opened ? lot : null, rig.UI._currentInteractingLot);
        }
    }

    [Fact]
    public void Once_opened_the_list_does_not_reopen_until_the_player_enters_again()
    {
        var (rig, lot) = OnEmptyLot((1.1f, false), (3f, false));
        using (rig)
        {
            Assert.Equal(0f, lot._playerIdleTimeOnLot);
            Assert.Same(lot, rig.UI._currentInteractingLot);
            var list = rig.UI._buildingListWindow = new GameObject(rig.World, "Building List");
            list.SetActive(true);

            rig.PlacePlayer(Away);
            rig.Step();
            Assert.Equal(0f, lot._playerIdleTimeOnLot);
            Assert.Null(rig.UI._currentInteractingLot);
            Assert.False(list.activeSelf);

            rig.PlacePlayer(lot.transform.position);
            rig.Step();
            Assert.Equal(BuildingLot.ClaimCountStart, lot._playerIdleTimeOnLot);
            rig.Seconds(0.5f);
            Assert.True(lot._playerIdleTimeOnLot > 0.45f);
            rig.Seconds(0.52f);
            Assert.Equal(0f, lot._playerIdleTimeOnLot);
        }
    }

    [Theory]
    [InlineData(LotState.Built)]
    [InlineData(LotState.Building)]
    public void Standing_on_a_lot_that_is_not_empty_never_counts(LotState state)
    {
        using var rig = new TownRig();
        var lot = rig.FirstLot(LotState.Empty);
        if (state == LotState.Building) lot.StartBuilding(rig.Content.Clinic);
        else lot = rig.FirstLot(LotState.Built);
        rig.Step(10);
        var elsewhere = rig.FirstLot(LotState.Empty);
        rig.UI.InteractionWithEmptyLot(true, elsewhere);

        rig.PlacePlayer(lot.transform.position);
        rig.Seconds(3f);
        // Entering still sets the count, but no step adds to it and the list never opens.
        Assert.Equal(BuildingLot.ClaimCountStart, lot._playerIdleTimeOnLot);

        rig.PlacePlayer(Away);
        rig.Step();
        // Leaving a lot that is not empty leaves everything (a list opened elsewhere) alone.
        Assert.Equal(BuildingLot.ClaimCountStart, lot._playerIdleTimeOnLot);
        Assert.Same(elsewhere, rig.UI._currentInteractingLot);
    }
}
