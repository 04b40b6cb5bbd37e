using System.Globalization;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Rewards;

/// <summary>
/// The reward button's texts: the ready text while a reward can be collected, the time left while it is greyed
/// out (or, on a brand-new save, that it comes after the first city). Refreshed a few times a second while the button is on screen; the text changes once a second at most.
/// </summary>
public sealed class RewardButtonDisplay : Behaviour
{
    public PeriodicReward? _reward;
    /// <summary>Prefix of the time left ("Next in 22:59:10").</summary>
    public string _waitPrefix = "Next in ";
    public float _refreshSeconds = 0.25f;
    /// <summary>Shown on a brand-new save, whose first reward comes with the first start after the first city.</summary>
    public string _firstCityText = "After first city";

    private ScreenPanel? _panel;
    private float _untilRefresh;
    private long _shownSeconds = long.MinValue;

    protected override void Awake()
    {
        _panel = GetComponentInParent<ScreenPanel>();
    }

    protected override void OnEnable()
    {
        _untilRefresh = 0f;
    }

    protected override void Update()
    {
        if (_panel != null && !_panel.isShown) return;
        _untilRefresh -= World.Time.unscaledDeltaTime;
        if (_untilRefresh > 0f) return;
        _untilRefresh = _refreshSeconds;
        Refresh();
    }

    public void Refresh()
    {
        if (_reward == null) return;
        bool ready = _reward._isRewardReady;
        _reward._enabledText?.gameObject.SetActive(ready);
        var timer = _reward._timerText;
        if (timer == null) return;
        timer.gameObject.SetActive(!ready);
        if (ready) return;
        if (_reward.WaitsForFirstCity)
        {
            _shownSeconds = long.MinValue;
            timer.text = _firstCityText;
            return;
        }
        long seconds = Math.Max(0L, (long)Math.Ceiling(_reward.TimeLeft.TotalSeconds));
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        timer.text = _waitPrefix + TimeLeftText(seconds);
    }

    /// <summary>Seconds as hours:minutes:seconds ("22:59:10", "0:00:05").</summary>
    public static string TimeLeftText(long seconds)
    {
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}");
    }
}
