/*
 * Drives the developer overlay in a world of its own: an F1 tap and a tick open it, its buttons
 * are found by the text of their labels and activated, and a second tap closes it. A small private
 * behaviour offers two commands, one that counts its runs and one that logs an error, so the test
 * sees both a command's effect and the error's line among the overlay's labels.
 */
using Microsoft.Extensions.Logging;
using Townfolk.Game.Tools;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.Tools;

public class DeveloperOverlayTests
{
    private sealed class Tool : Behaviour
    {
        public int Runs;

        public void CountUp() => Runs++;

        public void Complain() => World.Services.Logger("Tool").LogError("Number of Tabs must be greater than zero");

        protected override void ListAuthoringCommands(AuthoringCommandList commands)
        {
            commands.Add<Tool>("Count Up", static t => t.CountUp());
            commands.Add<Tool>("Complain", static t => t.Complain());
        }
    }

    private static IEnumerable<TextLabel> Labels(World world) => world.FindObjectsOfType<TextLabel>();

    [Fact]
    public void F1_lists_the_scene_runs_a_command_by_its_label_and_shows_the_error_log()
    {
        var world = new World();
        Tool tool = null!;
        DeveloperOverlay inspector = null!;
        world.BuildScene(w =>
        {
            tool = new GameObject(w, "Store Layout").AddComponent<Tool>();
            inspector = new GameObject(w, "Tools").AddComponent<DeveloperOverlay>();
        });
        world.Tick(0.02f);
        Assert.False(inspector.IsOpen);

        world.Input.Tap(Key.F1);
        world.Tick(0.02f);
        Assert.True(inspector.IsOpen);
        Assert.Contains(Labels(world), l => l.text.StartsWith("Store Layout"));

        var countUp = world.FindObjectsOfType<Button>()
            .Single(b => b.GetComponentsInChildren<TextLabel>().Any(l => l.text == "Store Layout › Tool: Count Up"));
        countUp.Activate();
        // Read without a tick in between, so the command has to run inside Activate itself.
        Assert.Equal(1, tool.Runs);

        var complain = world.FindObjectsOfType<Button>()
            .Single(b => b.GetComponentsInChildren<TextLabel>().Any(l => l.text.EndsWith("Tool: Complain")));
        complain.Activate();
        world.Tick(0.02f);
        // The expected line joins the logger's category, "Tool", and the message with a colon.
        Assert.Contains(Labels(world), l => l.text == "Tool: Number of Tabs must be greater than zero");

        world.Input.Tap(Key.F1);
        world.Tick(0.02f);
        Assert.False(inspector.IsOpen);
    }
}
