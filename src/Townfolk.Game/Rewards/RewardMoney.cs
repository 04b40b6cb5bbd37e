using Townfolk.Game.Progress;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Rewards;

/// <summary>What a collected reward gives: money, through the game manager (which saves it).</summary>
public sealed class RewardMoney : Behaviour
{
    public int _amount = 100;

    public void Give()
    {
        if (_amount != 0) GameManager.Singleton?.GetMoney(_amount);
    }
}
