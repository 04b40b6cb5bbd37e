using System.Runtime.CompilerServices;

namespace Townfolk.Game;

/// <summary>
/// What the player is told, once, when the save file was found damaged. The interface reads it with
/// <see cref="Take()"/> when it shows its first screen; a second call returns null, so the message is shown once
/// even though every scene reload loads the save again.
/// </summary>
public static class SaveLoadNotice
{
    public const string RestoredFromBackupText = "Your last save was damaged; progress was restored from a backup.";
    public const string NewGameText = "Your last save was damaged; a new game was started.";

    private sealed class State
    {
        public LoadOutcome Last = LoadOutcome.NoFile;
        public string? Pending;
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

    /// <summary>How the last load of the save went (<see cref="LoadOutcome.NoFile"/> before any).</summary>
    public static LoadOutcome LastOutcome(PlatformServices p_services) => s_states.GetOrCreateValue(p_services).Last;

    /// <summary>The message not yet shown, or null; taking it clears it.</summary>
    public static string? Take(PlatformServices p_services)
    {
        var state = s_states.GetOrCreateValue(p_services);
        string? text = state.Pending;
        state.Pending = null;
        return text;
    }

    public static string? Take() => Take(World.Current.Services);

    /// <summary>The message not yet shown, or null, leaving it pending.</summary>
    public static string? Peek(PlatformServices p_services) => s_states.GetOrCreateValue(p_services).Pending;

    /// <summary>
    /// Records a load. A later load that went well (the next scene reload finds the restored file) does not clear a
    /// message the player has not seen yet.
    /// </summary>
    internal static void Record(PlatformServices p_services, LoadOutcome p_outcome)
    {
        var state = s_states.GetOrCreateValue(p_services);
        state.Last = p_outcome;
        state.Pending = TextFor(p_outcome) ?? state.Pending;
    }
}
