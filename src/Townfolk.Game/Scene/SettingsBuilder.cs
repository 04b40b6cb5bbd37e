/*
 * Assembles the pause interface as a tree of objects under one canvas and wires it by filling in
 * the fields of the components it adds. Build puts the settings manager, the pause menu and the
 * focus frames on the canvas first, because the page methods bind the menu's methods to buttons
 * and register controls with the frames. Each page method then starts from Page, which leaves the
 * page switched off, adds its rows and buttons, and returns what the menu must keep. Rows come
 * from Stepper and Switch, which hand back the control and, through an out parameter, the label
 * that shows its value.
 */
using static Townfolk.Game.Scene.InterfaceKit;
using Townfolk.Game.Settings;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>
/// Builds the settings manager and the pause menu on a canvas of its own, above every other: a dimmed
/// backdrop that catches the pointer, and the pause, settings, controls and confirmation pages. Every page
/// fits 1280 x 720 reference pixels, so all of it shows at the largest interface scale in a landscape window;
/// where the canvas has less room (portrait and small windows) the page shrinks to fit (<see cref="PageFit"/>).
/// No text is below 30 reference pixels, so it reads at the smallest.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// Higher than the 30 of the store's canvas and the 12 of the main menu's reward and store
    /// buttons.
    /// </summary>
    public const int CanvasOrder = 40;
    public const string ResumeCaption = "Resume";
    public const string SettingsCaption = "Settings";
    public const string ControlsCaption = "Controls";
    public const string QuitToMenuCaption = "Quit to menu";
    public const string QuitCaption = "Quit game";
    public const string BackCaption = "Back";
    public const string CancelCaption = "Cancel";
    public const string ResetCaption = "Erase progress…";
    public const string ResetKeysCaption = "Default keys";
    public const string SoundAndDisplay = "Sound and display";
    public const string GameAndAccess = "Game and accessibility";

    private static readonly Color FrameColor = GoldColor;
    /// <summary>
    /// Height of a setting or key row; the controls inside take 8 less, 56. A settings column holds
    /// a 44 header and six rows with gaps of 8: 44 + 6 x 64 + 6 x 8 = 476 of its 520. A seventh row
    /// would need 548 and run into the Back button.
    /// </summary>
    private const float RowHeight = 64f;
    private const float LabelSize = 32f;

    public static void Build(World world, GameAssets assets, SceneRefs refs)
    {
        var canvas = NewCanvas(world, "PauseMenu", CanvasOrder);
        var manager = canvas.gameObject.AddComponent<SettingsManager>();
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        var frames = canvas.gameObject.AddComponent<FocusFrame>();
        manager._pauseMenu = menu;
        menu._screens = refs.ScreenManager;

        var root = Filled(canvas.transform, "Menu");
        AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        menu._root = root.gameObject;

        menu._pausePage = BuildPausePage(root.transform, menu, frames);
        // The screen and its panel are two components on one object; the menu keeps both, so the
        // method returns one and passes the other out.
        menu._settingsScreen = BuildSettingsPage(root.transform, menu, frames, out var settingsPage);
        menu._settingsPage = settingsPage;
        menu._controlsScreen = BuildControlsPage(root.transform, menu, frames, out var controlsPage);
        menu._controlsPage = controlsPage;
        menu._confirmPage = BuildConfirmPage(root.transform, menu, frames);
    }

    /// <summary>
    /// Makes the shell shared by the pages: a centred panel of the given size that shrinks when the
    /// canvas is too small. Callers add their contents afterwards and set the default selectable
    /// themselves.
    /// </summary>
    private static ScreenPanel Page(Transform parent, string name, Vector2 size)
    {
        var rt = Node(parent, name, Center, size);
        AddImage(rt, PanelColor, 32f);
        var panel = rt.gameObject.AddComponent<ScreenPanel>();
        rt.gameObject.AddComponent<PageFit>();
        // Callers fill the page while it is inactive, so a search for components inside it must
        // ask for inactive objects too.
        rt.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>A frame of four bars just outside a control, shown while it has the focus.</summary>
    private static void Frame(FocusFrame frames, Selectable control)
    {
        // Negative insets push the frame 8 beyond the control on each side. The bars take the
        // outer 6 of that, which leaves a gap of 2 around the control. As a child of the control,
        // the frame moves and scales with it.
        var frame = Filled(control.transform, "Focus", -8, -8, -8, -8);
        OutOfLayout(frame);
        const float w = 6f;
        // Vertical anchors run downwards, so 0 is the top edge and 1 the bottom. The bars reach
        // outside the control and let the pointer through, or they would take presses meant for
        // what lies beside it.
        AddImage(Bar(frame, "Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, w)), FrameColor, catchesPointer: false);
        AddImage(Bar(frame, "Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -w), new Vector2(0, 0)), FrameColor, catchesPointer: false);
        AddImage(Bar(frame, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(w, 0)), FrameColor, catchesPointer: false);
        AddImage(Bar(frame, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-w, 0), new Vector2(0, 0)), FrameColor, catchesPointer: false);
        // Pairs the control with its frame; which frame shows is decided by FocusFrame, so a
        // control left out of this call would have none.
        frames.Add(control, frame.gameObject);
    }

    /// <summary>
    /// Equal anchors on an axis make the offsets the bar's thickness, while anchors of 0 and 1
    /// stretch it along the parent. "Left" has x anchors 0 and 0 with offsets 0 and 6, so it is 6
    /// wide and as tall as the frame.
    /// </summary>
    private static RectTransform Bar(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = Node(parent.transform, name);
        rt.SetAnchors(anchorMin, anchorMax);
        rt.SetOffsets(offsetMin, offsetMax);
        return rt;
    }

    /// <summary>
    /// For buttons stacked in a column, which takes the height from Tall. The pause page uses the
    /// default of 84; the settings page passes RowHeight so its buttons line up with the rows
    /// around them.
    /// </summary>
    private static Button MenuButton(Transform parent, FocusFrame frames, string name, string caption, Color color, Action onClick, float height = 84f)
    {
        var rt = Tall(Node(parent, name), height);
        var button = AddButton(rt, caption, color, onClick, 38);
        Frame(frames, button);
        return button;
    }

    // ---- pause ----

    private static ScreenPanel BuildPausePage(Transform root, PauseMenu menu, FocusFrame frames)
    {
        var page = Page(root, "PausePage", new Vector2(560, 640));
        // The contents need 80 for the title, 5 x 84 for buttons, 5 x 16 for gaps and 76 for
        // padding, 656 in all, so the fitted height replaces the 640 given above. One more button
        // would bring it to 756, past the 720 the pages are meant to fit.
        Column(RectTransform.Of(page.gameObject), 16, new RectOffset(50, 50, 36, 40), fitHeight: true);
        Tall(AddLabel(Node(page.transform, "Title"), PauseMenu.PausedTitle, TitleSize, TextColor, style: FontStyles.Bold), 80);
        page.defaultSelectable = MenuButton(page.transform, frames, "Resume", ResumeCaption, AccentColor, menu.Resume);
        MenuButton(page.transform, frames, "Settings", SettingsCaption, SecondaryColor, menu.OpenSettings);
        MenuButton(page.transform, frames, "Controls", ControlsCaption, SecondaryColor, menu.OpenControls);
        menu._quitToMenuButton = MenuButton(page.transform, frames, "QuitToMenu", QuitToMenuCaption, RowColor, menu.QuitToMenu);
        MenuButton(page.transform, frames, "Quit", QuitCaption, DangerColor, menu.Quit);
        return page;
    }

    // ---- settings ----

    private static SettingsScreen BuildSettingsPage(Transform root, PauseMenu menu, FocusFrame frames, out ScreenPanel page)
    {
        page = Page(root, "SettingsPage", new Vector2(1240, 700));
        var screen = page.gameObject.AddComponent<SettingsScreen>();
        var t = page.transform;
        AddLabel(Node(t, "Title", TopCenter, new Vector2(1100, 70), new Vector2(0, 16)), SettingsCaption, TitleSize, TextColor, style: FontStyles.Bold);

        var left = Node(t, "SoundAndDisplay", TopLeft, new Vector2(580, 520), new Vector2(30, 96));
        Column(left, 8);
        Tall(AddLabel(Node(left.transform, "Header"), SoundAndDisplay, LabelSize, GoldColor, Alignment.MiddleLeft, FontStyles.Bold), 44);
        // Volumes slide freely from 0 to 100, without whole steps and so without the end arrows.
        screen._music = Stepper(left, frames, "Music", "Music volume", 0, 100, whole: false, out screen._musicValue);
        screen._effects = Stepper(left, frames, "Effects", "Effects volume", 0, 100, whole: false, out screen._effectsValue);
        screen._fullscreen = Switch(left, frames, "Fullscreen", "Fullscreen", out screen._fullscreenValue);
        // The slider's value is an index into the array, so its range follows the array's length
        // and a new entry needs no change here. The array must not be empty, which would put the
        // maximum at -1.
        screen._windowSize = Stepper(left, frames, "WindowSize", "Window size", 0, PlayerSettings.WindowSizes.Length - 1, whole: true, out screen._windowSizeValue);
        screen._frameRate = Stepper(left, frames, "FrameRate", "Frame rate", 0, PlayerSettings.FrameRates.Length - 1, whole: true, out screen._frameRateValue);
        screen._interfaceScale = Stepper(left, frames, "InterfaceScale", "Interface size", 0, PlayerSettings.InterfaceScales.Length - 1, whole: true, out screen._interfaceScaleValue);

        var right = Node(t, "GameAndAccessibility", TopRight, new Vector2(580, 520), new Vector2(-30, 96));
        Column(right, 8);
        Tall(AddLabel(Node(right.transform, "Header"), GameAndAccess, LabelSize, GoldColor, Alignment.MiddleLeft, FontStyles.Bold), 44);
        screen._highContrast = Switch(right, frames, "HighContrast", "High contrast", out screen._highContrastValue);
        screen._haptics = Switch(right, frames, "Haptics", "Vibration", out screen._hapticsValue);
        screen._pauseOnFocusLoss = Switch(right, frames, "PauseOnFocusLoss", "Pause when away", out screen._pauseOnFocusLossValue);
        screen._analytics = Switch(right, frames, "Analytics", "Share play statistics", out screen._analyticsValue);
        MenuButton(right.transform, frames, "Controls", ControlsCaption + "…", SecondaryColor, menu.OpenControls, RowHeight);
        MenuButton(right.transform, frames, "ResetProgress", ResetCaption, DangerColor, menu.ResetProgress, RowHeight);

        var back = Node(t, "Back", BottomCenter, new Vector2(360, 76), new Vector2(0, -22));
        var backButton = AddButton(back, BackCaption, AccentColor, menu.Back, 38);
        Frame(frames, backButton);
        // Has to follow the Stepper call that assigns _music; focus starts on the first row of the
        // left column.
        page.defaultSelectable = screen._music;
        return screen;
    }

    /// <summary>
    /// Sets both the thumb's width and the inset that keeps it on the track. The inset is 15 + 6 =
    /// 21 a side, so on a track 280 wide the thumb's centre runs from 21 to 259 and its edges stay
    /// between 6 and 274.
    /// </summary>
    private const float HandleWidth = 30f;

    /// <summary>A row: the setting's name, then a slider over its values with the value written on it.</summary>
    private static Slider Stepper(RectTransform column, FocusFrame frames, string name, string caption, float min, float max, bool whole, out TextLabel value)
    {
        var row = Tall(Node(column.transform, name), RowHeight);
        AddLabel(Node(row.transform, "Label", MiddleLeft, new Vector2(290, RowHeight)), caption, LabelSize, TextColor, Alignment.MiddleLeft);
        var track = Node(row.transform, "Slider", MiddleRight, new Vector2(280, RowHeight - 8));
        AddImage(track, PillColor, 16f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        var fill = Filled(track.transform, "Fill");
        // The fill and the handle let the pointer through to the track, whose object carries the
        // slider.
        AddImage(fill, SecondaryColor, 16f, catchesPointer: false);
        slider.fillRect = fill;
        // The handle, a thumb along the track's bottom edge under the value's text, marks the value at every
        // value, the lowest included (where the fill is empty); it moves in an area inset by its half width, so it
        // never leaves the track.
        var area = Filled(track.transform, "HandleArea", HandleWidth * 0.5f + 6f, 0f, HandleWidth * 0.5f + 6f, 4f);
        var handle = Node(area.transform, "Handle", BottomLeft, new Vector2(HandleWidth, 7f));
        // With vertical positions running downwards, a pivot of 1 is the thumb's lower edge, so it
        // stands on the bottom of its area instead of hanging below it.
        handle.pivot = new Vector2(0.5f, 1f);
        AddImage(handle, TextColor, 3.5f, catchesPointer: false);
        slider.handleRect = handle;
        // Steppers over a list of choices say so with arrows at their ends, dimmed at the end reached.
        if (whole)
        {
            // Both arrows are plain labels with no click handler of their own; StepperArrows gets
            // them together with the slider whose ends they mark.
            var less = AddLabel(Node(track.transform, "Less", MiddleLeft, new Vector2(34, RowHeight - 8), new Vector2(8, 0)), "‹", LabelSize + 8, TextColor, style: FontStyles.Bold);
            var more = AddLabel(Node(track.transform, "More", MiddleRight, new Vector2(34, RowHeight - 8), new Vector2(-8, 0)), "›", LabelSize + 8, TextColor, style: FontStyles.Bold);
            var arrows = track.gameObject.AddComponent<StepperArrows>();
            arrows._slider = slider;
            arrows._less = less;
            arrows._more = more;
        }
        // Added after the fill, the handle and the arrows so that the text is drawn over them. It
        // starts empty, and the caller stores it for the screen to write to.
        value = FilledLabel(track.transform, "Value", "", LabelSize, TextColor, style: FontStyles.Bold);
        Frame(frames, slider);
        return slider;
    }

    /// <summary>A row: the setting's name, then an on/off switch saying which.</summary>
    private static Toggle Switch(RectTransform column, FocusFrame frames, string name, string caption, out TextLabel value)
    {
        var row = Tall(Node(column.transform, name), RowHeight);
        AddLabel(Node(row.transform, "Label", MiddleLeft, new Vector2(360, RowHeight)), caption, LabelSize, TextColor, Alignment.MiddleLeft);
        var box = Node(row.transform, "Switch", MiddleRight, new Vector2(280, RowHeight - 8));
        AddImage(box, SecondaryColor, 16f);
        var toggle = box.gameObject.AddComponent<Toggle>();
        var check = Node(box.transform, "Box", MiddleLeft, new Vector2(44, 44), new Vector2(10, 0));
        AddImage(check, PillColor, 8f, catchesPointer: false);
        // As the toggle's graphic, the tick shows when the setting is on; the box around it stays
        // visible either way.
        toggle.graphic = FilledLabel(check.transform, "Check", "✓", 34, TextColor, style: FontStyles.Bold);
        // Starts with the off text, and the toggle does not change it: whoever holds the out label
        // must keep it in step with the state.
        value = AddLabel(Node(box.transform, "State", MiddleRight, new Vector2(200, RowHeight - 8), new Vector2(-8, 0)), SettingsScreen.OffText, LabelSize, TextColor, Alignment.MiddleCenter, FontStyles.Bold);
        Frame(frames, toggle);
        return toggle;
    }

    // ---- controls ----

    private static ControlsScreen BuildControlsPage(Transform root, PauseMenu menu, FocusFrame frames, out ScreenPanel page)
    {
        page = Page(root, "ControlsPage", new Vector2(1240, 700));
        var screen = page.gameObject.AddComponent<ControlsScreen>();
        var t = page.transform;
        AddLabel(Node(t, "Title", TopCenter, new Vector2(1100, 70), new Vector2(0, 16)), ControlsCaption, TitleSize, TextColor, style: FontStyles.Bold);

        // Five rows fit the 400 height: 5 x 64 + 4 x 10 = 360. The box ends at 670 across, 20
        // short of the help panel's left edge at 690.
        var rows = Node(t, "Bindings", TopLeft, new Vector2(640, 400), new Vector2(30, 100));
        Column(rows, 10);
        // One flat entry per action and slot, at a * Slots + slot, shared by both arrays. With two
        // slots, action 3's second key would be at 3 * 2 + 1 = 7. Code reading these arrays must
        // use the same formula.
        int n = KeyBindings.ActionCount * KeyBindings.Slots;
        screen._slotButtons = new Button[n];
        screen._slotLabels = new TextLabel[n];
        for (int a = 0; a < KeyBindings.ActionCount; a++)
        {
            // Relies on the actions being numbered from 0 to ActionCount - 1 without gaps.
            var action = (KeyAction)a;
            var row = Tall(Node(rows.transform, action.ToString()), RowHeight);
            AddLabel(Node(row.transform, "Label", MiddleLeft, new Vector2(250, RowHeight)), PlayerSettings.ActionText(action), LabelSize, TextColor, Alignment.MiddleLeft);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // Keys are 180 wide and 196 apart: the first spans 260 to 440, the second 456 to
                // 636, just inside the 640 box. A third slot would start at 652, outside it.
                var rt = Node(row.transform, "Key" + (slot + 1), MiddleLeft, new Vector2(180, RowHeight - 8), new Vector2(260 + slot * 196, 0));
                // The caption is the default key, not the player's current one, and no click
                // handler is attached here; the screen reaches the button and its label through
                // the arrays below.
                var button = AddButton(rt, PlayerSettings.KeyText(KeyBindings.Default(action, slot)), RowColor, null, LabelSize);
                Frame(frames, button);
                screen._slotButtons[a * KeyBindings.Slots + slot] = button;
                // The page is switched off while it is built, so without includeInactive the
                // search would miss the label and store null.
                screen._slotLabels[a * KeyBindings.Slots + slot] = button.GetComponentInChildren<TextLabel>(includeInactive: true)!;
            }
        }

        var help = Node(t, "Help", TopRight, new Vector2(520, 420), new Vector2(-30, 100));
        AddImage(help, PillColor, 20f, catchesPointer: false);
        var helpText = FilledLabel(help.transform, "Text", ControlsScreen.HelpText, 30, MutedTextColor, Alignment.MiddleLeft, inset: 20f);
        helpText.lineSpacing = 8f;

        // Two buttons of 360 at either end of 760 leave 40 between them.
        var buttons = Node(t, "Buttons", BottomCenter, new Vector2(760, 76), new Vector2(0, -22));
        var reset = Node(buttons.transform, "DefaultKeys", MiddleLeft, new Vector2(360, 76));
        Frame(frames, AddButton(reset, ResetKeysCaption, RowColor, screen.ResetToDefaults, 36));
        var back = Node(buttons.transform, "Back", MiddleRight, new Vector2(360, 76));
        // This page can be opened from the pause page and from the settings page, so where Back
        // leads is left to the menu.
        var backButton = AddButton(back, BackCaption, AccentColor, menu.Back, 38);
        Frame(frames, backButton);
        // The first action's first key takes the focus, so there must be at least one action and
        // one slot.
        page.defaultSelectable = screen._slotButtons[0];
        return screen;
    }

    // ---- confirmation ----

    private static ScreenPanel BuildConfirmPage(Transform root, PauseMenu menu, FocusFrame frames)
    {
        var page = Page(root, "ConfirmPage", new Vector2(820, 420));
        var t = page.transform;
        // One page serves whatever the menu asks: title, body and the confirm button's caption are
        // created empty, and the menu keeps the labels to fill in for each question.
        menu._confirmTitle = AddLabel(Node(t, "Title", TopCenter, new Vector2(760, 80), new Vector2(0, 24)), "", 48, TextColor, style: FontStyles.Bold);
        menu._confirmBody = AddLabel(Node(t, "Body", TopCenter, new Vector2(740, 150), new Vector2(0, 110)), "", 32, MutedTextColor);
        var cancel = Node(t, "Cancel", BottomLeft, new Vector2(340, 84), new Vector2(50, -36));
        var cancelButton = AddButton(cancel, CancelCaption, AccentColor, menu.Back, 38);
        Frame(frames, cancelButton);
        var confirm = Node(t, "Confirm", BottomRight, new Vector2(340, 84), new Vector2(-50, -36));
        var confirmButton = AddButton(confirm, "", DangerColor, menu.ConfirmChosen, 38);
        // Finds the label AddButton made for the empty caption; inactive objects are included
        // because the page is still switched off.
        menu._confirmCaption = confirmButton.GetComponentInChildren<TextLabel>(includeInactive: true);
        Frame(frames, confirmButton);
        // Focus starts on Cancel, so a key pressed too early goes back instead of confirming.
        page.defaultSelectable = cancelButton;
        return page;
    }
}
