/*
 * Requires a distinct mesh, named after its look, for each entry in
 * ContentPrefabNames.BuildingLooks, and clearly different outfit colours for pairs of citizen
 * kinds that could be confused.
 */
using Townfolk.Game.Art;
using Townfolk.Game.Content;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Lots;

/// <summary>Every building kind and citizen kind of the content has a look of its own.</summary>
public class BuildingLookTests
{
    [Fact]
    public void Every_building_look_is_a_model_of_its_own()
    {
        var meshes = new HashSet<Mesh>();
        foreach (string look in ContentPrefabNames.BuildingLooks)
        {
            var mesh = TownModels.Building(look);
            // Add returns false for a mesh the set already holds, so a repeat fails here and names
            // the look.
            Assert.True(meshes.Add(mesh), $"{look} shares its model with another look");
            Assert.Equal(look, mesh.name);
        }
    }

    [Theory]
    [InlineData(CitizenType.Firefighter, CitizenType.Builder)]
    [InlineData(CitizenType.Librarian, CitizenType.Citizen)]
    [InlineData(CitizenType.Baker, CitizenType.Doctor)]
    public void A_new_citizen_kind_dresses_apart_from_the_kind_it_could_be_taken_for(CitizenType kind, CitizenType lookalike)
    {
        var a = TownModels.Outfit(kind);
        var b = TownModels.Outfit(lookalike);
        // Alpha does not count. Three channels 0.1 apart add up to 0.3, which is too close to
        // pass.
        float difference = MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        Assert.True(difference > 0.4f, $"{kind} and {lookalike} wear nearly the same colour");
        Assert.NotEqual(TownModels.Outfit((CitizenType)99), a);
    }
}
