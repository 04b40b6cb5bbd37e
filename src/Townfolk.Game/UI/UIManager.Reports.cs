using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The hint shown on the first level each time the reports window closes.</summary>
    public const string FirstLevelHint = "Find an empty space to build what you need.";

    /// <summary>How long a message stays.</summary>
    public const float MessageSeconds = 5f;

    /// <summary>How long the popularity bar takes to glide to a new value.</summary>
    public const float PopularityBarSeconds = 1f;

    /// <summary>The cut-out is hidden this long, then shown again, which restarts its effect.</summary>
    public const float CutoutRestartSeconds = 0.1f;

    /// <summary>From the start of the level transition to the swap of the head-up display for the overworld camera.</summary>
    public const float TransitionSwapSeconds = 1f;

    private Action<float>? _popularityStep;

    // ---- city reports ----------------------------------------------------------------------------------------

    /// <summary>Bound to the reports window's open (true) and close (false) controls.</summary>
    public void ToggleCityReportWindow(bool state)
    {
        // One window at a time: the info window closes, the building list steps aside until this one closes.
        if (state) { CloseActiveBuildingInfoWindow(restoreList: false); SetBuildingListAside(); }
        if (_cityReportsWindow != null) _cityReportsWindow.SetActive(state);
        if (state)
        {
            PopulateCityReportList();
            if (_cityReportNotification != null && _cityReportNotification.activeInHierarchy) _cityReportNotification.SetActive(false);
        }
        else
        {
            if (GameManager.Singleton?.data?.levelDisplay == 1) NewMessage(FirstLevelHint);
            BringBuildingListBack();
        }
    }

    /// <summary>
    /// Builds one line per goal of the level, once: the level set-up builds them before the player can open the
    /// window, so a goal solved before the first opening already shows as solved.
    /// </summary>
    public void PopulateCityReportList()
    {
        if (_cityReportHolder == null || _cityReportHolder.transform.childCount > 0) return;
        var goals = LevelManager._levelManagerSingleton?.levelGoals;
        if (goals == null) return;
        for (int i = 0; i < goals.Count; i++) NewCityReport(goals[i]);
    }

    /// <summary>Adds the line of one report and hands the line to the report, which restyles it once solved.</summary>
    public void NewCityReport(CityReport _report)
    {
        if (_cityReportPrefab == null || _cityReportHolder == null) return;
        var line = Instantiate(_cityReportPrefab, _cityReportHolder.transform);
        var label = line.GetComponentInChildren<TextLabel>(includeInactive: true);
        _report.reportUI = label;
        if (label != null) label.text = "- " + _report.reportDescription;
    }

    /// <summary>Shows (true) or hides the mark telling the player the reports changed.</summary>
    public void ToggleCityReportNotification(bool state)
    {
        if (_cityReportNotification != null) _cityReportNotification.SetActive(state);
    }

    // ---- messages --------------------------------------------------------------------------------------------

    /// <summary>Shows a message for five seconds; several may show at once, each leaving after its own five.</summary>
    public void NewMessage(string _messageContent)
    {
        if (_messagePrefab == null || _messageHolder == null) return;
        var message = Instantiate(_messagePrefab, _messageHolder.transform);
        var label = message.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label != null) label.text = _messageContent;
        World.Scheduler.Delay(MessageSeconds, () => Destroy(message), message);
    }

    // ---- popularity ------------------------------------------------------------------------------------------

    /// <summary>
    /// Glides the bar to the level's present popularity over one second; the text shows the popularity itself
    /// from the first step. The band sprite is chosen from the bar's value before this glide moves it, so it
    /// shows the band of the previous popularity and catches up at the next call.
    /// </summary>
    public void UpdatePopularityDisplay()
    {
        var bar = _popularityBar;
        var level = LevelManager._levelManagerSingleton;
        if (bar == null || level == null) return;

        float before = bar.value;
        World.Scheduler.Tweens.Float(bar, before, level._playerPopularity / 100f, PopularityBarSeconds, _popularityStep ??= PopularityStep);

        var image = _popularityBarImage;
        var bands = _popularityBarColors;
        if (image == null || bands.Length < 4) return;
        // Each test is strict and a later one overrides an earlier one: the lowest matching band wins,
        // and a full bar leaves the sprite as it is.
        if (before < 1f) image.sprite = bands[0];
        if (before < 0.5f) image.sprite = bands[1];
        if (before < 0.25f) image.sprite = bands[2];
        if (before < 0.15f) image.sprite = bands[3];
    }

    private void PopularityStep(float value)
    {
        if (_popularityBar != null && !_popularityBar.IsDestroyed) _popularityBar.value = value;
        var level = LevelManager._levelManagerSingleton;
        if (_popularityValueDisplay != null && level != null) _popularityValueDisplay.text = NumberText.Percent(level._playerPopularity);
    }

    // ---- level transition ------------------------------------------------------------------------------------

    /// <summary>Plays the cut-out: hidden now, shown again a tenth of a second later, which restarts its effect.</summary>
    public void UICutout()
    {
        var cutout = _cutoutTransition;
        if (cutout == null) return;
        cutout.SetActive(false);
        Delay(CutoutRestartSeconds, () => cutout.SetActive(true));
    }

    /// <summary>
    /// The results screen's continue: the cut-out plays, and one second later, under its cover, the head-up
    /// display and the results go and the overworld camera comes.
    /// </summary>
    public void StartLevelTransition()
    {
        UICutout();
        Delay(TransitionSwapSeconds, () =>
        {
            if (_inGameHUD != null) _inGameHUD.SetActive(false);
            if (_resultsScreen != null) _resultsScreen.SetActive(false);
            if (_overworldCamera != null) _overworldCamera.SetActive(true);
        });
    }
}
