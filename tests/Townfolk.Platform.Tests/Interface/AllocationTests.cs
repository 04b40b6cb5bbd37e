/*
 * Guards the per-frame interface work against heap allocations. One test builds a HUD with a row
 * of buttons, a label and a joystick, then runs a scripted frame that feeds input, moves the row,
 * ticks the world and collects the draw list. The first 200 frames warm everything up, and the
 * next 400 must leave the thread's allocation counter unchanged. Final checks make sure that
 * clicks and drawing really took place.
 */
using System.Numerics;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

[Collection(MeasuredAlone.Name)]
public class AllocationTests
{
    [Fact]
    public void Routing_layout_joystick_and_draw_list_allocate_nothing_per_frame()
    {
        var s = new UIScene(1280, 720);
        var hud = s.Panel("hud");
        var row = s.Box("row", hud.transform, 0, 0, 1920, 120);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childControlWidth = true;
        h.childForceExpandWidth = true;
        for (int i = 0; i < 8; i++) s.NewButton("b" + i, row.transform, 0, 0).gameObject.AddComponent<LayoutElement>().preferredWidth = 80;
        var label = s.Box("label", hud.transform, 0, 200, 300, 50).gameObject.AddComponent<TextLabel>();
        label.text = "Lv.3";
        // Upper-casing makes the rendered text differ from the source text, so reading it each
        // frame would show up if the converted string were rebuilt.
        label.fontStyle = FontStyles.UpperCase;
        var stick = RectTransform.Create("joystick", hud.transform);
        stick.Stretch();
        var j = stick.gameObject.AddComponent<Joystick>();
        var draw = new List<Graphic>();
        int clicks = 0;
        row.GetChild0Button().onClick.AddListener(() => clicks++);

        void Frame(int i)
        {
            // Drag the joystick on odd stretches, click and hover buttons on even ones, and move the row (a relayout).
            var input = s.Input;
            // The pointer script repeats every 40 frames: press at 0, release at 20, click at 21,
            // and moves in between.
            if (i % 40 == 0) input.PointerPress(new Vector2(600, 500));
            else if (i % 40 == 20) input.PointerRelease();
            else if (i % 40 == 21) input.PointerClick(new Vector2(20, 20));
            else input.MovePointer(new Vector2(600 + (i % 20) * 5, 500 - (i % 7) * 3));
            input.SetKey(Key.W, i % 3 == 0);
            if (i % 50 == 0) input.Tap(Key.Tab);
            // The row alternates between y 0 and 1, so its position changes on every frame.
            row.anchoredPosition = new Vector2(0, i % 2);
            s.World.Tick(UIScene.Frame);
            s.Canvas.CollectDrawList(draw);
            // These reads are part of the measured work, and their values are not needed.
            _ = label.renderedText;
            _ = j.KnobScreen;
        }

        // Warm-up lets first-run costs, such as compilation and the growth of the draw list, fall
        // outside the measurement. The 40-frame pointer script and the 50-frame Tab step line up
        // again after 200 frames, so their combinations have all occurred once.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without these two checks the test could pass because nothing happened. The click count
        // includes the warm-up frames.
        Assert.True(clicks > 0);
        Assert.NotEmpty(draw);
    }
}

internal static class TestExtensions
{
    public static Button GetChild0Button(this RectTransform rt) => rt.transform.GetChild(0).gameObject.GetComponent<Button>()!;
}
