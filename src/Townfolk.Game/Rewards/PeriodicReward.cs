using Townfolk.Platform.Core;
using Townfolk.Platform.Deferred;
using Townfolk.Platform.Interface;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Rewards;

/// <summary>
/// A reward that becomes ready once per period of wall-clock time, kept across runs as a stamp in the preference
/// store under <see cref="_playerPrefabsString"/>: the moment of the last collection, or, followed by "N", the last
/// start made with a new save. Readiness is checked every <see cref="_checkForRewardDelay"/> seconds of game time
/// (so not while paused). Needs an <see cref="AdsButton"/> on the same object.
/// </summary>
public sealed class PeriodicReward : Behaviour
{
    /// <summary>Raised each time the reward becomes ready.</summary>
    public UIEvent OnRewardIsReady { get; } = new();

    public string _playerPrefabsString = "";
    /// <summary>Hours from a collection (or the new-save stamp) to the next ready reward.</summary>
    public double _nextRewardDelay = 23;
    /// <summary>Game seconds between readiness checks.</summary>
    public float _checkForRewardDelay = 5f;
    public GameObject? _infoText;
    public TextLabel? _timerText;
    public TextLabel? _enabledText;
    public AdsButton? _adsButton;
    public bool _isRewardReady;

    /// <summary>Raised after a collection has stamped the present moment (what the reward gives hangs here).</summary>
    public UIEvent onRewardCollected { get; } = new();

    private DelayedCall? _check;

    private IPreferences Preferences => World.Services.Preferences;
    private DateTime Now => World.Services.Clock.Now;

    protected override void Awake()
    {
        _adsButton = GetComponent<AdsButton>();
    }

    protected override void Start()
    {
        _check?.Cancel();
        // The first check runs at once, then one every _checkForRewardDelay seconds of game time.
        _check = World.Scheduler.Repeat(0f, Math.Max(_checkForRewardDelay, 0.001f), CheckForReward, gameObject);
    }

    protected override void OnDestroy()
    {
        _check?.Cancel();
    }

    /// <summary>
    /// A new save stamps the present moment with the marker (and nothing else happens); otherwise a stamp carrying
    /// the marker makes the reward ready at once: the first start after the save stopped being new.
    /// </summary>
    public void Init(bool p_isNewGame)
    {
        if (p_isNewGame)
        {
            Preferences.SetString(_playerPrefabsString, RewardStamp.Write(Now, newSave: true));
            return;
        }
        string stamp = Preferences.GetString(_playerPrefabsString);
        if (RewardStamp.HasMarker(stamp)) ActivateReward();
        // With no stamp at all (preferences lost, or a save from before rewards) every check would compare the
        // present with itself and the reward would never come: the period starts now instead.
        else if (stamp.Length == 0) Preferences.SetString(_playerPrefabsString, RewardStamp.Write(Now));
    }

    /// <summary>
    /// True while the stamp is a new save's: the reward is not counted in hours then, it comes at the first start
    /// after the save stops being new (after the first city).
    /// </summary>
    public bool WaitsForFirstCity => !_isRewardReady && RewardStamp.HasMarker(Preferences.GetString(_playerPrefabsString));

    /// <summary>While not ready: ready once the period has passed since the stamp, else greyed out again.</summary>
    public void CheckForReward()
    {
        if (_isRewardReady) return;
        var now = Now;
        if (now - StampOrPresent(now) >= Period) ActivateReward();
        else DeactivateReward();
    }

    public void ActivateReward()
    {
        _isRewardReady = true;
        _adsButton?.Enable();
        OnRewardIsReady.Invoke();
    }

    public void DeactivateReward()
    {
        _isRewardReady = false;
        _adsButton?.Disable();
    }

    /// <summary>Collects the reward: the present moment becomes the stamp (without the marker) and the reward is no longer ready.</summary>
    public void GetReward()
    {
        Preferences.SetString(_playerPrefabsString, RewardStamp.Write(Now));
        DeactivateReward();
        onRewardCollected.Invoke();
    }

    /// <summary>Time until the period since the stamp has passed (zero or less once it has).</summary>
    public TimeSpan TimeLeft
    {
        get
        {
            var now = Now;
            // As differences only: adding the period to a moment near the calendar's end would overflow.
            return Period - (now - StampOrPresent(now));
        }
    }

    /// <summary>The period as a span, held to what a span and the calendar can hold (a ten-year period is no daily reward).</summary>
    private TimeSpan Period => TimeSpan.FromHours(double.IsFinite(_nextRewardDelay) ? Math.Clamp(_nextRewardDelay, 0.0, MaxPeriodHours) : 0.0);

    private const double MaxPeriodHours = 24.0 * 366 * 10;

    /// <summary>
    /// The stamp's moment; no stamp reads as the present moment. A stamp that cannot be read back is taken as the
    /// present moment too, and rewritten as such (keeping its marker), so the reward waits one full period rather
    /// than never coming or coming at once. So is a stamp later than a period from now: no clock set a little wrong
    /// made it, and kept, it would hold the reward back for years (or, near the calendar's end, for ever).
    /// </summary>
    private DateTime StampOrPresent(DateTime now)
    {
        var prefs = Preferences;
        if (!prefs.HasKey(_playerPrefabsString)) return now;
        string stamp = prefs.GetString(_playerPrefabsString);
        if (stamp.Length == 0) return now;
        if (RewardStamp.TryRead(stamp, out var moment) && moment - now <= Period) return moment;
        prefs.SetString(_playerPrefabsString, RewardStamp.Write(now, RewardStamp.HasMarker(stamp)));
        return now;
    }
}
