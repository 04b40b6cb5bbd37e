using Townfolk.Platform.Animation;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// Switches the three screen panels (main menu, in-game, results), shows the level number and the money and
/// key counters, and plays the results: the won or failed content, then on a win a rating panel on which the
/// earned stars pop in one after another before the rating title follows.
/// </summary>
public sealed class UIScreenManager : Behaviour
{
    /// <summary>How long a counter takes to count to a new value.</summary>
    public const float CountSeconds = 1f;
    public const float RatingPanelDelay = 1f;
    public const float FirstStarDelay = 1.5f;
    public const float StarInterval = 0.25f;
    public const float RatingTitleDelay = 2.25f;

    public ScreenPanel? _mainMenu;
    public ScreenPanel? _inGame;
    public ScreenPanel? _results;
    public TextLabel? _levelDisplay;
    public TextLabel? _moneyAmount;
    public TextLabel? _keysAmount;
    /// <summary>Content shown on a won level.</summary>
    public GameObject? _levelCompletePanel;
    /// <summary>Content shown on a lost level.</summary>
    public GameObject? _levelFailPanel;
    public GameObject? _ratingStarsHolder;
    public Prefab? _ratingStarPrefab;
    public TextLabel? _ratingTitle;
    /// <summary>Rating titles by number of stars, 0 to 3.</summary>
    public string[] _ratingText = Array.Empty<string>();
    /// <summary>The panel holding the stars and the title, shown after a win.</summary>
    public GameObject? _ratingsPanel;

    /// <summary>The number of stars of the results on show (0 until a level ends).</summary>
    public int shownRating { get; private set; }

    /// <summary>The amount the money label shows or is counting to.</summary>
    public int moneyTarget { get; private set; }

    /// <summary>Shows the counters from the save record; called once at start-up.</summary>
    public void Init(int p_moneyAmount, int p_keysAmount, int p_levelDisplay)
    {
        moneyTarget = p_moneyAmount;
        if (_moneyAmount != null) _moneyAmount.text = NumberText.Padded(p_moneyAmount);
        if (_keysAmount != null) _keysAmount.text = NumberText.Plain(p_keysAmount);
        if (_levelDisplay != null) _levelDisplay.text = "Lv." + NumberText.Plain(p_levelDisplay);
    }

    /// <summary>The main menu's start of play: the in-game display comes, the menu goes.</summary>
    public void StartGame()
    {
        ShowCanvasGroúp(_inGame);
        HideCanvasGroúp(_mainMenu);
    }

    /// <summary>Opaque, interactable and catching the pointer.</summary>
    public void ShowCanvasGroúp(ScreenPanel? p_panel) => p_panel?.Show();

    /// <summary>Transparent, unresponsive and letting the pointer through.</summary>
    public void HideCanvasGroúp(ScreenPanel? p_panel) => p_panel?.Hide();

    /// <summary>Counts the money label from the number it shows now to a new amount over one second.</summary>
    public void SetMoney(int p_moneyAmount)
    {
        moneyTarget = p_moneyAmount;
        if (_moneyAmount == null) return;
        var counter = new MoneyCounter(this, NumberText.Parse(_moneyAmount.text));
        World.Scheduler.Tweens.Int(_moneyAmount, counter.amount, p_moneyAmount, CountSeconds, counter.Step);
    }

    /// <summary>
    /// Counts the money label to a new amount once <paramref name="seconds"/> have passed (a cover lifting first).
    /// The amount counts as the one shown from now on, so a change of the record's money is not counted sooner.
    /// </summary>
    public void SetMoneyAfter(int p_moneyAmount, float seconds)
    {
        moneyTarget = p_moneyAmount;
        Delay(seconds, () => SetMoney(p_moneyAmount));
    }

    /// <summary>Writes the keys label at once.</summary>
    public void SetKeys(int p_amount)
    {
        if (_keysAmount != null) _keysAmount.text = NumberText.Plain(p_amount);
    }

    /// <summary>
    /// Shows the results of a level: the won or failed content, on a win the rating sequence with the rating
    /// panel a second later, then the results screen in place of the in-game display.
    /// </summary>
    public void ShowResults(bool p_won, int p_rating)
    {
        shownRating = p_rating;
        if (_levelCompletePanel != null) _levelCompletePanel.SetActive(p_won);
        if (_levelFailPanel != null) _levelFailPanel.SetActive(!p_won);
        if (p_won)
        {
            SetupRatingPanel(p_rating);
            Delay(RatingPanelDelay, () => _ratingsPanel?.SetActive(true));
        }
        ShowCanvasGroúp(_results);
        HideCanvasGroúp(_inGame);
    }

    /// <summary>
    /// Clears the stars of any earlier display, hides the title, and schedules one star per earned star at
    /// 1.5, 1.75 and 2.0 seconds and the title at 2.25 seconds.
    /// </summary>
    public void SetupRatingPanel(int p_rating)
    {
        InterfaceLists.DestroyChildren(_ratingStarsHolder);
        if (_ratingTitle != null)
        {
            if ((uint)p_rating < (uint)_ratingText.Length) _ratingTitle.text = _ratingText[p_rating];
            _ratingTitle.gameObject.SetActive(false);
        }
        for (int i = 0; i < p_rating; i++) Delay(FirstStarDelay + i * StarInterval, AddStar);
        Delay(RatingTitleDelay, () => _ratingTitle?.gameObject.SetActive(true));
    }

    /// <summary>
    /// Counts a numeric label to a value over one second, firing the "Trigger" of the label's animation
    /// controller at every step so its bump plays again. A percentage counter reads "49%" at every step.
    /// </summary>
    public void GradualValueIncrease(int p_finalValue, TextLabel _fieldToIncrease, bool isPercentage)
    {
        var counter = new ValueCounter(_fieldToIncrease, NumberText.Parse(_fieldToIncrease.text),
            _fieldToIncrease.GetComponent<Animator>(), isPercentage);
        World.Scheduler.Tweens.Int(_fieldToIncrease, counter.value, p_finalValue, CountSeconds, counter.Step);
    }

    private void AddStar()
    {
        if (_ratingStarPrefab != null && _ratingStarsHolder != null) Instantiate(_ratingStarPrefab, _ratingStarsHolder.transform);
    }

    /// <summary>The running money count: its present amount and the screens that show it.</summary>
    private sealed class MoneyCounter
    {
        private readonly UIScreenManager _owner;
        public int amount;

        public MoneyCounter(UIScreenManager owner, int start)
        {
            _owner = owner;
            amount = start;
        }

        public void Step(int value)
        {
            amount = value;
            var label = _owner._moneyAmount;
            if (label != null) label.text = NumberText.Padded(amount);
        }
    }

    /// <summary>A running count of one label: its present value, the label and the label's animation controller.</summary>
    private sealed class ValueCounter
    {
        private readonly TextLabel _label;
        private readonly Animator? _animator;
        private readonly bool _percentage;
        public int value;

        public ValueCounter(TextLabel label, int start, Animator? animator, bool percentage)
        {
            _label = label;
            value = start;
            _animator = animator;
            _percentage = percentage;
        }

        public void Step(int v)
        {
            value = v;
            _label.text = _percentage ? NumberText.Percent(v) : NumberText.Plain(v);
            _animator?.SetTrigger(Animator.Trigger);
        }
    }
}
