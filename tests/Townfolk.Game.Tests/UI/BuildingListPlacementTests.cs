using System.Numerics;
using Townfolk.Game.Content;
using Townfolk.Game.Lots;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Tests.UI;

/// <summary>
/// Where the building list opens so the player standing on the lot stays in view: beside the figure in a
/// landscape window, above or below it in a portrait one, shrunk to the room there. Measured in window pixels
/// against a camera that looks straight at the player, so the figure's place on screen is known.
/// </summary>
public class BuildingListPlacementTests
{
    // In reference pixels: 28 kept round the figure and from the screen's edges, the head-up display's 210
    // along the top and 170 along the bottom; the figure is 2.2 units tall.
    private const float Margin = 28f, TopBand = 210f, BottomBand = 170f, FigureHeight = 2.2f;

    private sealed class Level : IDisposable
    {
        public readonly InterfaceScene Scene = new(levelDisplay: 2);
        private readonly Camera _camera;

        public Level(int buildings)
        {
            // Ten units of the world from the top of the window to the bottom, centred on the origin.
            _camera = new GameObject(Scene.World, "Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            _camera.orthographic = true;
            _camera.orthographicSize = 5f;
            _camera.transform.position = new Vector3(0f, 0f, -10f);

            var worker = TestAssets.Citizen(CitizenType.Citizen);
            var level = Scene.Level;
            level._allBuildings = Enumerable.Range(0, buildings)
                .Select(i => TestAssets.Building("Building " + i, (BuildingType)i, new[] { worker }, worker)).ToArray();
            level._availableCitizenTypes.Add(CitizenType.Citizen);
            Scene.Game._progression = new Progression { randomizeLevelsAfter = 1 };   // every kind is offered
            Scene.Screens.StartGame();
            Scene.Run(0.6f);
        }

        public UIManager Ui => Scene.Ui;
        public RectTransform List => RectTransform.Of(Ui._buildingListWindow!);
        public Vector3 ListScale => Ui._buildingListWindow!.transform.localScale;
        public float PixelsPerReference => Ui._buildingListWindow!.GetComponentInParent<Canvas>()!.scaleFactor;

        public void Window(int width, int height, float interfaceScale = 1f)
        {
            UIEventSystem.For(Scene.World).SetScreenSize(width, height);
            RenderRegistry.Of(Scene.World).ScreenSize = new Vector2(width, height);
            foreach (var canvas in UIEventSystem.For(Scene.World).Canvases) canvas.uiScale = interfaceScale;
        }

        public void Open(float feetY)
        {
            Scene.Player.transform.position = new Vector3(0f, feetY, 0f);
            Ui.InteractionWithEmptyLot(true, new GameObject(Scene.World, "Lot").AddComponent<BuildingLot>());
            Scene.Tick(2);
        }

        public void Dispose() => Scene.Dispose();
    }

    private static string Where(Rect r) => $"{r.xMin:0.0}..{r.xMax:0.0} x {r.yMin:0.0}..{r.yMax:0.0}";

    // Window heights of 1280: the feet at world height f are (0.5 - f / 10) × 1280 pixels from the top.
    [Theory]
    [InlineData(800, 1f, 2f, "below", true)]     // feet at 384 px, head at 102: no room above
    [InlineData(800, 1f, -4f, "above", true)]    // feet at 1152 px, head at 870: no room below
    [InlineData(800, 1f, -1.5f, "above", false)] // feet at 832, head at 550: more room above, too little for all of it
    [InlineData(800, 1f, -0.5f, "below", false)] // feet at 704, head at 422: more room below, too little for all of it
    [InlineData(800, 1f, 0.5f, "below", true)]   // feet at 576, head at 294: just room enough below
    [InlineData(540, 1.5f, 2f, "below", true)]   // a narrow window with a large interface: the list narrows too
    public void In_a_portrait_window_the_list_goes_where_there_is_more_room_and_fits_there(
        int width, float interfaceScale, float feetY, string side, bool fullSize)
    {
        using var level = new Level(buildings: 6);
        level.Window(width, 1280, interfaceScale);
        level.Open(feetY);

        float k = level.PixelsPerReference;
        var list = level.List.screenRect;
        float feet = (0.5f - feetY / 10f) * 1280f;
        float head = (0.5f - (feetY + FigureHeight) / 10f) * 1280f;
        string at = $"the list at {Where(list)}, the figure from {head:0.0} to {feet:0.0} px";

        Assert.True(level.Ui._buildingListWindow!.activeSelf);
        if (side == "below")
        {
            Assert.True(Math.Abs(list.yMin - (feet + Margin * k)) < 1f, $"not just below the feet: {at}");
            Assert.True(list.yMax <= 1280f - BottomBand * k + 1f, $"over the bottom of the display: {at}");
        }
        else
        {
            Assert.True(Math.Abs(list.yMax - (head - Margin * k)) < 1f, $"not just above the head: {at}");
            Assert.True(list.yMin >= TopBand * k - 1f, $"over the top of the display: {at}");
        }
        // Across the middle, kept off the sides.
        Assert.True(Math.Abs(list.center.X - width / 2f) < 1f, at);
        Assert.True(list.xMin >= Margin * k - 1f && list.xMax <= width - Margin * k + 1f, $"too wide for the window: {at}");
        float narrowest = MathF.Min(600f * k, width - 2f * Margin * k);
        Assert.True(Math.Abs(list.width - narrowest * level.ListScale.X) < 1f, $"not as wide as there is room: {at}");

        float natural = level.List.rect.height * k;   // the list's own height at full size
        if (fullSize)
        {
            Assert.Equal(1f, level.ListScale.X);
            Assert.True(Math.Abs(list.height - natural) < 1f, at);
        }
        else
        {
            // Shrunk, evenly, to the room between the figure and the display's band on that side.
            float room = side == "below" ? 1280f - BottomBand * k - (feet + Margin * k) : head - Margin * k - TopBand * k;
            Assert.True(level.ListScale.X < 1f, $"not shrunk: {at}");
            Assert.Equal(level.ListScale.X, level.ListScale.Y);
            Assert.True(Math.Abs(list.height - room) < 1f, $"not fitted to the {room:0.0} px there: {at}");
        }
    }

    [Fact]
    public void In_a_landscape_window_the_list_sits_at_full_size_at_the_right_edge_beside_the_player()
    {
        using var level = new Level(buildings: 6);
        level.Window(800, 1280);
        level.Open(-1.5f);   // shrunk above the head first
        Assert.True(level.ListScale.X < 1f);
        level.Ui.InteractionWithEmptyLot(false, null);

        level.Window(1280, 720);
        level.Open(0f);

        float k = level.PixelsPerReference;
        var list = level.List.screenRect;
        Assert.Equal(new Vector3(1f, 1f, 1f), level.ListScale);
        Assert.True(Math.Abs(list.xMax - (1280f - 24f * k)) < 1f, $"not at the right edge: {Where(list)}");
        Assert.True(Math.Abs(list.width - 600f * k) < 1f, $"not 600 reference pixels wide: {Where(list)}");
        Assert.True(list.xMin > 640f, $"over the player in the middle: {Where(list)}");
        Assert.True(Math.Abs(list.center.Y - (360f + 40f * k)) < 1f, $"not a little below the middle: {Where(list)}");
    }
}
