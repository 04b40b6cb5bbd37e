using Townfolk.Platform.Core;

namespace Townfolk.Game.Rewards;

/// <summary>Holds the periodic rewards and starts them, in order, with the save record's new-save flag.</summary>
public sealed class AdsManager : Behaviour
{
    public PeriodicReward[] _periodicRewards = Array.Empty<PeriodicReward>();

    /// <summary>Called once at start-up, last, by the game manager with the record's <c>isNewSave</c>.</summary>
    public void Init(bool p_isNewgame)
    {
        for (int i = 0; i < _periodicRewards.Length; i++)
        {
            var reward = _periodicRewards[i];
            if (reward != null && !reward.IsDestroyed) reward.Init(p_isNewgame);
        }
    }
}
