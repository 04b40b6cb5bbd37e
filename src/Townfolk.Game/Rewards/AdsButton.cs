using Townfolk.Platform.Core;
using Townfolk.Platform.Deferred;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Rewards;

/// <summary>
/// The reward button: pressable and pulsing (its scale going to <see cref="_buttonMaxScale"/> and back, endlessly)
/// while a reward can be collected, greyed out and still otherwise. Each enabling allows
/// <see cref="_freeRewardAmount"/> presses; with <see cref="_disableAfterUse"/> a press collects the reward of the
/// <see cref="PeriodicReward"/> on the same object, which restarts its period.
/// </summary>
public sealed class AdsButton : Behaviour
{
    public bool _disableAfterUse;
    public int _freeRewardAmount;
    public string _myPlacement = "";
    public int _freeRewardsLeft;
    public float _buttonMaxScale = 1.05f;
    /// <summary>Seconds of one pulse leg (growing or shrinking).</summary>
    public float _animationDuration = 2f;
    public Button? _button;
    public PeriodicReward? _periodicReward;
    public Vector3 _initialScale;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(ShowRewardVideo);
        _periodicReward = GetComponent<PeriodicReward>();
        _initialScale = transform.localScale;
        Enable();
    }

    /// <summary>Pressable, pulsing from the present scale, with the free presses refilled. A pulse already running goes on.</summary>
    public void Enable()
    {
        if (_button != null) _button.interactable = true;
        World.Scheduler.Tweens.LocalScale(transform, new Vector3(_buttonMaxScale), _animationDuration)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo);
        _freeRewardsLeft = _freeRewardAmount;
    }

    /// <summary>Not pressable; the pulse stops where it is and the scale goes back to the initial one.</summary>
    public void Disable()
    {
        if (_button != null) _button.interactable = false;
        World.Scheduler.Tweens.Kill(transform);
        transform.localScale = _initialScale;
    }

    /// <summary>The press handler: uses one free press, if any is left.</summary>
    public void ShowRewardVideo()
    {
        if (_freeRewardsLeft < 1) return;
        OnVideoFinished(true);
        _freeRewardsLeft -= 1;
    }

    /// <summary>Completes a press: collects the reward when the button is set to be used up.</summary>
    public void OnVideoFinished(bool p_finished)
    {
        if (!p_finished) return;
        if (_disableAfterUse && _periodicReward != null) _periodicReward.GetReward();
    }

    /// <summary>Whether a pulse is running on the button.</summary>
    public bool IsPulsing => World.Scheduler.Tweens.IsAnimating(transform);
}
