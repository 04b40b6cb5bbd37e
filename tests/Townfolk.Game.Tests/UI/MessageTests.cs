/*
 * Follows two messages on one clock to show that they pile up in creation order and that each goes
 * on its own timer, so a newer message does not prolong an older one.
 */
using static Townfolk.Game.Tests.UI.InterfaceScene;

namespace Townfolk.Game.Tests.UI;

public class MessageTests
{
    [Fact]
    public void Messages_stack_and_each_leaves_five_seconds_after_its_own_creation()
    {
        using var scene = new InterfaceScene();
        var ui = scene.Ui;
        double start = scene.World.Scheduler.Now;
        ui.NewMessage("House completed!");
        scene.RunUntil(start, 2f);
        ui.NewMessage("School completed!");

        // The second message is made at 2 s, so it goes at 7 s, and samples sit 0.1 s either side.
        var timeline = new (float at, string[] shown)[]
        {
            (2.1f, new[] { "House completed!", "School completed!" }),
            (4.9f, new[] { "House completed!", "School completed!" }),
            (5.1f, new[] { "School completed!" }),
            (6.9f, new[] { "School completed!" }),
            (7.1f, Array.Empty<string>()),
        };
        foreach (var (at, shown) in timeline)
        {
            scene.RunUntil(start, at);
            Assert.Equal(shown, Children(ui._messageHolder).Select(TextOf).ToArray());
        }
    }
}
