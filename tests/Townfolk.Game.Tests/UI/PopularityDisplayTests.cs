/*
 * Exercises the popularity display through UpdatePopularityDisplay: the fill's sprite, the
 * percentage text, the gliding bar, and the word, face and tint of the mood beside it. Each test
 * sets the bar's value and the level's popularity by hand, calls the update and then steps frames.
 * The starting bar value matters as much as the popularity, because the band is chosen from the
 * bar and the glide starts there.
 */
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

public class PopularityDisplayTests
{
    private const int Unchanged = -1;

    /// <summary>
    /// Put on the fill before a call, so that a call which leaves the sprite alone can be told from
    /// one that sets a band.
    /// </summary>
    private static readonly Sprite Marker = new("set before the call");

    /// <summary>The band index the fill shows, or <see cref="Unchanged"/> while it shows the sprite set before.</summary>
    private static int BandShown(UIManager ui)
    {
        var sprite = ui._popularityBarImage!.sprite;
        return sprite == Marker ? Unchanged : Array.IndexOf(ui._popularityBarColors, sprite);
    }

    // The band is read from the bar before it glides, so it shows the previous popularity's band and catches
    // up at the next call.
    [Theory]
    [InlineData(50, 49, 0, 1)]
    [InlineData(25, 24, 1, 2)]
    [InlineData(15, 14, 2, 3)]
    [InlineData(60, 10, 0, 3)]
    [InlineData(100, 100, Unchanged, Unchanged)]
    public void The_band_lags_one_call_behind_the_popularity(int before, int after, int bandNow, int bandNext)
    {
        // For 50 to 49, the first call reads the bar at 0.50 and gives band 0; a second later the
        // bar stands at 0.49 and the next call gives band 1. For 100 to 100 the marker survives
        // both calls.
        using var scene = new InterfaceScene();
        var ui = scene.Ui;
        var bar = ui._popularityBar!;
        ui._popularityBarImage!.sprite = Marker;
        bar.value = before / 100f;
        scene.Level._playerPopularity = after;

        ui.UpdatePopularityDisplay();
        Assert.Equal(bandNow, BandShown(ui));

        scene.Tick();
        Assert.Equal(after + "%", ui._popularityValueDisplay!.text);
        // Lets the glide finish, since the second call would otherwise pick its band from a value
        // still on the way.
        scene.Run(1f);
        Assert.Equal(after / 100f, bar.value);

        ui.UpdatePopularityDisplay();
        Assert.Equal(bandNext, BandShown(ui));
    }

    [Fact]
    public void The_text_jumps_to_the_popularity_while_the_bar_glides_for_a_second()
    {
        using var scene = new InterfaceScene();
        var ui = scene.Ui;
        var bar = ui._popularityBar!;
        bar.value = 0.5f;
        scene.Level._playerPopularity = 49.5f;   // halves round away from zero

        ui.UpdatePopularityDisplay();
        scene.Tick();
        Assert.Equal("50%", ui._popularityValueDisplay!.text);
        // Strictly between the start (0.5) and the target (0.495), so this fails both for a bar
        // that jumps and for one that has not moved.
        Assert.InRange(bar.value, 0.4951f, 0.4999f);

        scene.Run(0.5f);
        Assert.InRange(bar.value, 0.4951f, 0.4999f);
        scene.Run(0.5f);
        Assert.Equal(0.495f, bar.value);
    }

    [Fact]
    public void The_face_and_the_word_beside_the_bar_name_the_band_shown()
    {
        using var scene = new InterfaceScene();
        var ui = scene.Ui;
        var mood = ui._popularityBar!.GetComponentInParent<PopularityMood>()!;
        // Bar and popularity already agree here, so the band does not lag and one call is enough.
        ui._popularityBar.value = 0.1f;
        scene.Level._playerPopularity = 10;

        ui.UpdatePopularityDisplay();
        scene.Tick();

        Assert.Equal("Critical!", mood._word!.text);
        Assert.Equal(InterfaceSprites.MoodCritical, mood._face!.sprite!.name);
    }

    [Fact]
    public void Each_band_has_its_own_word_face_and_tint_on_both_the_fill_and_the_face()
    {
        using var scene = new InterfaceScene();
        var ui = scene.Ui;
        var mood = ui._popularityBar!.GetComponentInParent<PopularityMood>()!;
        var tints = new List<Color>();
        // From the lowest band up, so every word is one the mood wrote (the scene starts on the top band's).
        foreach (var (popularity, word, face) in new[]
                 {
                     (10, "Critical!", "UI_Mood_Critical"), (20, "Low", "UI_Mood_Low"),
                     (40, "Good", "UI_Mood_Fair"), (60, "Great", "UI_Mood_High"),
                 })
        {
            ui._popularityBar.value = popularity / 100f;
            scene.Level._playerPopularity = popularity;
            ui.UpdatePopularityDisplay();
            scene.Tick();

            Assert.Equal(word, mood._word!.text);
            Assert.Equal(face, mood._face!.sprite!.name);
            Assert.Equal(mood._barFill!.color, mood._face.color);
            tints.Add(mood._face.color);
        }
        Assert.Equal(4, tints.Distinct().Count());
    }
}
