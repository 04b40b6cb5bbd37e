using Townfolk.Desktop.Tests.Play;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>The season's looks round and in the town, in the real window, played by script on a winter level.</summary>
public class SeasonViewTests
{
    private readonly ITestOutputHelper _out;

    public SeasonViewTests(ITestOutputHelper output) => _out = output;

    /// <summary>The seventh level of the progression is the first winter one.</summary>
    private const int WinterLevel = 6;

    /// <summary>From the town's middle to its far edge (the camera looks toward +z): the land beyond comes into view.</summary>
    private const string ToTheFarEdge = """
        until not transition within 120
        wait 30
        shot middle
        walk 0 45 within 2400
        wait 60
        shot edge
        """;

    [SkippableFact]
    public void At_the_town_s_far_edge_the_theme_s_scenery_beyond_it_is_in_view_and_snowy_trees_stand_in_the_town()
    {
        Display.Require();
        var data = Play.Play.DataAtLevel(WinterLevel);
        try
        {
            var run = Play.Play.Run(_out, ToTheFarEdge, size: "960x540", data: data);
            var (middle, edge) = (run.Look("middle"), run.Look("edge"));
            middle.SavePicture("winter-middle.png");
            edge.SavePicture("winter-edge.png");
            _out.WriteLine($"scenery: {middle.Scenery} in the middle, {edge.Scenery} at the edge; player at {edge.Player}");
            Assert.True(edge.Player.Z > 40f, $"the walk did not reach the far edge: {edge.Player}");
            // Every tile's scenery but what stands in the town's clearing is shown, and some of it is in view.
            Assert.True(edge.Scenery.Shown >= 40, $"only {edge.Scenery.Shown} pieces of the theme's scenery are shown");
            // How many depends on the tiles drawn beyond the edge (a drift has less on it than a wood); fitted round
            // the meadow instead of the town, none at all is left there.
            Assert.True(edge.Scenery.InView >= 2, $"only {edge.Scenery.InView} pieces of scenery in view at the town's edge");

            // In the snow the town's trees and bushes are white: no leafy green is left in the picture (the tiles'
            // pines are a far darker green).
            double green = LeafyGreen(middle.Picture);
            _out.WriteLine($"leafy green: {green:P2} of the picture");
            Assert.True(green < 0.002, $"{green:P2} of the winter town is leafy green: its trees are still in leaf");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static double LeafyGreen(Png png)
    {
        int n = 0;
        Pixels.ForEach(png, new PixelRect(0, 0, png.Width, png.Height), c =>
        {
            int r = (int)(c >> 24), g = (int)((c >> 16) & 255), b = (int)((c >> 8) & 255);
            if (g > 140 && g - r > 35 && g - b > 45) n++;
        });
        return n / (double)(png.Width * png.Height);
    }
}
