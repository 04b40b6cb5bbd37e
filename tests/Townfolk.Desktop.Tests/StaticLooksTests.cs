/*
 * Checks which materials may have their colour baked into merged geometry and which must be drawn
 * with their own material. StaticLooks.Of gives the look; Baked notes a material as merged,
 * Changed reports a later change to it, and Rebuilding starts the next round.
 */
using Townfolk.Desktop.Rendering;
using Townfolk.Platform.Core;
using Townfolk.Platform.Rendering;

namespace Townfolk.Desktop.Tests;

public class StaticLooksTests
{
    [Fact]
    public void Opaque_materials_differing_only_in_colour_share_a_baked_look_and_others_keep_their_own()
    {
        var looks = new StaticLooks();
        var grass = new Material("Grass", new Color(0.3f, 0.7f, 0.2f));
        var moss = new Material("Moss", new Color(0.2f, 0.5f, 0.2f));
        var glowing = new Material("Glowing", new Color(0.3f, 0.7f, 0.2f)) { emissionColor = new Color(0.5f, 0.5f, 0f) };
        var glass = new Material("Glass", new Color(0.8f, 0.9f, 1f, 0.4f));
        var bright = new Material("Bright", new Color(1.6f, 1f, 1f));

        Assert.True(looks.Of(grass).IsBaked);
        // Looks compare by value: two different colours give equal looks, so both materials can go
        // into one mesh.
        Assert.Equal(looks.Of(grass), looks.Of(moss));
        Assert.NotEqual(looks.Of(grass), looks.Of(glowing));
        Assert.Equal(glass, looks.Of(glass).Material);     // see-through: drawn apart, its alpha live
        Assert.Equal(bright, looks.Of(bright).Material);   // brighter than a vertex colour holds
    }

    [Fact]
    public void A_baked_material_that_changes_asks_for_one_rebuild_and_is_kept_apart_after_it()
    {
        var looks = new StaticLooks();
        var wall = new Material("Wall", new Color(0.9f, 0.8f, 0.7f));
        // Changed has something to watch only once a material is noted as baked.
        looks.Baked(wall);
        Assert.False(looks.Changed());

        wall.color = new Color(0.9f, 0.8f, 0.7f, 0.25f);   // faded
        Assert.True(looks.Changed());
        Assert.Equal(wall, looks.Of(wall).Material);

        // Rebuilt without it baked: nothing more to report, even as it fades back.
        looks.Rebuilding();
        // Even its first colour back doesn't return the wall to the baked ones.
        wall.color = new Color(0.9f, 0.8f, 0.7f);
        Assert.False(looks.Changed());
        Assert.Equal(wall, looks.Of(wall).Material);
    }
}
