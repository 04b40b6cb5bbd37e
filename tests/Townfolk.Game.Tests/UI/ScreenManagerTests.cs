/*
 * Checks what the screen manager puts on the counters and the results screen, and when. The first
 * class calls the manager directly; the second starts from the game manager's money and the
 * continue button, and follows the amount to the label. Timed tests take the scheduler's clock
 * just before the call under test and step to moments counted from it, in frames of 0.02 s.
 * Moments that fall between two frames are therefore sampled on the frames either side.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Scene;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;

namespace Townfolk.Game.Tests.UI;

public class ScreenManagerTests
{
    [Theory]
    [InlineData(0, 0, 1, "000", "0", "Lv.1")]
    [InlineData(7, 3, 3, "007", "3", "Lv.3")]
    [InlineData(1000, 12, 27, "1000", "12", "Lv.27")]
    [InlineData(123456, 10000, 10000, "123456", "10000", "Lv.10000")]
    public void The_counters_show_the_save_record(int money, int keys, int level, string moneyText, string keysText, string levelText)
    {
        using var scene = new InterfaceScene();
        var screens = scene.Screens;

        // Money is padded to at least three digits and longer amounts are left whole, while keys
        // stay unpadded.
        screens.Init(money, keys, level);

        Assert.Equal((moneyText, keysText, levelText), (screens._moneyAmount!.text, screens._keysAmount!.text, screens._levelDisplay!.text));
    }

    [Fact]
    public void The_game_managers_start_up_shows_its_record()
    {
        using var scene = new InterfaceScene();
        Assert.Equal(("000", "0"), (scene.Screens._moneyAmount!.text, scene.Screens._keysAmount!.text));
        scene.Screens.SetKeys(4);
        Assert.Equal("4", scene.Screens._keysAmount.text);
    }

    [Fact]
    public void Money_counts_up_over_a_second_and_a_new_count_starts_from_the_number_shown()
    {
        using var scene = new InterfaceScene();
        var screens = scene.Screens;
        var label = screens._moneyAmount!;
        screens.Init(0, 0, 1);

        screens.SetMoney(100);
        scene.Run(0.5f);
        int shown = int.Parse(label.text);
        Assert.InRange(shown, 1, 99);
        Assert.Equal(3, label.text.Length);

        // The first count still has half a second to run. It has to be dropped here, or its lower
        // numbers would mix with those of the second and break the rising order checked below.
        screens.SetMoney(200);
        var seen = new List<int>();
        // 50 frames of 0.02 s make the full second a count takes.
        for (int i = 0; i < 50; i++)
        {
            scene.Tick();
            seen.Add(int.Parse(label.text));
        }

        Assert.True(seen[0] >= shown, "the second count starts from the number on the label");
        Assert.Equal(seen.Order(), seen);                          // never falls back to the first count's numbers
        Assert.Equal("200", label.text);
    }

    [Fact]
    public void A_percentage_count_bumps_its_label_at_every_step()
    {
        using var scene = new InterfaceScene();
        var label = scene.Screens._keysAmount!;
        var animator = label.GetComponent<Animator>()!;
        // The count reads its starting number from the label, percent sign included, so this makes
        // it run from 40 to 60. The keys label serves because it carries an animator to bump.
        label.text = "40%";

        scene.Screens.GradualValueIncrease(60, label, isPercentage: true);
        scene.Tick();
        Assert.True(animator.IsTriggerSet(Animator.Trigger));
        Assert.EndsWith("%", label.text);
        scene.Run(1f);

        Assert.Equal("60%", label.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_won_level_shows_the_panel_at_one_second_the_stars_one_by_one_and_the_title_last(int stars)
    {
        using var scene = new InterfaceScene();
        var screens = scene.Screens;
        screens.StartGame();
        // Stars of an earlier display must not count.
        for (int i = 0; i < 2; i++) screens._ratingStarPrefab!.Instantiate(screens._ratingStarsHolder!.transform);
        scene.Tick();

        double start = scene.World.Scheduler.Now;
        screens.ShowResults(true, stars);
        scene.Tick();
        Assert.True(screens._results!.isShown);
        Assert.False(screens._inGame!.isShown);
        Assert.True(screens._levelCompletePanel!.activeSelf);
        Assert.False(screens._levelFailPanel!.activeSelf);

        // The panel comes at 1 s, stars at 1.5, 1.75 and 2 s, and the title at 2.25 s. With three
        // stars the holder has one at 1.74 s, two at 1.76 s and three at 2 s. With none it stays
        // empty, yet the title keeps the same moment.
        var timeline = new (float at, bool panel, int stars, bool title)[]
        {
            (0.02f, false, 0, false), (0.98f, false, 0, false), (1.0f, true, 0, false),
            (1.48f, true, 0, false), (1.5f, true, Math.Min(stars, 1), false), (1.74f, true, Math.Min(stars, 1), false),
            (1.76f, true, Math.Min(stars, 2), false), (2.0f, true, stars, false), (2.24f, true, stars, false),
            (2.26f, true, stars, true), (4f, true, stars, true),
        };
        foreach (var (at, panel, shownStars, title) in timeline)
        {
            scene.RunUntil(start, at);
            // The moment is put on both sides so that a failed comparison tells which sample it
            // was.
            Assert.Equal((at, panel), (at, screens._ratingsPanel!.activeSelf));
            Assert.Equal((at, shownStars), (at, Children(screens._ratingStarsHolder).Count));
            Assert.Equal((at, title), (at, screens._ratingTitle!.gameObject.activeSelf));
        }
        // The titles are indexed by the number of stars, with the entry for no stars first.
        Assert.Equal(InterfaceBuilder.RatingTitles[stars], screens._ratingTitle!.text);
    }

    [Fact]
    public void A_lost_level_shows_the_failed_content_at_once_and_schedules_nothing()
    {
        using var scene = new InterfaceScene();
        var screens = scene.Screens;
        screens.StartGame();
        // Counted after StartGame, so that anything starting play has scheduled is part of the
        // baseline.
        int pending = scene.World.Scheduler.PendingCount;

        screens.ShowResults(false, 0);

        Assert.Equal(pending, scene.World.Scheduler.PendingCount);
        Assert.True(screens._results!.isShown);
        Assert.False(screens._inGame!.isShown);
        Assert.True(screens._levelFailPanel!.activeSelf);
        Assert.False(screens._levelCompletePanel!.activeSelf);
        Assert.False(screens._ratingsPanel!.activeSelf);
    }
}

public class MoneyLabelTests
{
    [Fact]
    public void Money_given_or_spent_elsewhere_is_counted_onto_the_label()
    {
        using var scene = new InterfaceScene();
        var label = scene.Screens._moneyAmount!;

        scene.Game.GetMoney(120);   // a collected reward
        // A little over the one second a count lasts, so the label has reached its final number.
        scene.Run(1.1f);
        Assert.Equal("120", label.text);

        // A negative amount spends: 120 - 45 leaves 75, padded to "075".
        scene.Game.GetMoney(-45);   // what a purchase does
        scene.Run(1.1f);
        Assert.Equal("075", label.text);
    }

    [Fact]
    public void Continuing_after_a_win_pays_once_and_the_money_counts_up_only_once_the_cut_out_lifts()
    {
        using var scene = new InterfaceScene();
        var screens = scene.Screens;
        screens.StartGame();
        scene.Run(0.6f);
        screens.ShowResults(true, 2);
        scene.Tick();
        var controls = screens._levelCompletePanel!.GetComponent<ResultsControls>()!;
        Assert.Equal("+150", controls._rewardLabel!.text);   // 50 for the win and 50 a star

        double start = scene.World.Scheduler.Now;
        controls.ContinueAfterWin();
        controls.ContinueAfterWin();   // a double press
        // The record is paid at once, ahead of the label, and a second payment would make it 300.
        Assert.Equal(150, scene.Game.data!.money);
        // Under the cut-out (shown again a tenth of a second on, covering for 0.45 and holding for 0.65) the
        // label keeps the old amount; it counts up over the second after.
        scene.RunUntil(start, 1.18f);
        // The cover lifts at about 0.1 + 0.45 + 0.65 = 1.2 s, so this is just before the count
        // begins, 1.7 s is about halfway through it and 2.3 s is past its end.
        Assert.Equal("000", screens._moneyAmount!.text);
        scene.RunUntil(start, 1.7f);
        Assert.InRange(NumberText.Parse(screens._moneyAmount.text), 1, 149);
        scene.RunUntil(start, 2.3f);
        Assert.Equal("150", screens._moneyAmount.text);
        Assert.Equal(150, scene.Game.data.money);
    }
}
