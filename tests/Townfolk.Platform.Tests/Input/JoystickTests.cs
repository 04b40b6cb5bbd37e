/*
 * Checks the on-screen joystick's output for its three sources: pointer drags, keys and the
 * gamepad stick. Pointer tests press first, because a floating joystick takes its centre from the
 * press, then move and read Horizontal, Vertical or Direction. Key and stick tests feed the
 * scene's input and tick once before reading. Positive Vertical means up, although window y grows
 * downward, so pointer offsets change sign on that axis.
 */
using System.Numerics;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Tests.Interface;

namespace Townfolk.Platform.Tests.Input;

public class JoystickTests
{
    /// <summary>A 1920 x 1080 window (scale 1) with a floating joystick of radius 100 and dead zone 0.1.</summary>
    private static (UIScene s, Joystick j) Scene()
    {
        var s = new UIScene();
        var rt = RectTransform.Create("joystick", s.Canvas.transform);
        // Filling the canvas lets a press at any free point start the floating joystick.
        rt.Stretch();
        var j = rt.gameObject.AddComponent<Joystick>();
        j.radius = 100;
        j.deadZone = 0.1f;
        return (s, j);
    }

    /// <summary>
    /// Offsets are divided by the radius of 100, then the range from dead zone to rim is stretched
    /// to 0..1. For -55 that is (0.55 - 0.1) / 0.9 = 0.5, so values start from 0 at the dead zone's
    /// edge instead of jumping to 0.1. The last row has length 100, so it keeps its direction (0.6,
    /// 0.8) with y flipped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]        // pressed, not moved
    [InlineData(5f, 0f, 0f, 0f)]        // inside the dead zone
    [InlineData(10f, 0f, 0f, 0f)]       // on its edge
    [InlineData(0f, -55f, 0f, 0.5f)]    // half way between the dead zone and the rim, pointer upward = positive
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(-300f, 0f, -1f, 0f)]    // beyond the rim: clamped
    [InlineData(60f, 80f, 0.6f, -0.8f)] // on the rim, diagonal: length 1
    public void Drag_offsets_give_values_with_an_exact_dead_zone(float dx, float dy, float h, float v)
    {
        var (s, j) = Scene();
        // The press fixes the centre at (500, 500), which makes dx and dy the exact drag offset.
        s.Press(500, 500);
        s.Move(500 + dx, 500 + dy);
        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);
        if (h == 0 && v == 0) Assert.True(j.Horizontal == 0f && j.Vertical == 0f);   // exactly zero, not merely small
    }

    [Fact]
    public void A_press_off_the_interface_floats_the_joystick_there_and_release_resets()
    {
        var (s, j) = Scene();
        Assert.False(j.IsVisible);
        s.Press(700, 300);
        Assert.True(j.IsVisible && j.IsDragging);
        Assert.Equal(new Vector2(700, 300), j.CenterScreen);
        // The drag is 200 pixels long with a radius of 100, so the knob is held at 700 + 100 = 800
        // and the value at 1.
        s.Move(900, 300);
        Assert.Equal(new Vector2(800, 300), j.KnobScreen);   // the knob stops at the rim
        Assert.Equal(1f, j.Horizontal);

        s.Release();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsVisible);
    }

    [Fact]
    public void A_press_on_the_interface_does_not_start_the_joystick()
    {
        var (s, j) = Scene();
        int clicks = 0;
        s.NewButton("b", 100, 100).onClick.AddListener(() => clicks++);
        // The bar has an Image but no button, and spans y 900 to 1080, so the second press at y
        // 950 lands on it.
        s.Box("bar", 0, 900, 1920, 180).gameObject.AddComponent<Image>();

        s.Press(150, 120);
        // The drag leaves the button before the release, which is why the click count is still 0
        // at the end.
        s.Move(400, 120);
        Assert.False(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Direction);
        s.Release();

        s.Press(600, 950);           // a plain panel catches the pointer too
        s.Move(800, 950);
        Assert.False(j.IsDragging);
        s.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_radius_is_in_reference_pixels()
    {
        var (s, j) = Scene();
        // Both axes shrink by the same factor, 1280 / 1920 = 720 / 1080 = 2/3.
        s.UI.SetScreenSize(1280, 720);   // scale 2/3: a radius of 100 is 66.7 window pixels
        s.Press(500, 500);
        // Dragging 66.67 window pixels reaches the rim. If the radius were not scaled, the same
        // drag would stop at about two thirds of it.
        s.Move(500 + 100 * 2 / 3f, 500);
        Assert.Equal(1f, j.Horizontal, 3);
        Assert.Equal(66.667f, j.RadiusPixels, 2);
    }

    /// <summary>
    /// Opposite keys cancel out, and two keys for the same direction count once: Right with D gives
    /// 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S, Key.Left }, -1f, -1f)]   // diagonals stay (±1, ±1)
    [InlineData(new[] { Key.D, Key.A }, 0f, 0f)]
    [InlineData(new[] { Key.Right, Key.D, Key.W }, 1f, 1f)]
    public void Keys_drive_the_values(Key[] keys, float h, float v)
    {
        var (s, j) = Scene();
        foreach (var k in keys) s.Input.Hold(k);
        s.Tick();
        Assert.Equal(new Vector2(h, v), j.Direction);
        foreach (var k in keys) s.Input.Release(k);
        s.Tick();
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>
    /// Stick y already points up, so its sign is kept, unlike a pointer offset. A stick at (1, 1)
    /// has length 1.414 and is cut back to length 1, giving 0.7071 on both axes, whereas diagonal
    /// keys stay at (1, 1).
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.55f, 0f, -0.5f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    public void The_gamepad_stick_drives_the_same_values_with_the_same_dead_zone(float x, float y, float h, float v)
    {
        var (s, j) = Scene();
        s.Input.SetGamepad(true, new Vector2(x, y));
        s.Tick();
        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0f, -1f)]
    public void Feeding_the_stick_for_a_value_reads_back_that_value(float h, float v)
    {
        var (s, j) = Scene();
        // StickFor has to undo the dead zone. With 0.1, a wanted 0.3 needs a stick at 0.1 + 0.3 *
        // 0.9 = 0.37, which reads back as (0.37 - 0.1) / 0.9 = 0.3.
        s.Input.SetGamepad(true, Joystick.StickFor(new Vector2(h, v), j.deadZone));
        s.Tick();
        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);
    }

    [Fact]
    public void Arrow_keys_belong_to_the_focus_while_a_control_is_focused()
    {
        var (s, j) = Scene();
        var b = s.NewButton("b", 100, 100);
        s.UI.SetFocus(b);
        s.Input.Hold(Key.Right);
        s.Input.Hold(Key.W);
        s.Tick();
        // Right is left to focus navigation and adds nothing to x, while W still steers, so the
        // result is (0, 1) and not (1, 1).
        Assert.Equal(new Vector2(0, 1), j.Direction);
    }

    [Fact]
    public void A_fixed_joystick_takes_presses_on_its_own_area_only()
    {
        var s = new UIScene();
        var rt = s.Box("pad", 100, 700, 300, 300);
        var j = rt.gameObject.AddComponent<Joystick>();
        j.floating = false;
        j.radius = 150;
        // A fixed joystick shows before any press, unlike the floating one, which is hidden until
        // touched.
        Assert.True(j.IsVisible);

        s.Press(1000, 300);
        s.Move(1200, 300);
        Assert.Equal(Vector2.Zero, j.Direction);
        s.Release();

        // The press is 10 pixels off the middle on both axes, yet the centre stays at the middle
        // of the 300 x 300 box: (100 + 150, 700 + 150). Moving to x 400 is then exactly one
        // radius.
        s.Press(260, 860);
        Assert.Equal(new Vector2(250, 850), j.CenterScreen);
        s.Move(400, 850);
        Assert.Equal(1f, j.Horizontal, 4);
    }
}
