/*
 * Checks the rectangles that anchors, layout groups and size fitters produce, read back in window
 * pixels through screenRect. Tests set properties and then read the rectangle, mostly without a
 * tick, so reading has to give an up-to-date layout. The origin is the top-left corner and y grows
 * downward, so an anchor y of 1 is the bottom edge. Sizes are given in reference pixels of a 1920
 * x 1080 canvas and multiplied by the canvas scale.
 */
using System.Numerics;
using Townfolk.Platform.Interface;

namespace Townfolk.Platform.Tests.Interface;

public class LayoutTests
{
    /// <summary>
    /// Compares the four parts separately with a small tolerance, since scales such as 2/3 leave
    /// rounding errors. The message prints both rectangles on failure.
    /// </summary>
    private static void Near(Rect expected, Rect actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol &&
                    MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(800, 1280, 0.7027f)]   // portrait: the geometric mean of 800/1920 and 1280/1080
    public void Corner_and_stretched_elements_stay_on_screen_and_scale(float w, float h, float scale)
    {
        var s = new UIScene(w, h);
        // For the portrait window the factors are 0.4167 and 1.1852, and the square root of their
        // product is 0.7027.
        Assert.Equal(scale, s.Canvas.scaleFactor, 3);

        // 300 x 120 in the top-right corner, 20 reference pixels in from both edges.
        var corner = RectTransform.Create("corner", s.Canvas.transform);
        // Anchor, size and offset, in that order. The element's own top-right corner is placed at
        // the offset, so its left edge lies 20 + 300 = 320 in from the right.
        corner.AnchorAt(new Vector2(1, 0), new Vector2(300, 120), new Vector2(-20, 20));
        // A bar across the bottom, 10 in from the sides, 80 tall.
        var bar = RectTransform.Create("bar", s.Canvas.transform);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        // With anchors on the bottom edge, the offsets -80 and 0 are the bar's top and bottom, and
        // 10 and -10 its side margins.
        bar.SetOffsets(new Vector2(10, -80), new Vector2(-10, 0));

        float k = s.Canvas.scaleFactor;
        // Reference lengths are multiplied by the scale, but the window size is not. At 1280 x 720
        // the corner's x is 1280 - 320 * 2/3 = 1066.67.
        Near(new Rect(w - 320 * k, 20 * k, 300 * k, 120 * k), corner.screenRect);
        Near(new Rect(10 * k, h - 80 * k, w - 20 * k, 80 * k), bar.screenRect);
        Assert.True(corner.screenRect.xMax <= w && corner.screenRect.y >= 0);
    }

    [Fact]
    public void Resizing_the_window_and_ui_scale_relayout_without_touching_elements()
    {
        var s = new UIScene(1920, 1080);
        var full = RectTransform.Create("full", s.Canvas.transform);
        full.Stretch(5, 5, 5, 5);
        Near(new Rect(5, 5, 1910, 1070), full.screenRect);

        s.UI.SetScreenSize(1280, 720);
        Near(new Rect(5 * 2 / 3f, 5 * 2 / 3f, 1280 - 10 * 2 / 3f, 720 - 10 * 2 / 3f), full.screenRect);

        // The automatic 2/3 times 1.5 gives 1, so the margins are back to 5 window pixels and the
        // width is 1280 - 10.
        s.Canvas.uiScale = 1.5f;  // the margins grow, the element still fills the window
        Near(new Rect(5, 5, 1270, 710), full.screenRect);
    }

    [Fact]
    public void Local_scale_grows_an_element_and_its_children_about_its_pivot()
    {
        var s = new UIScene();
        var button = s.Box("button", 100, 100, 200, 100);
        // The position places the pivot, so after moving the pivot to the middle the position must
        // be set again to keep the box at (100, 100).
        button.pivot = new Vector2(0.5f, 0.5f);
        button.anchoredPosition = new Vector2(200, 150);  // centre at (200, 150)
        var icon = RectTransform.Create("icon", button);
        icon.Stretch(10, 10, 10, 10);

        // Doubling about (200, 150) turns 200 x 100 into 400 x 200 with its corner at (0, 50). The
        // icon's margins double too, from 10 to 20.
        button.transform.localScale = new Vector3(2, 2, 1);
        Near(new Rect(0, 50, 400, 200), button.screenRect);
        Near(new Rect(20, 70, 360, 160), icon.screenRect);
    }

    [Fact]
    public void Horizontal_group_places_active_children_in_sibling_order()
    {
        var s = new UIScene();
        var row = s.Box("row", 0, 0, 1000, 100);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 10, 10);
        group.spacing = 10;
        var a = s.Box("a", row.transform, 999, 999, 100, 40);   // a group ignores the children's own anchors and positions
        var b = s.Box("b", row.transform, 0, 0, 50, 40);
        var hidden = s.Box("hidden", row.transform, 0, 0, 70, 40);
        var c = s.Box("c", row.transform, 0, 0, 80, 40);
        hidden.gameObject.SetActive(false);

        // Left padding 5, then each width plus the spacing: 5 + 100 + 10 = 115 and 115 + 50 + 10 =
        // 175. The hidden box takes neither width nor spacing.
        Assert.Equal(new[] { 5f, 115f, 175f }, new[] { a.screenRect.x, b.screenRect.x, c.screenRect.x });
        Assert.Equal(10f, a.screenRect.y);

        // Now c leads, and the hidden box returns to its own place after b: 5 + 80 + 10 = 95, 95 +
        // 110 = 205, 205 + 60 = 265.
        c.transform.SetAsFirstSibling();
        hidden.gameObject.SetActive(true);
        Assert.Equal(new[] { 5f, 95f, 205f, 265f }, new[] { c.screenRect.x, a.screenRect.x, b.screenRect.x, hidden.screenRect.x });
    }

    [Fact]
    public void Vertical_group_controlling_sizes_shares_space_and_aligns_the_block()
    {
        var s = new UIScene();
        var column = s.Box("column", 0, 0, 400, 600);
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 20;
        group.childControlWidth = true;
        group.childControlHeight = true;
        // Together with childControlWidth this widens the children from 10 to the column's full
        // 400.
        group.childForceExpandWidth = true;
        var top = s.Box("top", column.transform, 0, 0, 10, 100);
        var grow = s.Box("grow", column.transform, 0, 0, 10, 100);
        grow.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;

        Near(new Rect(0, 0, 400, 100), top.screenRect);
        // Of the 600, two preferred heights of 100 and a spacing of 20 leave 380. The flexible row
        // adds that to its own 100, giving 480.
        Near(new Rect(0, 120, 400, 480), grow.screenRect);   // the flexible row takes what is left

        // Without flexible rows the block keeps its preferred height and sits where childAlignment says.
        grow.GetComponent<LayoutElement>()!.flexibleHeight = 0;
        group.childAlignment = Alignment.BottomCenter;
        // The block is 100 + 20 + 100 = 220 tall, so aligned to the bottom it starts at 600 - 220
        // = 380.
        Near(new Rect(0, 380, 400, 100), top.screenRect);
        Near(new Rect(0, 500, 400, 100), grow.screenRect);
    }

    [Fact]
    public void Grid_wraps_cells_into_rows_and_a_fitter_grows_the_holder()
    {
        var s = new UIScene();
        var holder = s.Box("holder", 0, 0, 230, 10);
        var grid = holder.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        holder.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = new RectTransform[5];
        // The cells' own size of 1 x 1 is ignored in favour of cellSize.
        for (int i = 0; i < cells.Length; i++) cells[i] = s.Box("cell" + i, holder.transform, 0, 0, 1, 1);

        // Two columns fit in 230; five cells make three rows.
        Near(new Rect(0, 0, 100, 50), cells[0].screenRect);
        Near(new Rect(110, 0, 100, 50), cells[1].screenRect);
        Near(new Rect(0, 55, 100, 50), cells[2].screenRect);
        Near(new Rect(0, 110, 100, 50), cells[4].screenRect);
        // Three rows of 50 with two gaps of 5 make 160, which replaces the holder's initial height
        // of 10. Two columns need 210 of the 230 wide holder, and a third would need 320.
        Assert.Equal(160f, holder.screenRect.height, 3);
    }

    [Fact]
    public void Nested_rows_report_their_size_to_the_holder_above()
    {
        var s = new UIScene();
        var list = s.Box("list", 0, 0, 500, 10);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        // The rows start with height 0, so the list must set their heights from what each row
        // reports.
        v.childControlHeight = true;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int r = 0; r < 2; r++)
        {
            var row = s.Box("row" + r, list.transform, 0, 0, 500, 0);
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.padding = RectOffset.All(4);
            for (int i = 0; i < 3; i++) s.Box("icon", row.transform, 0, 0, 32, 32 + r * 8);
        }
        // Icons of 32 and 40 plus a padding of 4 above and below give rows of 40 and 48. The
        // second row therefore starts at y 40.
        Assert.Equal(40f + 48f, list.screenRect.height, 3);
        Assert.Equal(40f, list.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!.screenRect.y, 3);
    }

    [Fact]
    public void Layout_is_computed_only_when_something_changed()
    {
        var s = new UIScene();
        var e = s.Box("e", 0, 0, 10, 10);
        s.Tick();
        // Taken after a tick, so the layout work caused by creating the box is already counted.
        int passes = s.UI._layoutPass;
        s.Tick(10);
        _ = e.screenRect;
        Assert.Equal(passes, s.UI._layoutPass);

        e.anchoredPosition = new Vector2(30, 0);
        // The new position is visible before any tick. The five ticks that follow must not repeat
        // that work, so the counter rises by exactly one.
        Assert.Equal(30f, e.screenRect.x);
        s.Tick(5);
        Assert.Equal(passes + 1, s.UI._layoutPass);
    }
}
