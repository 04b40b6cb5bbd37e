using System.Globalization;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Progress;

/// <summary>
/// Reports the game's start and each level's start, completion and failure to the three analytics services
/// at once. Sits on the game manager's object, which calls it; it reads only the save record it is handed
/// (its <c>level</c>) and keeps nothing. A service that is missing or switched off simply gets nothing.
///
/// What each service receives (one line each in its log):
///   appevents      "Level_Start"/"Level_Complete"/"Level_Fail", valueToSum = level, parameters
///                  {"fb_content_id": "Level", "fb_mobile_level_achieved": level as text};
///   gameanalytics  "progression" with status start/complete/fail/undefined and progression = level as text;
///   publisher      "level_started"/"level_completed"/"level_failed" with level, attempt 0 and the kit's
///                  optional arguments all absent (null).
/// </summary>
public sealed class EventTracker : Behaviour
{
    protected override void Start()
    {
        Analytics(AnalyticsServices.GameAnalytics)?.Write("initialize");
        var kit = Analytics(AnalyticsServices.Publisher);
        kit?.Write("game_started");
        kit?.Write("debug_overlay", ("visible", false));
    }

    /// <summary>The player's first move in the scene.</summary>
    public void OnStartGame(MemorySystemData p_data) =>
        LevelEvent(p_data, "Level_Start", "start", "level_started", withReward: false);

    /// <summary>After a won level has been counted and saved: <c>level</c> already points at the next level.</summary>
    public void OnWin(MemorySystemData p_data) =>
        LevelEvent(p_data, "Level_Complete", "complete", "level_completed", withReward: true);

    public void OnLose(MemorySystemData p_data) =>
        LevelEvent(p_data, "Level_Fail", "fail", "level_failed", withReward: false);

    /// <summary>Only a progression event with an undefined status; the other two services hear nothing.</summary>
    public void OnContinue(MemorySystemData p_data)
    {
        if (p_data == null) return;
        Progression("undefined", LevelText(p_data.level));
    }

    private void LevelEvent(MemorySystemData p_data, string appEvent, string status, string kitEvent, bool withReward)
    {
        if (p_data == null) return;
        int level = p_data.level;
        string levelText = LevelText(level);

        var parameters = new Dictionary<string, string>(2)
        {
            ["fb_content_id"] = "Level",
            ["fb_mobile_level_achieved"] = levelText,
        };
        Analytics(AnalyticsServices.AppEvents)?.Write(appEvent, ("valueToSum", (float)level), ("parameters", parameters));

        Progression(status, levelText);

        var kit = Analytics(AnalyticsServices.Publisher);
        if (kit == null) return;
        if (withReward)
            kit.Write(kitEvent, ("level", level), ("attempt", 0), ("score", null), ("reward", null),
                ("levelCollection1", null), ("levelCollection2", null), ("missionType", null), ("missionName", null), ("data", null));
        else
            kit.Write(kitEvent, ("level", level), ("attempt", 0), ("score", null),
                ("levelCollection1", null), ("levelCollection2", null), ("missionType", null), ("missionName", null), ("data", null));
    }

    private void Progression(string status, string levelText) =>
        Analytics(AnalyticsServices.GameAnalytics)?.Write("progression", ("status", status), ("progression", levelText));

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);

    private IAnalyticsSink? Analytics(string service) => World.Services.AnalyticsSink(service);
}
