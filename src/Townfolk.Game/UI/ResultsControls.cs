using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// The results screen's controls. Continuing after a win pays the level's reward, which grows with the stars,
/// starts the trip to the next city and, once the cut-out has covered the switch and lifts, counts the money
/// label up to the new total (under the cover it would count unseen); retrying after a loss
/// reloads the level. Each works once per results display, so a double press pays once.
/// </summary>
public sealed class ResultsControls : Behaviour
{
    public UIScreenManager? _screens;
    /// <summary>Shows the reward of the rating on show ("+150").</summary>
    public TextLabel? _rewardLabel;
    public int moneyForWin = 50;
    public int moneyPerStar = 50;

    private bool _used;

    public int RewardFor(int stars) => moneyForWin + moneyPerStar * Math.Max(0, stars);

    // The won and the failed content are switched on when the results appear, after the rating is known.
    protected override void OnEnable()
    {
        _used = false;
        if (_rewardLabel != null) _rewardLabel.text = "+" + NumberText.Plain(RewardFor(_screens?.shownRating ?? 0));
    }

    public void ContinueAfterWin()
    {
        if (_used) return;
        _used = true;
        var gm = GameManager.Singleton;
        if (gm == null) return;
        int stars = _screens?.shownRating ?? 0;
        gm.GetMoney(RewardFor(stars));
        if (gm.data is { } data && _screens != null && !_screens.IsDestroyed) _screens.SetMoneyAfter(data.money, CountAfterSeconds());
        gm.LevelTransition();
    }

    /// <summary>From the continue to the cut-out's lifting: its restart, its cover and its hold.</summary>
    private static float CountAfterSeconds()
    {
        var cutout = UIManager.singletonUIManager?._cutoutTransition?.GetComponent<CutoutEffect>();
        return cutout == null ? 0f : UIManager.CutoutRestartSeconds + cutout.coverSeconds + cutout.holdSeconds;
    }

    public void RetryAfterLoss()
    {
        if (_used) return;
        _used = true;
        GameManager.Singleton?.ReloadLevel();
    }
}
