using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>The menu's vibration switch: flips the game manager's haptics setting and shows it as saved.</summary>
public sealed class HapticsSwitch : Behaviour
{
    public const string OnText = "Vibration: On";
    public const string OffText = "Vibration: Off";

    public Toggle? _toggle;
    public TextLabel? _stateLabel;

    protected override void Awake()
    {
        _toggle ??= GetComponent<Toggle>();
        _toggle?.onValueChanged.AddListener(Changed);
    }

    // The game manager loads the save record on its first frame, which comes before this one.
    protected override void Start() => Show();

    private void Changed(bool _)
    {
        GameManager.Singleton?.ToggleHapticFeedBack();
        Show();
    }

    /// <summary>Shows the setting the save record holds.</summary>
    public void Show()
    {
        bool on = GameManager.Singleton?.data?.isHapticsOn ?? false;
        _toggle?.SetIsOnWithoutNotify(on);
        if (_stateLabel != null) _stateLabel.text = on ? OnText : OffText;
    }
}
