using System.Globalization;

namespace Townfolk.Game;

/// <summary>
/// Opens and closes the store screen: its panel, and the preview stage whose camera shows the item on show while
/// the store is open. The main menu's store control calls <see cref="Open"/> (reach it as <see cref="Current"/>).
/// </summary>
public sealed class StoreScreen : Behaviour
{
    /// <summary>The live store screen; one destroyed by a scene reload counts as none.</summary>
    public static StoreScreen? Current => SceneSingleton<StoreScreen>.Current;

    public ScreenPanel? _panel;
    /// <summary>The turntable with its camera; on only while the store is open.</summary>
    public GameObject? _previewStage;
    public TextLabel? _moneyLabel;

    private int _shownMoney = int.MinValue;

    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        if (SceneSingleton<StoreScreen>.Get(World) == null) SceneSingleton<StoreScreen>.Set(World, this);
    }

    public void Open()
    {
        IsOpen = true;
        _panel?.Show();
        _previewStage?.SetActive(true);
        RefreshMoney();
    }

    public void Close()
    {
        IsOpen = false;
        _panel?.Hide();
        _previewStage?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // Play started under the open store (the keyboard moves the character): the store gives way to the level.
        if (GameManager.Singleton?.isPlaying == true) Close();
        else RefreshMoney();
    }

    private void RefreshMoney()
    {
        int money = GameManager.Singleton?.data?.money ?? 0;
        if (money == _shownMoney || _moneyLabel == null) return;
        _shownMoney = money;
        _moneyLabel.text = money.ToString(CultureInfo.InvariantCulture);
    }
}
