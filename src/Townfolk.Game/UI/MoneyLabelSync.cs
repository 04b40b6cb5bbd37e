using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.UI;

/// <summary>
/// Keeps the money label true to the save record: when the record's money changes by any way (a purchase in
/// the store, a collected reward), the label counts to the new amount, unless it is already counting there.
/// </summary>
public sealed class MoneyLabelSync : Behaviour
{
    public UIScreenManager? _screens;

    private bool _seen;
    private int _lastMoney;

    protected override void Update()
    {
        var data = GameManager.Singleton?.data;
        var screens = _screens;
        if (data == null || screens == null) return;
        int money = data.money;
        if (_seen && money != _lastMoney && money != screens.moneyTarget) screens.SetMoney(money);
        _seen = true;
        _lastMoney = money;
    }
}
