using static Townfolk.Game.Tests.Player.RealTownView;
using Townfolk.Game.Environment;
using Townfolk.Game.Tests.Level;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.Player;

/// <summary>
/// In the authored town, built as the game builds it: a tree or bush standing between the camera and the player fades
/// like a building, and comes back once the player steps out from behind it; flat ground patches never get in the way.
/// (A bush is lower than the view's line to the player wherever the player can stand behind it.)
/// </summary>
public class RealTownDecorationFadeTests
{
    [Theory]
    [InlineData("Tree", 1.6f)]
    [InlineData("Lamp", 1.0f)]
    public void A_decoration_between_the_camera_and_the_player_fades_to_a_quarter_and_comes_back(string kind, float behind)
    {
        using var game = new RealTownTests.Game(0);
        var player = game.Refs.Player!;
        Settle(game);
        var away = Away(game);

        var decorations = game.World.FindObjectsOfType<ViewFade>().Where(d => d.gameObject.name.StartsWith(kind + " ")).ToList();
        Assert.True(decorations.Count > 4, $"only {decorations.Count} {kind.ToLowerInvariant()}s can fade");
        ViewFade? faded = null;
        foreach (var d in decorations.Take(10))
        {
            PlaceAt(player, d.transform.position + away * behind);
            Settle(game);
            if (d.IsFaded) { faded = d; break; }
        }
        Assert.True(faded != null, $"standing just behind ten {kind.ToLowerInvariant()}s in turn faded none of them");
        var renderers = faded!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.All(r.sharedMaterials, m => Assert.Equal(0.25f, m.GetColor("_BaseColor").a, 3)));

        PlaceAt(player, faded.transform.position - away * 8f);
        Settle(game);
        Assert.False(faded.IsFaded);
        Assert.All(renderers, r => Assert.All(r.sharedMaterials, m => Assert.Equal(1f, m.GetColor("_BaseColor").a, 3)));
        // Only the faded one has materials of its own: the others still share the town's.
        var other = decorations.First(d => d != faded).GetComponentInChildren<MeshRenderer>()!;
        Assert.NotSame(renderers[0].sharedMaterials[0], other.sharedMaterials[0]);
        Assert.Equal(1f, other.sharedMaterials[0].GetColor("_BaseColor").a, 3);
    }

    [Fact]
    public void Flat_ground_patches_have_nothing_for_the_view_to_fade()
    {
        using var game = new RealTownTests.Game(0);
        var patches = game.World.FindObjectsOfType<PrefabVariation>().Where(v => v.gameObject.name.StartsWith("FlowerPatch ")).ToList();
        Assert.NotEmpty(patches);
        Assert.All(patches, p => Assert.Null(p.GetComponent<ViewFade>()));
    }
}
