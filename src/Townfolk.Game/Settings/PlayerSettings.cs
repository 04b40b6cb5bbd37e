using Townfolk.Platform.Input;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Settings;

/// <summary>
/// The player's settings, kept in the preference store under "Settings.*" keys and read back on every scene
/// load. Values are clamped to what the menu offers, so a hand-edited file cannot break anything. Changes are
/// written through <see cref="Save"/>; the settings manager saves shortly after the last change (a dragged
/// slider does not write the file every frame).
/// </summary>
public sealed class PlayerSettings
{
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string FullscreenKey = "Settings.Fullscreen";
    public const string WindowWidthKey = "Settings.WindowWidth";
    public const string WindowHeightKey = "Settings.WindowHeight";
    public const string InterfaceScaleKey = "Settings.InterfaceScale";
    public const string FrameRateKey = "Settings.FrameRate";
    public const string AnalyticsKey = "Settings.Analytics";
    public const string HighContrastKey = "Settings.HighContrast";
    public const string PauseOnFocusLossKey = "Settings.PauseOnFocusLoss";
    public const string KeyPrefix = "Settings.Key.";

    public const int DefaultMusicVolume = 70;
    public const int DefaultEffectsVolume = 100;

    /// <summary>Interface sizes offered, in percent.</summary>
    public static readonly int[] InterfaceScales = { 75, 90, 100, 110, 125, 150 };

    /// <summary>Frame-rate choices: vertical sync, caps, no limit.</summary>
    public static readonly int[] FrameRates = { DisplayChoice.VSync, 30, 60, 120, 144, DisplayChoice.Unlimited };

    /// <summary>Window sizes offered for windowed play.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    public int musicVolume = DefaultMusicVolume;
    public int effectsVolume = DefaultEffectsVolume;
    /// <summary>Null until the player chooses: the window then keeps the mode it was started in.</summary>
    public bool? fullscreen;
    /// <summary>0 until the player chooses a size.</summary>
    public int windowWidth, windowHeight;
    public int interfaceScale = 100;
    public int frameRate = DisplayChoice.VSync;
    public bool analytics = true;
    public bool highContrast;
    public bool pauseOnFocusLoss = true;

    public float InterfaceScaleFactor => interfaceScale / 100f;

    public DisplayChoice Display => new(fullscreen, windowWidth, windowHeight, frameRate);

    public static PlayerSettings Load(IPreferences prefs, KeyBindings? bindings = null)
    {
        var s = new PlayerSettings
        {
            musicVolume = Math.Clamp(prefs.GetInt(MusicVolumeKey, DefaultMusicVolume), 0, 100),
            effectsVolume = Math.Clamp(prefs.GetInt(EffectsVolumeKey, DefaultEffectsVolume), 0, 100),
            fullscreen = prefs.HasKey(FullscreenKey) ? prefs.GetInt(FullscreenKey) != 0 : null,
            interfaceScale = Nearest(InterfaceScales, prefs.GetInt(InterfaceScaleKey, 100)),
            frameRate = Nearest(FrameRates, prefs.GetInt(FrameRateKey, DisplayChoice.VSync)),
            analytics = prefs.GetInt(AnalyticsKey, 1) != 0,
            highContrast = prefs.GetInt(HighContrastKey, 0) != 0,
            pauseOnFocusLoss = prefs.GetInt(PauseOnFocusLossKey, 1) != 0,
        };
        int w = prefs.GetInt(WindowWidthKey), h = prefs.GetInt(WindowHeightKey);
        if (w >= 320 && h >= 240 && w <= 16384 && h <= 16384) { s.windowWidth = w; s.windowHeight = h; }
        if (bindings != null) LoadBindings(prefs, bindings);
        return s;
    }

    public void Save(IPreferences prefs)
    {
        prefs.SetInt(MusicVolumeKey, musicVolume);
        prefs.SetInt(EffectsVolumeKey, effectsVolume);
        if (fullscreen is bool f) prefs.SetInt(FullscreenKey, f ? 1 : 0);
        if (windowWidth > 0 && windowHeight > 0)
        {
            prefs.SetInt(WindowWidthKey, windowWidth);
            prefs.SetInt(WindowHeightKey, windowHeight);
        }
        prefs.SetInt(InterfaceScaleKey, interfaceScale);
        prefs.SetInt(FrameRateKey, frameRate);
        prefs.SetInt(AnalyticsKey, analytics ? 1 : 0);
        prefs.SetInt(HighContrastKey, highContrast ? 1 : 0);
        prefs.SetInt(PauseOnFocusLossKey, pauseOnFocusLoss ? 1 : 0);
    }

    /// <summary>The preference key of one binding slot: "Settings.Key.MoveUp" and "Settings.Key.MoveUp.2".</summary>
    public static string BindingKey(KeyAction action, int slot) => KeyPrefix + action + (slot == 0 ? "" : "." + (slot + 1));

    /// <summary>Reads the stored bindings; an unknown or reserved key name keeps that slot's default.</summary>
    public static void LoadBindings(IPreferences prefs, KeyBindings bindings)
    {
        bindings.ResetToDefaults();
        for (int a = 0; a < KeyBindings.ActionCount; a++)
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                var action = (KeyAction)a;
                string name = prefs.GetString(BindingKey(action, slot), "");
                if (name.Length == 0) continue;
                if (name == nameof(Key.None)) bindings.Clear(action, slot);
                // Only a key's own name: the parser would also take numbers, spaces and "A, B" lists, which or their values.
                else if (Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key.ToString() == name) bindings.Set(action, slot, key);
            }
    }

    public static void SaveBindings(IPreferences prefs, KeyBindings bindings)
    {
        for (int a = 0; a < KeyBindings.ActionCount; a++)
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
                prefs.SetString(BindingKey((KeyAction)a, slot), bindings.Get((KeyAction)a, slot).ToString());
    }

    /// <summary>The offered value nearest to <paramref name="value"/> (the first on a tie).</summary>
    public static int Nearest(int[] options, int value)
    {
        int best = options[0];
        for (int i = 1; i < options.Length; i++)
            if (Math.Abs((long)options[i] - value) < Math.Abs((long)best - value)) best = options[i];
        return best;
    }

    public static int IndexOf(int[] options, int value) => Math.Max(0, Array.IndexOf(options, Nearest(options, value)));

    /// <summary>The offered window size closest in area to a size.</summary>
    public static int NearestWindowSize(int width, int height)
    {
        int best = 0;
        long bestDiff = long.MaxValue;
        for (int i = 0; i < WindowSizes.Length; i++)
        {
            long diff = Math.Abs((long)WindowSizes[i].Width * WindowSizes[i].Height - (long)width * height);
            if (diff < bestDiff) { bestDiff = diff; best = i; }
        }
        return best;
    }

    public static string FrameRateText(int rate) => rate switch
    {
        DisplayChoice.VSync => "VSync",
        DisplayChoice.Unlimited => "Unlimited",
        _ => rate + " FPS",
    };

    /// <summary>A key as the controls screen shows it.</summary>
    public static string KeyText(Key key) => key switch
    {
        Key.None => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Backspace => "Backspace",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Grave => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.ScrollLock => "Scroll Lock",
        Key.NumLock => "Num Lock",
        Key.PrintScreen => "Print Screen",
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + ((int)(key - Key.Keypad0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.KeypadDecimal => "Num .",
        Key.KeypadDivide => "Num /",
        Key.KeypadMultiply => "Num *",
        Key.KeypadSubtract => "Num -",
        Key.KeypadAdd => "Num +",
        Key.KeypadEquals => "Num =",
        Key.KeypadEnter => "Num Enter",
        Key.LeftSuper => "Left Super",
        Key.RightSuper => "Right Super",
        _ => key.ToString(),
    };

    public static string ActionText(KeyAction action) => action switch
    {
        KeyAction.MoveUp => "Move forward",
        KeyAction.MoveDown => "Move back",
        KeyAction.MoveLeft => "Move left",
        KeyAction.MoveRight => "Move right",
        _ => "Pause",
    };
}
