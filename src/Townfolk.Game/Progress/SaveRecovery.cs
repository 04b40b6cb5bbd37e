using System.Runtime.CompilerServices;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Progress;

/// <summary>
/// What the player is told about the save: once when it was found damaged at a load, once per cause when a save
/// could not be written, and once when saving works again after such a failure. The interface takes the messages
/// with <see cref="Take()"/> when it can show them; each is taken once, even though every scene reload loads the
/// save again and a full disk refuses every save.
/// </summary>
public static class SaveLoadNotice
{
    public const string RestoredFromBackupText = "Your last save was damaged; progress was restored from a backup.";
    public const string NewGameText = "Your last save was damaged; a new game was started.";

    public const string DiskFullText = "Your progress could not be saved: the disk is full. The game will keep trying.";
    public const string CannotWriteText = "Your progress could not be saved: the save folder is read-only. The game will keep trying.";
    public const string FolderIsFileText = "Your progress could not be saved: a file is in the way of the save folder. The game will keep trying.";
    public const string SaveIsFolderText = "Your progress could not be saved: a folder is in the way of the save file. The game will keep trying.";
    public const string OtherFailureText = "Your progress could not be saved. The game will keep trying.";
    public const string SavedAgainText = "Your progress is being saved again.";

    private sealed class State
    {
        public LoadOutcome Last = LoadOutcome.NoFile;
        public readonly List<string> Pending = new();
        // The causes told since the last save that worked; a cause is told again only after saving has worked.
        public readonly HashSet<SaveProblem> Told = new();
    }

    // Per set of services (one per data directory in use), so parallel test worlds do not see each other's notices.
    private static readonly ConditionalWeakTable<PlatformServices, State> s_states = new();

    /// <summary>The message for a load outcome, or null when there is nothing to tell.</summary>
    public static string? TextFor(LoadOutcome outcome) => outcome switch
    {
        LoadOutcome.RestoredFromBackup => RestoredFromBackupText,
        LoadOutcome.DamagedNoBackup => NewGameText,
        _ => null,
    };

    /// <summary>The message for a save that could not be written.</summary>
    public static string TextFor(SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => DiskFullText,
        SaveProblem.CannotWrite => CannotWriteText,
        SaveProblem.FolderIsFile => FolderIsFileText,
        SaveProblem.SaveIsFolder => SaveIsFolderText,
        _ => OtherFailureText,
    };

    /// <summary>How the last load of the save went (<see cref="LoadOutcome.NoFile"/> before any).</summary>
    public static LoadOutcome LastOutcome(PlatformServices p_services) => s_states.GetOrCreateValue(p_services).Last;

    /// <summary>The oldest message not yet shown, or null; taking it removes it.</summary>
    public static string? Take(PlatformServices p_services)
    {
        var pending = s_states.GetOrCreateValue(p_services).Pending;
        if (pending.Count == 0) return null;
        string text = pending[0];
        pending.RemoveAt(0);
        return text;
    }

    public static string? Take() => Take(World.Current.Services);

    /// <summary>
    /// Records a load. A later load that went well (the next scene reload finds the restored file) does not clear a
    /// message the player has not seen yet.
    /// </summary>
    internal static void Record(PlatformServices p_services, LoadOutcome p_outcome)
    {
        var state = s_states.GetOrCreateValue(p_services);
        state.Last = p_outcome;
        if (TextFor(p_outcome) is { } text) Post(state, text);
    }

    /// <summary>Records a save that could not be written; the player hears of each cause once. True when this cause is new.</summary>
    internal static bool RecordFailedSave(PlatformServices p_services, SaveProblem p_problem)
    {
        var state = s_states.GetOrCreateValue(p_services);
        if (!state.Told.Add(p_problem)) return false;
        Post(state, TextFor(p_problem));
        return true;
    }

    /// <summary>Records a save that was written: after failures the player was told of, says it works again.</summary>
    internal static void RecordSave(PlatformServices p_services)
    {
        var state = s_states.GetOrCreateValue(p_services);
        int told = state.Told.Count;
        if (told == 0) return;
        state.Told.Clear();
        // A failure not yet shown is no longer true, so it is dropped; the player hears that saving works again
        // only when a failure did reach the screen.
        int unseen = 0;
        for (int i = state.Pending.Count - 1; i >= 0; i--)
        {
            if (!IsFailureText(state.Pending[i])) continue;
            state.Pending.RemoveAt(i);
            unseen++;
        }
        if (unseen < told) Post(state, SavedAgainText);
    }

    private static bool IsFailureText(string text) =>
        text is DiskFullText or CannotWriteText or FolderIsFileText or SaveIsFolderText or OtherFailureText;

    private static void Post(State state, string text)
    {
        if (!state.Pending.Contains(text)) state.Pending.Add(text);
    }
}
