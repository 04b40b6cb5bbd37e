using Townfolk.Platform.Audio;
using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Settings;

/// <summary>
/// Holds the player's settings for the scene and makes each one take effect at once: volumes on the audio bus,
/// the interface scale on every screen canvas (also those switched on later), the display choices on the
/// window, analytics on or off, the high-contrast look. Watches the window: losing the focus opens the pause
/// menu (a setting), and a fullscreen switch made outside the game (F11) or a window size set by dragging the
/// window's edge is remembered as the choice.
/// Saves to the preference store a moment after the last change, and at once when the menu closes.
/// </summary>
public sealed class SettingsManager : Behaviour
{
    public const float SaveDelaySeconds = 0.25f;
    public const float DefaultFixedStep = 0.02f;

    public static SettingsManager? Singleton
    {
        get => SceneSingleton<SettingsManager>.Current;
        set => SceneSingleton<SettingsManager>.Set(World.Current, value);
    }

    public PlayerSettings settings = new();
    public PauseMenu? _pauseMenu;

    private readonly HighContrast _contrast = new();
    private IReadOnlyList<Canvas> _canvases = Array.Empty<Canvas>();
    private bool _dirty;
    private double _changedAt;
    private bool _hadFocus = true;
    private bool _lastFullscreen;
    private (int Width, int Height) _lastWindowedSize;
    private int _contrastVersion = -1;

    public HighContrast Contrast => _contrast;
    public IDisplaySettings Display => DisplaySettings.Of(World);
    public KeyBindings Bindings => KeyBindings.For(World);
    public bool HasUnsavedChanges => _dirty;

    protected override void Awake()
    {
        if (Singleton == null) Singleton = this;
        else { Destroy(gameObject); return; }
        ThawTime(World);
        settings = PlayerSettings.Load(World.Services.Preferences, Bindings);
        // At once, not at Start: other components report the game's start in their own Start, and a player who
        // switched analytics off must not have even those written.
        ApplyAnalytics();
        _canvases = World.Track<Canvas>();
    }

    protected override void Start()
    {
        if (Singleton != this) return;
        var display = Display;
        _hadFocus = display.HasFocus;
        ApplyAll();
        _lastFullscreen = display.IsFullscreen;
        // A size the window already had before the settings were read counts as dragged too (it differs from theirs).
        _lastWindowedSize = (settings.windowWidth, settings.windowHeight);
    }

    protected override void Update()
    {
        ApplyInterfaceScale();
        if (_contrast.IsOn && _contrastVersion != World.HierarchyVersion)
        {
            _contrastVersion = World.HierarchyVersion;
            _contrast.Apply(_canvases, true);
        }
        WatchWindow();
        if (_dirty && World.Time.unscaledTime - _changedAt >= SaveDelaySeconds) Save();
    }

    protected override void OnDestroy()
    {
        if (_dirty && Singleton == this) Save();
    }

    private void WatchWindow()
    {
        var display = Display;
        bool focus = display.HasFocus;
        if (_hadFocus && !focus && settings.pauseOnFocusLoss) _pauseMenu?.PauseForFocusLoss();
        _hadFocus = focus;

        bool fs = display.IsFullscreen;
        if (fs != _lastFullscreen)
        {
            _lastFullscreen = fs;
            if (settings.fullscreen != fs) { settings.fullscreen = fs; Changed(); }
        }

        var size = display.WindowedSize;
        if (size != _lastWindowedSize)
        {
            _lastWindowedSize = size;
            if (size.Width > 0 && size.Height > 0 && (settings.windowWidth, settings.windowHeight) != size)
            {
                settings.windowWidth = size.Width;
                settings.windowHeight = size.Height;
                Changed();
            }
        }
    }

    /// <summary>A scene loaded while the game stood paused (a reset from the pause menu) starts running.</summary>
    internal static void ThawTime(World world)
    {
        var time = world.Time;
        if (time.timeScale > 0f) return;
        time.timeScale = 1f;
        float step = world.GetSystem<PausedTime>().fixedStep;
        time.fixedDeltaTime = step > 0f ? step : DefaultFixedStep;
    }

    public void ApplyAll()
    {
        ApplyAudio();
        ApplyInterfaceScale();
        ApplyAnalytics();
        ApplyContrast();
        Display.Apply(settings.Display);
    }

    private void ApplyAudio()
    {
        var bus = World.GetSystem<AudioBus>();
        bus.musicVolume = settings.musicVolume / 100f;
        bus.effectsVolume = settings.effectsVolume / 100f;
    }

    private void ApplyInterfaceScale()
    {
        float scale = settings.InterfaceScaleFactor;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.renderMode == CanvasRenderMode.ScreenSpace && c.uiScale != scale) c.uiScale = scale;
        }
    }

    private void ApplyAnalytics()
    {
        var sinks = World.Services.Analytics;
        for (int i = 0; i < sinks.Count; i++) sinks[i].Enabled = settings.analytics;
    }

    private void ApplyContrast()
    {
        _contrast.Apply(_canvases, settings.highContrast);
        _contrastVersion = World.HierarchyVersion;
    }

    // ---- changes from the settings screen ----

    public void SetMusicVolume(int v) { settings.musicVolume = Math.Clamp(v, 0, 100); ApplyAudio(); Changed(); }
    public void SetEffectsVolume(int v) { settings.effectsVolume = Math.Clamp(v, 0, 100); ApplyAudio(); Changed(); }

    public void SetInterfaceScale(int percent)
    {
        settings.interfaceScale = PlayerSettings.Nearest(PlayerSettings.InterfaceScales, percent);
        ApplyInterfaceScale();
        Changed();
    }

    public void SetFullscreen(bool on)
    {
        settings.fullscreen = on;
        Display.Apply(new DisplayChoice(on, 0, 0, settings.frameRate));
        _lastFullscreen = Display.IsFullscreen;
        Changed();
    }

    public void SetWindowSize(int width, int height)
    {
        settings.windowWidth = width;
        settings.windowHeight = height;
        Display.Apply(new DisplayChoice(null, width, height, settings.frameRate));
        Changed();
    }

    public void SetFrameRate(int rate)
    {
        settings.frameRate = PlayerSettings.Nearest(PlayerSettings.FrameRates, rate);
        Display.Apply(new DisplayChoice(null, 0, 0, settings.frameRate));
        Changed();
    }

    public void SetAnalytics(bool on) { settings.analytics = on; ApplyAnalytics(); Changed(); }
    public void SetHighContrast(bool on) { settings.highContrast = on; ApplyContrast(); Changed(); }
    public void SetPauseOnFocusLoss(bool on) { settings.pauseOnFocusLoss = on; Changed(); }

    /// <summary>Binds a key (see <see cref="KeyBindings.Set"/>) and remembers the bindings.</summary>
    public bool Rebind(KeyAction action, int slot, Key key)
    {
        if (!Bindings.Set(action, slot, key)) return false;
        PlayerSettings.SaveBindings(World.Services.Preferences, Bindings);
        return true;
    }

    public void ResetBindings()
    {
        Bindings.ResetToDefaults();
        PlayerSettings.SaveBindings(World.Services.Preferences, Bindings);
    }

    private void Changed()
    {
        _dirty = true;
        _changedAt = World.Time.unscaledTime;
    }

    /// <summary>Writes the settings to the preference store now.</summary>
    public void Save()
    {
        _dirty = false;
        settings.Save(World.Services.Preferences);
    }
}

/// <summary>The fixed time step the game ran with when the pause menu stopped time.</summary>
internal sealed class PausedTime
{
    public float fixedStep;
}
