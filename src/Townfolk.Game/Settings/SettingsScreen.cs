/*
 * Wires the page's sliders and toggles to the settings in both directions. Awake gives each
 * control a listener that passes its new value on, then a second one that calls Refresh, which
 * reads the stored state back and writes it into the controls and labels. Haptics takes another
 * route: its state lives in GameManager's data, not in the settings manager. Within this class
 * Refresh runs only after a control changes, so the code that shows the page has to call it to
 * bring the controls up to date.
 */
using Townfolk.Game.Progress;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Settings;

/// <summary>
/// The settings page: each control shows the setting it changes and hands a change to the settings manager,
/// which applies it at once. Choices from a list (window size, interface scale, frame rate) are sliders over
/// the list's positions, so the arrow keys and the D-pad step through them.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string OnText = "On";
    public const string OffText = "Off";

    public Slider? _music, _effects, _windowSize, _interfaceScale, _frameRate;
    public TextLabel? _musicValue, _effectsValue, _windowSizeValue, _interfaceScaleValue, _frameRateValue;
    public Toggle? _fullscreen, _highContrast, _haptics, _pauseOnFocusLoss, _analytics;
    public TextLabel? _fullscreenValue, _highContrastValue, _hapticsValue, _pauseOnFocusLossValue, _analyticsValue;

    protected override void Awake()
    {
        _music?.onValueChanged.AddListener(v => Manager?.SetMusicVolume((int)MathF.Round(v)));
        _effects?.onValueChanged.AddListener(v => Manager?.SetEffectsVolume((int)MathF.Round(v)));
        _windowSize?.onValueChanged.AddListener(v =>
        {
            var s = PlayerSettings.WindowSizes[Index(v, PlayerSettings.WindowSizes.Length)];
            Manager?.SetWindowSize(s.Width, s.Height);
        });
        _interfaceScale?.onValueChanged.AddListener(v => Manager?.SetInterfaceScale(PlayerSettings.InterfaceScales[Index(v, PlayerSettings.InterfaceScales.Length)]));
        _frameRate?.onValueChanged.AddListener(v => Manager?.SetFrameRate(PlayerSettings.FrameRates[Index(v, PlayerSettings.FrameRates.Length)]));
        _fullscreen?.onValueChanged.AddListener(on => Manager?.SetFullscreen(on));
        _highContrast?.onValueChanged.AddListener(on => Manager?.SetHighContrast(on));
        _pauseOnFocusLoss?.onValueChanged.AddListener(on => Manager?.SetPauseOnFocusLoss(on));
        _analytics?.onValueChanged.AddListener(on => Manager?.SetAnalytics(on));
        // The toggle's new value is ignored because the game manager flips its own stored state.
        // The control therefore has to match that state before it is pressed; Refresh then shows
        // what was stored.
        _haptics?.onValueChanged.AddListener(_ =>
        {
            GameManager.Singleton?.ToggleHapticFeedBack();
            World.FindObjectOfType<HapticsSwitch>(includeInactive: true)?.Show();
        });
        // Added after the setters, so that with listeners called in the order added, Refresh reads
        // the value just stored.
        AddRefresh(_music); AddRefresh(_effects); AddRefresh(_windowSize); AddRefresh(_interfaceScale); AddRefresh(_frameRate);
        AddRefresh(_fullscreen); AddRefresh(_highContrast); AddRefresh(_haptics); AddRefresh(_pauseOnFocusLoss); AddRefresh(_analytics);
    }

    private static SettingsManager? Manager => SettingsManager.Singleton;

    private void AddRefresh(Slider? s) => s?.onValueChanged.AddListener(_ => Refresh());
    private void AddRefresh(Toggle? t) => t?.onValueChanged.AddListener(_ => Refresh());

    /// <summary>
    /// Rounds before clamping: with 5 choices, 2.6 gives 3 and 4.7 gives 5, held to 4. The list
    /// must not be empty, since Math.Clamp throws when its maximum is below its minimum.
    /// </summary>
    private static int Index(float v, int count) => Math.Clamp((int)MathF.Round(v), 0, count - 1);

    /// <summary>Shows every setting as it is now.</summary>
    public void Refresh()
    {
        var m = Manager;
        if (m == null) return;
        var s = m.settings;
        Show(_music, _musicValue, s.musicVolume, s.musicVolume + "%");
        Show(_effects, _effectsValue, s.effectsVolume, s.effectsVolume + "%");
        // Until the player picks a size the window keeps the one it opened with: that is what is shown, on the
        // offered size nearest to it.
        bool chosen = s.windowWidth > 0;
        int w = chosen ? s.windowWidth : Screen.width, h = chosen ? s.windowHeight : Screen.height;
        // A dragged window can have a size that isn't in the list, so the label gives the exact
        // size while the slider rests on a listed one.
        Show(_windowSize, _windowSizeValue, PlayerSettings.NearestWindowSize(w, h), w + " × " + h);
        Show(_interfaceScale, _interfaceScaleValue, PlayerSettings.IndexOf(PlayerSettings.InterfaceScales, s.interfaceScale), s.interfaceScale + "%");
        Show(_frameRate, _frameRateValue, PlayerSettings.IndexOf(PlayerSettings.FrameRates, s.frameRate), PlayerSettings.FrameRateText(s.frameRate));
        // Asks the window itself, not the stored choice, so the toggle shows the mode actually in
        // effect.
        Show(_fullscreen, _fullscreenValue, m.Display.IsFullscreen);
        Show(_highContrast, _highContrastValue, s.highContrast);
        Show(_haptics, _hapticsValue, GameManager.Singleton?.data?.isHapticsOn ?? false);
        Show(_pauseOnFocusLoss, _pauseOnFocusLossValue, s.pauseOnFocusLoss);
        Show(_analytics, _analyticsValue, s.analytics);
    }

    private static void Show(Slider? slider, TextLabel? label, float value, string text)
    {
        // Notifying would run the setter again, and storing the nearest listed size would replace
        // a dragged one.
        slider?.SetValueWithoutNotify(value);
        if (label != null) label.text = text;
    }

    private static void Show(Toggle? toggle, TextLabel? label, bool on)
    {
        // A notification here would flip haptics again.
        toggle?.SetIsOnWithoutNotify(on);
        if (label != null) label.text = on ? OnText : OffText;
    }
}
