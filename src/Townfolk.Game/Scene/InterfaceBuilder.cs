/*
 * Lays out the screens and hands their pieces to the components that run them. Build puts
 * UIManager and UIScreenManager on one canvas and fills in their templates; the private methods
 * then create the panels and store the objects in those two components' fields. The in-game
 * display and the results start hidden through their panels, and the windows inside them start
 * inactive, which leaves the main menu showing first. Offsets run from the named anchor, x to the
 * right and y downwards, so items anchored to the bottom rise with a negative y.
 */
using static Townfolk.Game.Scene.InterfaceKit;
using Townfolk.Game.Progress;
using Townfolk.Game.Settings;
using Townfolk.Game.UI;
using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the interface: the main menu, the in-game head-up display with its windows, the results screen,
/// the cut-out, and a top bar with the level, money and key counters. Three canvases, back to front: the
/// screens, the top bar, and the cut-out over everything of the level (the store's and rewards' buttons too), so
/// a transition's cover is whole; only the store and the pause menu, opened by the player, come over it.
/// </summary>
public static class InterfaceBuilder
{
    public const string GameTitle = "Townfolk";
    public const string MenuSubtitle = "Build the town your citizens ask for";
    public const string PlayCaption = "▶  Play";
    public const string StartHint = "or just start walking";
    public const string PrivacyCaption = "Privacy Policy";
    public const string ReportsCaption = "Goals";
    public const string ReportsTitle = "City Reports";
    public const string BuildingListTitle = "Build here";
    public const string InConstructionText = "Under construction";
    public const string CloseCaption = "Close";
    public const string WonTitle = "City complete!";
    public const string LostTitle = "The town lost faith in you";
    public const string LostBody = "Popularity fell to zero.\nTry this city again.";
    public const string ContinueCaption = "Continue  ▶";
    public const string RetryCaption = "Retry";
    /// <summary>
    /// Four titles against the three star sockets that BuildResults lays out, so there is one for
    /// no stars as well.
    /// </summary>
    public static readonly string[] RatingTitles = { "Nice try!", "Good job!", "Great city!", "Perfect city!" };

    /// <summary>Draw order of the cut-out's canvas: over the screens (0), the store's and rewards' buttons (12) and the top bar (20).</summary>
    public const int CutoutOrder = 25;

    /// <summary>
    /// Needs the templates registered in assets and, for the building list, refs.Player already
    /// filled in. It leaves the two managers and the screens canvas in refs for the builders and
    /// the wiring that follow.
    /// </summary>
    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        var prefabs = assets.Prefabs;
        var canvas = NewCanvas(world, "Interface", 0);
        var ui = canvas.gameObject.AddComponent<UIManager>();
        var screens = canvas.gameObject.AddComponent<UIScreenManager>();
        refs.UIManager = ui;
        refs.ScreenManager = screens;
        refs.InterfaceCanvas = canvas;

        // Templates are fetched by name, so a name used here has to be registered under the same
        // constant in the prefab registry.
        ui._citizenIconPrefab = prefabs.Get(InterfacePrefabNames.CitizenIcon);
        ui._buildingListElementPrefab = prefabs.Get(InterfacePrefabNames.BuildingListElement);
        ui._buildingListEmptyMessagePrefab = prefabs.Get(InterfacePrefabNames.BuildingListEmpty);
        ui._cityReportPrefab = prefabs.Get(InterfacePrefabNames.CityReport);
        ui._messagePrefab = prefabs.Get(InterfacePrefabNames.Message);
        ui._activeBuildingIconPrefab = prefabs.Get(InterfacePrefabNames.ActiveBuildingIcon);
        ui._activeBuildingNPCInfoPrefab = prefabs.Get(InterfacePrefabNames.ActiveBuildingNPCInfo);
        screens._ratingStarPrefab = prefabs.Get(InterfacePrefabNames.RatingStar);
        // The managers are made anew with the scene but RatingTitles is static, so the component
        // gets its own copy; a change to its texts cannot carry over into the next load.
        screens._ratingText = (string[])RatingTitles.Clone();

        // The order of these three calls is the order of the siblings on the canvas, and later
        // siblings lie over earlier ones: the results cover the in-game display, and the main menu
        // comes over both.
        BuildInGame(canvas.transform, ui, screens, refs);
        BuildResults(canvas.transform, ui, screens);
        BuildMainMenu(world, canvas.transform, screens);
        BuildCutout(world, ui);
        BuildTopBar(world, screens);
    }

    // ---- head-up display -------------------------------------------------------------------------------------

    private static void BuildInGame(Transform parent, UIManager ui, UIScreenManager screens, SceneRefs refs)
    {
        // The display is hidden through its panel while its object stays active. The panel goes to
        // the screen manager and the object to the UI manager, so both refer to the same display.
        var hud = Filled(parent, "InGameHUD");
        var panel = hud.gameObject.AddComponent<ScreenPanel>();
        panel.Hide();
        screens._inGame = panel;
        ui._inGameHUD = hud.gameObject;

        BuildPopularity(hud.transform, ui);
        BuildReportsButton(hud.transform, ui);
        BuildPauseButton(hud.transform);

        // Messages stack down the left, under the goals button, clear of the building list on the right. The column
        // gives each pill its width, so a pill is measured as tall as its wrapped text.
        var messages = Node(hud.transform, "Messages", TopLeft, new Vector2(760, 400), new Vector2(24, 236));
        // The column starts 236 down. The goals button runs from 108 to 192, so 44 units stay free
        // between it and the first message.
        Column(messages, 10, alignment: Alignment.TopLeft);
        ui._messageHolder = messages.gameObject;

        // Anchored at the bottom left, so the offset (24, -24) means 24 in from the left edge and
        // 24 up from the bottom one.
        var icons = Node(hud.transform, "ActiveBuildings", BottomLeft, new Vector2(1100, 130), new Vector2(24, -24));
        Row(icons, 14, Alignment.BottomLeft);
        ui._activeBuildingIconHolder = icons.gameObject;

        // The player may be missing, in which case the list's placement component is given null
        // instead of a transform.
        BuildBuildingList(hud.transform, ui, refs.Player?.transform);
        // The modal windows come last, so they and their backdrops lie over everything else of the display.
        BuildReportsWindow(hud.transform, ui);
        BuildInfoWindow(hud.transform, ui);
    }

    /// <summary>
    /// Pause for the mouse: two bars on a round button under the coin counter, opening the pause menu as Esc
    /// does.
    /// </summary>
    private static void BuildPauseButton(Transform hud)
    {
        // The corner radius of 42 is half of the 84 side, which makes the square a circle. The top
        // bar's counters end at 20 + 76 = 96, so a top of 108 leaves a gap of 12 below them.
        var rt = Node(hud, "PauseButton", TopRight, new Vector2(84, 84), new Vector2(-24, 108));
        AddImage(rt, PillColor.WithAlpha(1f), 42f);
        // The pause menu is looked up at the press and not here, so it may be built after this
        // button; a press while there is none does nothing.
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => PauseMenu.Current?.Open());
        // The bars do not catch the pointer, so a press on them still reaches the button beneath.
        // Each is 14 wide and centred 12 from the middle, covering 5 to 19 on its side, which
        // leaves a gap of 10 between them.
        AddImage(Node(rt.transform, "Left", Center, new Vector2(14, 40), new Vector2(-12, 0)), TextColor, 4f, catchesPointer: false);
        AddImage(Node(rt.transform, "Right", Center, new Vector2(14, 40), new Vector2(12, 0)), TextColor, 4f, catchesPointer: false);
    }

    /// <summary>
    /// Builds the popularity face, bar, percentage and word, all starting in the state for full
    /// popularity: bar at 1, "100%", the high band and mood sprites and the first band word. Both
    /// UIManager and PopularityMood receive the fill image, so a change to how one of them sets it
    /// has to be checked against the other.
    /// </summary>
    private static void BuildPopularity(Transform hud, UIManager ui)
    {
        var group = Node(hud, "Popularity", TopCenter, new Vector2(600, 112), new Vector2(0, 108));

        var faceRt = Node(group.transform, "Mood", MiddleLeft, new Vector2(84, 84), new Vector2(0, 0));
        var face = AddImage(faceRt, Color.white, 42f, InterfaceSprites.MoodHigh, catchesPointer: false);

        // The bar starts at 100, past the 84 wide face and a gap of 16, and its 500 units end
        // exactly at the group's width of 600.
        var barRt = Node(group.transform, "Bar", TopLeft, new Vector2(500, 52), new Vector2(100, 8));
        AddImage(barRt, PillColor, 26f, catchesPointer: false);
        var bar = barRt.gameObject.AddComponent<Slider>();
        // The slider serves as a gauge, so the player must not be able to drag it. Not being
        // interactable puts it in its disabled colour, and white there keeps the band sprite's own
        // colours from being dimmed.
        bar.interactable = false;
        var look = bar.colors;
        look.disabledColor = Color.white;
        bar.colors = look;
        var fill = Filled(barRt.transform, "Fill");
        var fillImage = AddImage(fill, Color.white, 26f, InterfaceSprites.BandHigh, catchesPointer: false);
        bar.fillRect = fill;
        bar.value = 1f;
        var percent = FilledLabel(barRt.transform, "Percent", "100%", 32, TextColor, style: FontStyles.Bold);

        // The shift of 50 centres the word under the bar and not under the group: the group's
        // middle is 300, and the bar's is 100 + 250 = 350. The bar ends at 8 + 52 = 60, so a top
        // of 66 leaves 6 between them.
        var wordPill = Node(group.transform, "Band", TopCenter, new Vector2(200, 40), new Vector2(50, 66));
        AddImage(wordPill, PillColor, 20f, catchesPointer: false);
        var word = FilledLabel(wordPill.transform, "Word", PopularityMood.BandWords[0], 26, TextColor, style: FontStyles.Bold);

        // Sprites keep the order of the name lists in InterfaceSprites, and a listed name must
        // have a sprite, as the null-forgiving mark assumes. The one bands array is handed to both
        // UIManager and PopularityMood, so replacing an element through one shows in the other.
        var bands = new Sprite[InterfaceSprites.Bands.Count];
        for (int i = 0; i < bands.Length; i++) bands[i] = InterfaceSprites.Get(InterfaceSprites.Bands[i])!;
        var faces = new Sprite[InterfaceSprites.Moods.Count];
        for (int i = 0; i < faces.Length; i++) faces[i] = InterfaceSprites.Get(InterfaceSprites.Moods[i])!;

        ui._popularityBar = bar;
        ui._popularityBarImage = fillImage;
        ui._popularityValueDisplay = percent;
        ui._popularityBarColors = bands;

        var mood = group.gameObject.AddComponent<PopularityMood>();
        mood._barFill = fillImage;
        mood._bands = bands;
        mood._face = face;
        mood._faces = faces;
        mood._word = word;
        // Runs from green to red, in the same direction as the words, whose first entry goes with
        // full popularity. These colours are written out by hand while the sprite arrays take
        // their length from InterfaceSprites, so a change in the number of bands has to be made
        // here too.
        mood._bandColors = new[] { Color.FromBytes(72, 190, 90), Color.FromBytes(200, 200, 60), Color.FromBytes(232, 140, 40), Color.FromBytes(220, 56, 48) };
    }

    private static void BuildReportsButton(Transform hud, UIManager ui)
    {
        var open = Node(hud, "ReportsButton", TopLeft, new Vector2(220, 84), new Vector2(24, 108));
        AddButton(open, ReportsCaption, SecondaryColor, () => ui.ToggleCityReportWindow(true));
        // The badge hangs 14 units beyond the button's top right corner, right and up, so it
        // overlaps the edge and not the caption. UIManager receives it to show or hide.
        ui._cityReportNotification = Badge(open.transform, "Notification", "!", DangerColor, 46, TopRight, new Vector2(14, -14));
    }

    /// <summary>
    /// Builds the goals window inside a modal layer. The layer, not the window, is what UIManager
    /// gets, so switching it shows and hides the backdrop and the window together.
    /// </summary>
    private static void BuildReportsWindow(Transform hud, UIManager ui)
    {
        var layer = ModalLayer(hud, "CityReports", () => ui.ToggleCityReportWindow(false));
        // The height of 0 is a placeholder for the layout: with fitHeight the column sets it from
        // the rows, so the window grows with the number of reports.
        var window = Node(layer.transform, "CityReportsWindow", Center, new Vector2(780, 0));
        // This image catches the pointer, so a press on the window's own surface stops here and
        // does not fall through to the backdrop, which would close the window.
        AddImage(window, PanelColor, 28f);
        Column(window, 12, new RectOffset(40, 40, 28, 28), fitHeight: true);
        window.gameObject.AddComponent<ScreenPanel>();
        window.gameObject.AddComponent<PageFit>();
        Tall(AddLabel(Node(window.transform, "Title"), ReportsTitle, TitleSize * 0.8f, TextColor, style: FontStyles.Bold), 70);
        // Starts empty and receives the report rows later. It is created between the title and the
        // close button because the column stacks its children in that order, which keeps the
        // button below the last report.
        var holder = Node(window.transform, "Reports");
        Column(holder, 10);
        var close = Tall(Node(window.transform, "Close"), 84);
        var closeButton = AddButton(close, CloseCaption, AccentColor, () => ui.ToggleCityReportWindow(false));
        window.GetComponent<ScreenPanel>()!.defaultSelectable = closeButton;
        layer.SetActive(false);

        ui._cityReportsWindow = layer;
        ui._cityReportHolder = holder.gameObject;
    }

    /// <summary>
    /// The screen-filling layer a modal window sits on: a dimming backdrop that catches every press beside the
    /// window (a press there closes it, as its close control does), and the window's place in the Esc order.
    /// </summary>
    private static GameObject ModalLayer(Transform hud, string name, Action close)
    {
        // The backdrop is the layer's first child, so a window that the caller adds to the
        // returned layer afterwards lies over it.
        var layer = Filled(hud, name + "Layer");
        var backdrop = Filled(layer.transform, "Backdrop");
        AddImage(backdrop, new Color(0.04f, 0.05f, 0.09f, 0.45f));
        var dismiss = backdrop.gameObject.AddComponent<Button>();
        dismiss.onClick.AddListener(close);
        var look = dismiss.colors;
        // The backdrop is a button, and the usual hover and press tints would make the whole
        // screen flicker as the pointer moves; white leaves its colour as it is.
        look.hoverColor = Color.white;
        look.pressedColor = Color.white;
        dismiss.colors = look;
        // The window component sits on the layer and gets the same close action as the backdrop,
        // so both ways out go through one path.
        var window = layer.gameObject.AddComponent<ScreenWindow>();
        window._close = close;
        return layer.gameObject;
    }

    /// <summary>
    /// Builds the list of buildings for a lot. Unlike the other two windows it has no backdrop or
    /// layer, so the rest of the screen stays open to the player, and the window object itself is
    /// what is switched on and off.
    /// </summary>
    private static void BuildBuildingList(Transform hud, UIManager ui, Transform? player)
    {
        var window = Node(hud, "BuildingListWindow", MiddleRight, new Vector2(600, 0), new Vector2(-24, 40));
        AddImage(window, PanelColor, 28f);
        Column(window, 10, new RectOffset(20, 20, 16, 20), fitHeight: true);
        window.gameObject.AddComponent<ScreenPanel>();
        Tall(AddLabel(Node(window.transform, "Title"), BuildingListTitle, 40, TextColor, style: FontStyles.Bold), 56);
        // Taken out of the column, which would otherwise give the button a row of its own; it
        // stays in the corner, 12 in from the right and 12 down.
        var close = OutOfLayout(Node(window.transform, "Close", TopRight, new Vector2(64, 64), new Vector2(-12, 12)));
        AddButton(close, "✕", DangerColor, () => ui.ToggleBuildingListWindow(false), 34);
        var holder = Node(window.transform, "Buildings");
        Column(holder, 8);
        var listWindow = window.gameObject.AddComponent<ScreenWindow>();
        listWindow._modal = false;   // the player walks off the lot to close it
        listWindow._close = () => ui.ToggleBuildingListWindow(false);
        window.gameObject.AddComponent<BuildingListPlacement>()._player = player;
        // Switched off once all its parts are in place; UIManager holds the reference that brings
        // it back.
        window.gameObject.SetActive(false);

        ui._buildingListWindow = window.gameObject;
        ui._buildingListElementHolder = holder.gameObject;
    }

    /// <summary>
    /// Builds the window with a building's needs and products. The backdrop, the window component
    /// and the close button share CloseActiveBuildingInfoWindow, so any clearing up done there
    /// happens whichever way the player closes it.
    /// </summary>
    private static void BuildInfoWindow(Transform hud, UIManager ui)
    {
        var layer = ModalLayer(hud, "ActiveBuildingInfo", ui.CloseActiveBuildingInfoWindow);
        var window = Node(layer.transform, "ActiveBuildingInfoWindow", Center, new Vector2(740, 0));
        AddImage(window, PanelColor, 28f);
        Column(window, 10, new RectOffset(30, 30, 24, 28), fitHeight: true);
        var panel = window.gameObject.AddComponent<ScreenPanel>();
        window.gameObject.AddComponent<PageFit>();

        // The header has a fixed height of 112 and places its parts by hand: the icon takes the
        // first 100, and the texts start at 118. The name covers 2 to 58 and the badge 62 to 106,
        // so both fit beside the icon.
        var header = Tall(Node(window.transform, "Header"), 112);
        ui._activeBuildingIcon = AddImage(Node(header.transform, "Icon", MiddleLeft, new Vector2(100, 100)), Color.white, 16f, catchesPointer: false);
        // Blank until a building is shown; the text is set through the field on UIManager.
        ui._activeBuildingName = AddLabel(Node(header.transform, "Name", TopLeft, new Vector2(440, 56), new Vector2(118, 2)),
            "", 42, TextColor, Alignment.MiddleLeft, FontStyles.Bold);
        var badge = Node(header.transform, "InConstruction", TopLeft, new Vector2(320, 44), new Vector2(118, 62));
        AddImage(badge, WarningColor, 22f, catchesPointer: false);
        FilledLabel(badge.transform, "Text", "… " + InConstructionText, 26, TextColor, style: FontStyles.Bold);
        ui._inConstruction = badge.gameObject;

        Tall(AddLabel(Node(window.transform, "NeedsCaption"), InterfacePrefabs.NeedsCaption, BodySize, MutedTextColor, Alignment.MiddleLeft, FontStyles.Bold), 44);
        // An empty column between its own caption and the next one. Rows added to it later push
        // the products and the close button down, and the window grows with them.
        var needs = Node(window.transform, "Requisites");
        Column(needs, 6);
        Tall(AddLabel(Node(window.transform, "GivesCaption"), InterfacePrefabs.GivesCaption, BodySize, MutedTextColor, Alignment.MiddleLeft, FontStyles.Bold), 44);
        var gives = Node(window.transform, "Products");
        Column(gives, 6);
        var close = Tall(Node(window.transform, "Close"), 84);
        panel.defaultSelectable = AddButton(close, CloseCaption, AccentColor, ui.CloseActiveBuildingInfoWindow);
        layer.SetActive(false);

        ui._activeBuildingInfoWindow = layer;
        ui._activeBuildingRequisitesHolder = needs.gameObject;
        ui._activeBuildingProductsHolder = gives.gameObject;
    }

    // ---- results ---------------------------------------------------------------------------------------------

    private static void BuildResults(Transform parent, UIManager ui, UIScreenManager screens)
    {
        // Builds the results screen: one dimmed cover with two cards in the same place, won and
        // lost. Both cards start inactive, and the screen manager holds each one separately so
        // that it can show the one that applies.
        var results = Filled(parent, "Results");
        var panel = results.gameObject.AddComponent<ScreenPanel>();
        panel.Hide();
        // The cover catches the pointer, so while the results show, presses beside the card do not
        // reach the display behind it.
        AddImage(results, new Color(0f, 0f, 0f, 0.55f));
        screens._results = panel;
        ui._resultsScreen = results.gameObject;

        // Won
        var won = Node(results.transform, "LevelComplete", Center, new Vector2(820, 680));
        AddImage(won, PanelColor, 32f);
        var wonPanel = won.gameObject.AddComponent<ScreenPanel>();
        AddLabel(Node(won.transform, "Title", TopCenter, new Vector2(760, 90), new Vector2(0, 30)), WonTitle, TitleSize, GoldColor, style: FontStyles.Bold);

        // The block runs from 130 to 510 down the 680 high card. The button is 116 high and 36 off
        // the bottom, so it starts at 528 and clears the block by 18.
        var rating = Node(won.transform, "Rating", TopCenter, new Vector2(760, 380), new Vector2(0, 130));
        // The sockets and the stars have the same position, size, spacing and alignment, so the
        // first star falls on the first socket, and so on. Change both rows together. The stars
        // row is created second and therefore draws over the outlines.
        var sockets = Node(rating.transform, "Sockets", TopCenter, new Vector2(400, 130));
        Row(sockets, 20, Alignment.MiddleLeft);
        for (int i = 0; i < 3; i++) AddLabel(Node(sockets.transform, "Socket", TopLeft, InterfacePrefabs.StarSize), "☆", 110, SocketColor);
        var stars = Node(rating.transform, "Stars", TopCenter, new Vector2(400, 130));
        Row(stars, 20, Alignment.MiddleLeft);
        var title = AddLabel(Node(rating.transform, "RatingTitle", TopCenter, new Vector2(760, 80), new Vector2(0, 150)), "", 50, TextColor, style: FontStyles.Bold);
        var reward = Node(rating.transform, "Reward", TopCenter, new Vector2(320, 80), new Vector2(0, 250));
        AddImage(Node(reward.transform, "Coin", MiddleLeft, new Vector2(56, 56), new Vector2(40, 0)), GoldColor, 28f, InterfaceSprites.Coin, catchesPointer: false);
        var rewardLabel = AddLabel(Node(reward.transform, "Amount", MiddleLeft, new Vector2(200, 70), new Vector2(110, 0)), "", 46, GoldColor, Alignment.MiddleLeft, FontStyles.Bold);
        // Off separately from the card, so the card can appear before its rating does.
        rating.gameObject.SetActive(false);

        // Added before the button because the button's action is a method of this very component.
        var wonControls = won.gameObject.AddComponent<ResultsControls>();
        wonControls._screens = screens;
        wonControls._rewardLabel = rewardLabel;
        var cont = Node(won.transform, "Continue", BottomCenter, new Vector2(440, 116), new Vector2(0, -36));
        wonPanel.defaultSelectable = AddButton(cont, ContinueCaption, AccentColor, wonControls.ContinueAfterWin, 44);
        won.gameObject.SetActive(false);

        // Lost
        var lost = Node(results.transform, "LevelFail", Center, new Vector2(820, 520));
        AddImage(lost, PanelColor, 32f);
        var lostPanel = lost.gameObject.AddComponent<ScreenPanel>();
        AddLabel(Node(lost.transform, "Title", TopCenter, new Vector2(760, 90), new Vector2(0, 36)), LostTitle, 50, TextColor, style: FontStyles.Bold);
        AddLabel(Node(lost.transform, "Body", TopCenter, new Vector2(760, 160), new Vector2(0, 140)), LostBody, 38, MutedTextColor);
        // A second controls component, on the lost card. It gets no reward label, since this card
        // shows no reward.
        var lostControls = lost.gameObject.AddComponent<ResultsControls>();
        lostControls._screens = screens;
        var retry = Node(lost.transform, "Retry", BottomCenter, new Vector2(440, 116), new Vector2(0, -36));
        lostPanel.defaultSelectable = AddButton(retry, RetryCaption, WarningColor, lostControls.RetryAfterLoss, 44);
        lost.gameObject.SetActive(false);

        screens._levelCompletePanel = won.gameObject;
        screens._levelFailPanel = lost.gameObject;
        screens._ratingsPanel = rating.gameObject;
        screens._ratingStarsHolder = stars.gameObject;
        screens._ratingTitle = title;
    }

    // ---- main menu -------------------------------------------------------------------------------------------

    private static void BuildMainMenu(World world, Transform parent, UIScreenManager screens)
    {
        // No background: a press outside the controls reaches the joystick, and moving starts play. The right
        // edge is left to the store's and the daily reward's buttons, which show on the main menu too.
        var menu = Filled(parent, "MainMenu");
        // Unlike the other two screens this panel is not hidden here, so the menu is what a newly
        // built scene shows.
        var panel = menu.gameObject.AddComponent<ScreenPanel>();
        screens._mainMenu = panel;
        menu.gameObject.AddComponent<MainMenuStart>()._screens = screens;

        // Titles sit on a dark banner: the sky behind them can be as pale as white text.
        var banner = Node(menu.transform, "Title", TopCenter, new Vector2(1000, 230), new Vector2(0, 120));
        AddImage(banner, PillColor, 40f, catchesPointer: false);
        AddLabel(Node(banner.transform, "Name", TopCenter, new Vector2(960, 140), new Vector2(0, 10)), GameTitle, 120, TextColor, style: FontStyles.Bold);
        AddLabel(Node(banner.transform, "Subtitle", TopCenter, new Vector2(960, 60), new Vector2(0, 152)), MenuSubtitle, 40, TextColor);

        // Low enough to leave the player's figure in the middle of the screen clear.
        var play = Node(menu.transform, "Play", BottomCenter, new Vector2(380, 120), new Vector2(0, -120));
        // The button is also the panel's default selection. It stands 120 above the bottom edge,
        // and the hint below it covers 64 to 112, which leaves 8 between them.
        panel.defaultSelectable = AddButton(play, PlayCaption, AccentColor, screens.StartGame, 56);
        var hint = Node(menu.transform, "StartHint", BottomCenter, new Vector2(360, 48), new Vector2(0, -64));
        AddImage(hint, PillColor, 24f, catchesPointer: false);
        FilledLabel(hint.transform, "Text", StartHint, SmallSize, TextColor, style: FontStyles.Italic);

        // Stacked above the privacy button, which covers 24 to 108 from the bottom; starting at
        // 124 leaves a gap of 16.
        var haptics = Node(menu.transform, "Haptics", BottomLeft, new Vector2(330, 84), new Vector2(24, -124));
        AddImage(haptics, SecondaryColor, 20f);
        var toggle = haptics.gameObject.AddComponent<Toggle>();
        var box = Node(haptics.transform, "Box", MiddleLeft, new Vector2(52, 52), new Vector2(16, 0));
        AddImage(box, PillColor, 10f, catchesPointer: false);
        // The tick is the toggle's graphic, so the toggle shows it for on and hides it for off,
        // while the box around it stays.
        toggle.graphic = FilledLabel(box.transform, "Check", "✓", 40, TextColor, style: FontStyles.Bold);
        var state = AddLabel(Node(haptics.transform, "State", MiddleLeft, new Vector2(244, 70), new Vector2(78, 0)), HapticsSwitch.OffText, 30, TextColor, Alignment.MiddleLeft, FontStyles.Bold);
        var hapticsSwitch = haptics.gameObject.AddComponent<HapticsSwitch>();
        hapticsSwitch._toggle = toggle;
        hapticsSwitch._stateLabel = state;
        // A switch for a motor the device lacks (a desktop) would do nothing: it is not shown, and the saved
        // setting stays as it is.
        if (!world.Services.Vibration.HasMotor) haptics.gameObject.SetActive(false);

        var privacy = Node(menu.transform, "PrivacyPolicy", BottomLeft, new Vector2(330, 84), new Vector2(24, -24));
        var privacyButton = AddButton(privacy, PrivacyCaption, PillColor, () => GameManager.Singleton?.OpenPrivacyPolicy(), 32);
        // Bold and underline are combined as flags; assigning Underline alone would drop the bold.
        // The lookup relies on AddButton having created a label below the button.
        privacyButton.gameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.fontStyle = FontStyles.Bold | FontStyles.Underline;
    }

    // ---- cut-out and top bar ---------------------------------------------------------------------------------

    private static void BuildCutout(World world, UIManager ui)
    {
        // Has a canvas of its own because its order must exceed the top bar's 20; as a child of
        // the screens canvas, at 0, it would leave the counters and buttons uncovered.
        var canvas = NewCanvas(world, "Cutout", CutoutOrder);
        var cover = Filled(canvas.transform, "CutoutTransition");
        AddImage(cover, Color.FromBytes(18, 20, 34));
        var panel = cover.gameObject.AddComponent<ScreenPanel>();
        cover.gameObject.AddComponent<CutoutEffect>()._panel = panel;
        ui._cutoutTransition = cover.gameObject;
    }

    /// <summary>
    /// Builds the counters that stay over the screens, and the two erase notices. Order 20 puts
    /// them above the store's and rewards' buttons at 12 and below the cut-out at 25.
    /// </summary>
    private static void BuildTopBar(World world, UIScreenManager screens)
    {
        var canvas = NewCanvas(world, "TopBar", 20);
        var t = canvas.transform;

        var level = Node(t, "Level", TopLeft, new Vector2(200, 76), new Vector2(24, 20));
        AddImage(level, PillColor, 38f, catchesPointer: false);
        screens._levelDisplay = FilledLabel(level.transform, "Text", "Lv.1", 40, TextColor, style: FontStyles.Bold);

        var money = Node(t, "Money", TopRight, new Vector2(250, 76), new Vector2(-24, 20));
        AddImage(money, PillColor, 38f, catchesPointer: false);
        AddImage(Node(money.transform, "Coin", MiddleLeft, new Vector2(52, 52), new Vector2(14, 0)), GoldColor, 26f, InterfaceSprites.Coin, catchesPointer: false);
        screens._moneyAmount = Counter(money.transform, "000");

        // The money counter is 250 wide and 24 from the right edge, so it reaches 274 in; the keys
        // end at 290, a gap of 16. Widening the money counter means moving this one.
        var keys = Node(t, "Keys", TopRight, new Vector2(180, 76), new Vector2(-290, 20));
        AddImage(keys, PillColor, 38f, catchesPointer: false);
        AddImage(Node(keys.transform, "Key", MiddleLeft, new Vector2(52, 52), new Vector2(14, 0)), Color.FromBytes(190, 200, 220), 10f, InterfaceSprites.Key, catchesPointer: false);
        screens._keysAmount = Counter(keys.transform, "0");

        var prompt = Node(t, "ResetPrompt", Center, new Vector2(1000, 110));
        AddImage(prompt, DangerColor, 24f, catchesPointer: false);
        FilledLabel(prompt.transform, "Text", GameManager.ResetPromptText, 38, TextColor, style: FontStyles.Bold);
        prompt.gameObject.SetActive(false);
        // The component sits on the canvas and not on the prompt, so switching the prompt off does
        // not switch off the code that has to show it again.
        canvas.gameObject.AddComponent<ResetPrompt>()._prompt = prompt.gameObject;

        // After an erase: what happened, the way back, and how long it stays open.
        var notice = Node(t, "UndoErase", TopCenter, new Vector2(800, 100), new Vector2(0, 372));
        AddImage(notice, PillColor, 26f);
        AddLabel(Node(notice.transform, "Text", MiddleLeft, new Vector2(480, 84), new Vector2(28, -4)), UndoEraseNotice.ErasedText, 36, TextColor, Alignment.MiddleLeft, FontStyles.Bold);
        var undo = Node(notice.transform, "Undo", MiddleRight, new Vector2(250, 72), new Vector2(-16, -4));
        // Created ahead of the button, whose action is bound to this component. It lives on the
        // canvas for the same reason as the reset prompt.
        var undoNotice = canvas.gameObject.AddComponent<UndoEraseNotice>();
        AddButton(undo, UndoEraseNotice.UndoCaption, WarningColor, undoNotice.Undo, 34);
        // The width of 748 leaves a margin of 26 at both ends of the 800 wide notice, equal to its
        // corner radius, so the bar stays within the straight part of the bottom edge.
        var bar = Node(notice.transform, "TimeLeft", BottomLeft, new Vector2(800 - 52, 6), new Vector2(26, -6));
        var barImage = AddImage(bar, GoldColor, 3f, catchesPointer: false);
        // The filled type lets the bar shorten by its fill amount, without its rectangle being
        // resized.
        barImage.type = ImageType.Filled;
        undoNotice._notice = notice.gameObject;
        undoNotice._timeBar = barImage;
        notice.gameObject.SetActive(false);
        canvas.gameObject.AddComponent<MoneyLabelSync>()._screens = screens;
    }

    /// <summary>A counter label right of its icon, with the bump its counting plays.</summary>
    private static TextLabel Counter(Transform pill, string text)
    {
        // Right-aligned, so the last digit stays put and a longer number grows towards the icon.
        // In the 250 wide money pill the label covers 74 to 234, and the coin ends at 66.
        var rt = Node(pill, "Amount", MiddleRight, new Vector2(160, 70), new Vector2(-16, 0));
        var label = AddLabel(rt, text, 40, TextColor, Alignment.MiddleRight, FontStyles.Bold);
        // Added before LabelBump, so the animator is already on the object when that component
        // arrives.
        rt.gameObject.AddComponent<Animator>();
        rt.gameObject.AddComponent<LabelBump>();
        return label;
    }
}
