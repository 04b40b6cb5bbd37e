/*
 * Covers the message a player gets when saving fails, from the refused write to the text in its
 * pill. The first test makes the scene's file system refuse writes, then follows the notices
 * through the start screen, repeated failures and recovery. The second posts a long message
 * directly and measures its layout, so it needs no failing disk.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;
using Townfolk.Game.Progress;
using Townfolk.Game.Tests.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

/// <summary>What the player sees of a save that fails: one message on the head-up display, once it is up.</summary>
public class SaveNoticeTests
{
    private const string DiskFull = "Your progress could not be saved: the disk is full. The game will keep trying.";
    private const string SavedAgain = "Your progress is being saved again.";

    [Fact]
    public void A_failing_save_is_shown_once_when_the_display_is_up_and_its_recovery_once_after()
    {
        var fs = new FaultyFileSystem();
        using var scene = new InterfaceScene(files: fs);
        new GameObject(scene.World, "Notices").AddComponent<SaveNoticeDisplay>();
        scene.Tick();
        string[] Shown() => Children(scene.Ui._messageHolder).Select(TextOf).ToArray();

        // Set only after the scene has loaded and ticked, so start-up runs on a working disk and
        // the money below is what first meets the failure.
        fs.Refuse = FaultyFileSystem.DiskFull;
        scene.Game.GetMoney(10);
        scene.Run(1f);
        Assert.Empty(Shown()); // under the start screen it would leave again unseen

        scene.Screens.StartGame();
        scene.Tick();
        Assert.Equal([DiskFull], Shown());

        scene.Game.GetMoney(10);
        scene.Game.ToggleHapticFeedBack();
        // Half a second longer than a message lives: the first notice has left, and one added by
        // the two later failures would have left a trace only if it were newer than that.
        scene.Run(5.5f);
        Assert.Empty(Shown()); // gone after its five seconds, and the later failures added nothing

        fs.Refuse = null;
        scene.Game.GetMoney(10);
        scene.Tick();
        Assert.Equal([SavedAgain], Shown());
        // Read back from the disk, not from memory: 10 + 10 + 10, so the two amounts earned while
        // saving was refused reach the file with the first save that succeeds.
        Assert.Equal(30, MemorySystem.LoadFile(scene.World.Services)!.money);
    }

    [Fact]
    public void A_message_of_three_lines_stays_inside_its_pill()
    {
        using var scene = new InterfaceScene();
        UIEventSystem.For(scene.World).SetScreenSize(800, 1280);
        // Outlasts the half second in which the opening cut-out uncovers.
        scene.Run(0.6f);
        scene.Screens.StartGame();
        scene.Ui.NewMessage("House completed!");
        scene.Ui.NewMessage("Your progress could not be saved: a file is in the way of the save folder. The game will keep trying.");
        scene.Tick(2);

        var messages = Children(scene.Ui._messageHolder);
        var shortPill = RectTransform.Of(messages[0]).screenRect;
        var longPill = RectTransform.Of(messages[1]).screenRect;
        var label = messages[1].GetComponentInChildren<TextLabel>()!;
        var longText = label.rectTransform.screenRect;
        var spans = new List<TextSpan>();
        var box = label.rectTransform.rect;
        // Wraps the rendered text with the label's own width, size and style, so the spans counted
        // below match its lines. The count of three depends on the wording and on the screen size
        // set above.
        TextMetrics.Wrap(label.renderedText, box.width, true, label.fontSize, label.fontStyle, UIEventSystem.For(scene.World).textMeasure, spans);
        Assert.Equal(3, spans.Count);
        Assert.True(box.height >= TextMetrics.BlockHeight(spans.Count, label.fontSize, label.lineSpacing) - 0.01f, $"three lines in a box {box.height} tall");
        Assert.True(longPill.height > shortPill.height * 1.5f, $"pills {shortPill.height} and {longPill.height} tall");
        Assert.True(longText.yMin >= longPill.yMin && longText.yMax <= longPill.yMax, $"text {longText} outside its pill {longPill}");
        // The pills stack without overlapping.
        Assert.True(longPill.yMin >= shortPill.yMax || longPill.yMax <= shortPill.yMin, $"{shortPill} and {longPill} overlap");
    }
}
