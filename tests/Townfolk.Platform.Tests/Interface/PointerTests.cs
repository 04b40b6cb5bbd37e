/*
 * Checks how pointer input reaches interface elements: which one is hit, what counts as a click,
 * and how buttons, panels and sliders react. Tests build a scene, press, move and release through
 * its helpers, and compare what listeners recorded. Hits are searched from the top-most element
 * down, where later siblings and higher canvas sorting orders are on top. Draw order and a scene
 * reload during a press are covered too.
 */
using System.Numerics;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

public class PointerTests
{
    public enum Cover { None, LaterSibling, BlockingPanel, PanelLetsThrough, PanelAlphaZero, DisabledButtonOnTop, PanelNotInteractable, PlainImageNoRaycast }

    /// <summary>
    /// A button "below" at the click point, and something over it. Which one gets the click, and does the pointer
    /// count as over the interface?
    /// </summary>
    [Theory]
    [InlineData(Cover.None, "below", true)]
    [InlineData(Cover.LaterSibling, "above", true)]
    [InlineData(Cover.BlockingPanel, null, true)]
    [InlineData(Cover.PanelLetsThrough, "below", true)]
    [InlineData(Cover.PanelAlphaZero, "below", true)]
    [InlineData(Cover.DisabledButtonOnTop, "below", true)]
    [InlineData(Cover.PanelNotInteractable, null, true)]
    [InlineData(Cover.PlainImageNoRaycast, "below", true)]
    public void The_top_most_interactable_element_gets_the_click(Cover cover, string? expected, bool overUI)
    {
        // A null expectation means that no listener ran. The pointer still counts as over the
        // interface in those rows, because the panel itself was hit.
        var s = new UIScene();
        var clicks = new List<string>();
        var below = s.NewButton("below", 100, 100);
        below.onClick.AddListener(() => clicks.Add("below"));

        switch (cover)
        {
            case Cover.LaterSibling:
            case Cover.DisabledButtonOnTop:
                var above = s.NewButton("above", 120, 110);
                above.onClick.AddListener(() => clicks.Add("above"));
                // Both cases share this set-up. When disabled, the upper button is passed over and
                // the click reaches the one beneath it.
                above.interactable = cover == Cover.LaterSibling;
                break;
            case Cover.BlockingPanel:
                // The panel has no button here, but its background takes the hit and keeps it from
                // the button below.
                s.Panel("window");
                break;
            case Cover.PanelLetsThrough:
                s.Panel("window").blocksRaycasts = false;
                break;
            case Cover.PanelAlphaZero:
                // A fully transparent panel stops catching the pointer, so it blocks nothing even
                // though it is still shown.
                s.Panel("window").alpha = 0f;
                break;
            case Cover.PanelNotInteractable:
                // The button under a non-interactable panel is skipped, and the panel's own background catches the hit.
                var panel = s.Panel("window");
                panel.interactable = false;
                var inner = s.NewButton("inner", panel.transform, 100, 100);
                inner.onClick.AddListener(() => clicks.Add("inner"));
                break;
            case Cover.PlainImageNoRaycast:
                var rt = s.Box("decor", 0, 0, 1920, 1080);
                // The image covers the whole canvas, so the click would stop here if the flag were
                // ignored.
                rt.gameObject.AddComponent<Image>().raycastTarget = false;
                break;
        }

        // (150, 120) lies inside both "below" at (100, 100) and "above" at (120, 110), so the
        // order on screen decides.
        s.Click(150, 120);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, clicks);
        Assert.Equal(overUI, s.UI.IsPointerOverUI);
    }

    [Fact]
    public void Later_canvases_and_higher_sorting_orders_are_on_top()
    {
        var s = new UIScene();
        var clicks = new List<string>();
        s.NewButton("first", 0, 0).onClick.AddListener(() => clicks.Add("first"));
        var top = Canvas.Create("Top", s.World);
        top.sortingOrder = 5;
        s.NewButton("overlay", top.transform, 0, 0).onClick.AddListener(() => clicks.Add("overlay"));
        // Created after Top but without a raised sorting order, so it goes beneath it. The
        // expected canvas list runs from back to front.
        var third = Canvas.Create("Third", s.World);
        s.NewButton("third", third.transform, 0, 0).onClick.AddListener(() => clicks.Add("third"));

        // The three buttons share the same corner, so this point is inside all of them.
        s.Click(10, 10);
        Assert.Equal(new[] { "overlay" }, clicks);
        Assert.Equal(new[] { "Canvas", "Third", "Top" }, s.UI.Canvases.Select(c => c.name));
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button()
    {
        var s = new UIScene();
        int clicks = 0;
        var button = s.NewButton("b", 100, 100);
        button.onClick.AddListener(() => clicks++);

        s.Press(150, 120);
        Assert.Equal(SelectionState.Pressed, button.currentState);
        s.Move(500, 500);                       // dragged off: no longer shown pressed
        Assert.Equal(SelectionState.Normal, button.currentState);
        // The release happens away from the button, so the press that began on it is dropped.
        s.Release();
        Assert.Equal(0, clicks);

        s.Press(500, 500);
        s.Move(150, 120);
        s.Release();                            // pressed elsewhere, released over it
        Assert.Equal(0, clicks);

        s.Press(150, 120);
        s.Move(160, 125);
        Assert.Equal(0, clicks);                // nothing until the release
        s.Release();
        Assert.Equal(1, clicks);
        // After the release the pointer is still over the button, so it goes back to Hover and not
        // to Normal.
        Assert.Equal(SelectionState.Hover, button.currentState);

        // Both halves arrive in one tick, and the click must still be counted.
        s.Input.PointerClick(new Vector2(150, 120));  // pressed and released between two frames
        s.Tick();
        Assert.Equal(2, clicks);

        button.interactable = false;
        s.Click(150, 120);
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentState);
    }

    [Fact]
    public void A_button_destroyed_by_its_own_click_and_listeners_changing_during_a_click_are_safe()
    {
        var s = new UIScene();
        var log = new List<string>();
        var row = s.NewButton("row", 100, 100);
        Action? second = null;
        second = () => log.Add("second");
        // While it runs, the first listener removes the second and destroys its own button. The
        // second still runs this time, so a run must not be disturbed by changes to the list. The
        // removal needs the same delegate object that was added, hence the variable.
        row.onClick.AddListener(() => { log.Add("first"); row.onClick.RemoveListener(second!); GameObject.Destroy(row.gameObject); });
        row.onClick.AddListener(second);

        s.Click(150, 120);
        Assert.Equal(new[] { "first", "second" }, log);   // removal takes effect from the next run
        Assert.True(row.IsDestroyed);
        // The destroyed button is no longer hit, so the log keeps its two entries and nothing lies
        // under the pointer.
        s.Click(150, 120);
        Assert.Equal(2, log.Count);
        Assert.False(s.UI.IsPointerOverUI);
    }

    [Fact]
    public void Hidden_panels_take_no_clicks_until_shown()
    {
        var s = new UIScene();
        int clicks = 0;
        var panel = s.Panel("results");
        s.NewButton("continue", panel.transform, 100, 100).onClick.AddListener(() => clicks++);
        panel.Hide();
        s.Click(150, 120);
        Assert.Equal(0, clicks);
        // Hiding takes the panel's background out of the hit test as well as the button in it.
        Assert.False(s.UI.IsPointerOverUI);

        panel.Show();
        s.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Panel_alpha_multiplies_down_into_the_draw_colour()
    {
        var s = new UIScene();
        var outer = s.Panel("outer");
        outer.alpha = 0.5f;
        var inner = s.Panel("inner", outer.transform);
        inner.alpha = 0.5f;
        var img = s.Box("img", inner.transform, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.8f);
        var list = new List<Graphic>();

        s.Canvas.CollectDrawList(list);
        // The panels' own background images are listed too, each before what it contains.
        Assert.Equal(new Graphic[] { outer.GetComponent<Image>()!, inner.GetComponent<Image>()!, img }, list); // hierarchy order, back to front
        // The alphas along the path multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, img.drawColor.a, 4);

        outer.alpha = 0f;
        // The list still holds three entries from the first call, so collecting has to clear it. A
        // panel with alpha 0 also drops everything beneath it.
        s.Canvas.CollectDrawList(list);
        Assert.Empty(list);
    }

    [Fact]
    public void A_slider_follows_the_drag_and_lays_out_its_fill()
    {
        var s = new UIScene();
        var rt = s.Box("slider", 100, 100, 400, 40);
        var slider = rt.gameObject.AddComponent<Slider>();
        var fill = RectTransform.Create("fill", rt);
        fill.Stretch();
        // From here on the slider sets the width of the fill to match its value.
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The value is the pointer's place along the 400 wide track: (200 - 100) / 400 = 0.25. At
        // x 400 it is 0.75, and x 900 lies past the end and is held at 1.
        s.Press(200, 120);
        Assert.Equal(0.25f, slider.value, 4);
        s.Move(400, 120);
        s.Move(900, 120);
        s.Release();
        // Three entries for one press and two moves show that the release does not notify again.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);
        Assert.Equal(400f, fill.screenRect.width, 3);

        // Changes the value and the fill, half of 400, without calling the listeners.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(200f, fill.screenRect.width, 3);
        slider.wholeNumbers = true;
        slider.maxValue = 10;
        // With whole numbers 3.4 becomes 3, and the listener receives the rounded value, not the
        // assigned one.
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        Assert.Equal(3f, seen[^1]);
    }

    [Fact]
    public void A_scene_reload_under_a_held_pointer_clicks_nothing_and_starts_no_joystick()
    {
        // Built on a bare World because the interface must come from a registered scene, so that
        // loading it again rebuilds it.
        var world = new World();
        var ui = UIEventSystem.For(world);
        int clicks = 0;
        Joystick? joystick = null;
        world.Scenes.Register(0, w =>
        {
            var canvas = Canvas.Create("Canvas", w);
            var rt = RectTransform.Create("b", canvas.transform);
            rt.AnchorAt(Vector2.Zero, new Vector2(100, 50), new Vector2(100, 100));
            rt.gameObject.AddComponent<Image>();
            rt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
            var pad = RectTransform.Create("joystick", canvas.transform);
            pad.Stretch();
            // Assigned on every load, so the final checks look at the joystick of the latest
            // scene.
            joystick = pad.gameObject.AddComponent<Joystick>();
        });
        world.Scenes.LoadScene(0);
        world.Input.PointerPress(new Vector2(150, 120));
        world.Tick(UIScene.Frame);
        // Focusing the pressed control also proves that the press reached the button. Without
        // that, a final count of 0 would say nothing.
        ui.SetFocus(ui.Pressed);
        Assert.NotNull(ui.Focused);

        // The pointer is still down while the scene is replaced by a new copy with a button in the
        // same place.
        world.Scenes.LoadScene(0);
        world.Input.MovePointer(new Vector2(400, 400));
        world.Tick(UIScene.Frame);
        // Releases over the new button. It did not receive the press, so this is no click, and the
        // move before it must not have started a drag on the new joystick.
        world.Input.PointerRelease(new Vector2(150, 120));
        world.Tick(UIScene.Frame);

        Assert.Equal(0, clicks);
        Assert.Null(ui.Focused);
        Assert.False(joystick!.IsDragging);
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }
}
