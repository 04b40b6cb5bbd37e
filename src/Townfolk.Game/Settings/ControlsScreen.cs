using Townfolk.Platform.Core;
using Townfolk.Platform.Input;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Settings;

/// <summary>
/// The controls page: the key of each slot of each action on a button; activating one waits for the next key
/// and binds it: any key but Escape and the window's F1, F3 and F12, which are ignored while waiting (Enter, Tab,
/// Space and F11 bind like any other). Escape, the gamepad's East or a click cancels. The key that started the
/// wait (Enter on the button) is not taken for the binding. While waiting, the interface leaves the keyboard to
/// this page. The help text lists the fixed controls.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public const string WaitingText = "Press a key…";
    public const string HelpText =
        "Esc or gamepad Start — pause, back\n" +
        "Mouse drag or left stick — move\n" +
        "Tab, arrows or D-pad — next control\n" +
        "Enter or gamepad A — choose\n" +
        "F11 or Alt+Enter — fullscreen\n" +
        "Space twice — erase all progress\n" +
        "U or Ctrl+Z — undo the erase (10 s)\n" +
        "F3 — frame figures\n" +
        "F12 — screenshot";

    /// <summary>The buttons of the binding slots, action by action: [action * slots + slot].</summary>
    public Button[] _slotButtons = Array.Empty<Button>();
    public TextLabel[] _slotLabels = Array.Empty<TextLabel>();

    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();
    private int _capturing = -1;
    private long _captureFrame;

    public bool IsCapturing => _capturing >= 0;

    /// <summary>The slot waiting for a key, as action and slot.</summary>
    public (KeyAction Action, int Slot)? CapturingSlot =>
        _capturing < 0 ? null : ((KeyAction)(_capturing / KeyBindings.Slots), _capturing % KeyBindings.Slots);

    protected override void Awake()
    {
        for (int i = 0; i < _slotButtons.Length; i++)
        {
            int slot = i;
            _slotButtons[i].onClick.AddListener(() => BeginCapture(slot));
        }
    }

    // A page switched off or destroyed while waiting (the scene reloaded under it) gives the keyboard back.
    protected override void OnDisable()
    {
        if (_capturing < 0) return;
        _capturing = -1;
        UIEventSystem.For(World).KeysCaptured = false;
    }

    public void BeginCapture(int index)
    {
        if ((uint)index >= (uint)_slotButtons.Length) return;
        _capturing = index;
        _captureFrame = World.Time.frameCount;
        UIEventSystem.For(World).KeysCaptured = true;
        Refresh();
    }

    public void CancelCapture()
    {
        if (_capturing < 0) return;
        int was = _capturing;
        _capturing = -1;
        UIEventSystem.For(World).KeysCaptured = false;
        Refresh();
        UIEventSystem.For(World).SetFocus(_slotButtons[was]);
    }

    /// <summary>One frame of waiting for a key.</summary>
    public void Capture(InputState input)
    {
        // The frame the wait began in belongs to what began it: the Enter on the button, a click's press.
        if (_capturing < 0 || World.Time.frameCount == _captureFrame) return;
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East) || input.pointerDown)
        {
            CancelCapture();
            return;
        }
        foreach (var key in s_allKeys)
        {
            if (KeyBindings.IsReserved(key) || !input.GetKeyDown(key)) continue;
            int index = _capturing;
            _capturing = -1;
            UIEventSystem.For(World).KeysCaptured = false;
            var action = (KeyAction)(index / KeyBindings.Slots);
            SettingsManager.Singleton?.Rebind(action, index % KeyBindings.Slots, key);
            if (SettingsManager.Singleton == null) KeyBindings.For(World).Set(action, index % KeyBindings.Slots, key);
            Refresh();
            UIEventSystem.For(World).SetFocus(_slotButtons[index]);
            return;
        }
    }

    public void ResetToDefaults()
    {
        if (_capturing >= 0) UIEventSystem.For(World).KeysCaptured = false;
        _capturing = -1;
        if (SettingsManager.Singleton != null) SettingsManager.Singleton.ResetBindings();
        else KeyBindings.For(World).ResetToDefaults();
        Refresh();
    }

    public void Refresh()
    {
        var bindings = KeyBindings.For(World);
        for (int i = 0; i < _slotLabels.Length; i++)
        {
            var key = bindings.Get((KeyAction)(i / KeyBindings.Slots), i % KeyBindings.Slots);
            _slotLabels[i].text = i == _capturing ? WaitingText : PlayerSettings.KeyText(key);
        }
    }
}
