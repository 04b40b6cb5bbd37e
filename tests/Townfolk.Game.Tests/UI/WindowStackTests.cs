using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Tests.UI;

/// <summary>The windows Esc closes, last opened first, and the joysticks a window holds while it shows.</summary>
public class WindowStackTests
{
    private sealed class Window(string name, List<string> closed) : IClosableWindow
    {
        public bool IsDestroyed { get; set; }
        public void CloseWindow() => closed.Add(name);
    }

    [Fact]
    public void Esc_closes_the_window_opened_last_and_one_opened_again_counts_once_on_top()
    {
        var closed = new List<string>();
        var open = new OpenWindows();
        Window a = new("a", closed), b = new("b", closed), c = new("c", closed);
        open.Opened(a);
        open.Opened(b);
        open.Opened(c);
        open.Opened(a);   // opened again: now the last one
        open.Closed(c);   // closed by its own control
        Assert.Equal(2, open.Count);

        Assert.True(open.CloseTopmost());
        Assert.True(open.CloseTopmost());
        Assert.False(open.CloseTopmost());   // nothing left: Esc goes on to the pause menu
        Assert.Equal(new[] { "a", "b" }, closed);
    }

    [Fact]
    public void A_window_destroyed_without_closing_is_passed_over()
    {
        var closed = new List<string>();
        var open = new OpenWindows();
        Window a = new("a", closed), b = new("b", closed), c = new("c", closed);
        open.Opened(a);
        open.Opened(b);
        open.Opened(c);
        a.IsDestroyed = true;   // the first one opened, gone with its scene
        c.IsDestroyed = true;
        Assert.Equal(1, open.Count);
        Assert.True(open.CloseTopmost());
        Assert.False(open.CloseTopmost());
        Assert.Equal(new[] { "b" }, closed);
    }

    [Fact]
    public void Esc_right_after_the_last_window_went_with_its_scene_closes_the_one_beneath()
    {
        var closed = new List<string>();
        var open = new OpenWindows();
        Window a = new("a", closed), b = new("b", closed);
        open.Opened(a);
        open.Opened(b);
        b.IsDestroyed = true;

        Assert.True(open.CloseTopmost());
        Assert.Equal(new[] { "a" }, closed);
        Assert.False(open.CloseTopmost());   // the next Esc pauses
        Assert.Equal(new[] { "a" }, closed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]   // the building list: the player walks off the lot to close it
    public void A_modal_window_holds_the_joystick_while_it_shows_and_lets_it_go_when_it_closes(bool modal, bool stickWhileOpen)
    {
        var world = new World();
        var canvas = Canvas.Create("Sticks", world);
        var stick = RectTransform.Create("Joystick", canvas.transform).gameObject.AddComponent<Joystick>();
        var window = new GameObject(world, "Window");
        window.SetActive(false);
        window.AddComponent<ScreenWindow>()._modal = modal;
        world.Tick(0.02f);

        window.SetActive(true);
        Assert.Equal(stickWhileOpen, stick.enabled);
        Assert.Equal(1, OpenWindows.For(world).Count);
        window.SetActive(false);
        Assert.True(stick.enabled);
        Assert.Equal(0, OpenWindows.For(world).Count);
        // Closing it with Esc switches it off the same way.
        window.SetActive(true);
        Assert.True(OpenWindows.For(world).CloseTopmost());
        Assert.False(window.activeSelf);
        Assert.True(stick.enabled);
    }
}
