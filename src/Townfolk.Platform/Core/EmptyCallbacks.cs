using System.Collections.Concurrent;

namespace Townfolk.Platform.Core;

/// <summary>
/// Which behaviour types leave <c>Update</c> or a trigger callback to <see cref="Behaviour"/>'s empty one. Nothing
/// is looked up: a type is taken to use a callback until the empty base method runs for one of its behaviours,
/// which reports it here, and from then on the world no longer visits that type for it. So a component whose frame
/// has nothing to do costs one call, and the answer is the same in a trimmed or compiled-ahead build as in any other.
/// An override must not call the empty base method (it would read as "no override").
/// </summary>
internal static class EmptyCallbacks
{
    internal const byte Update = 1;
    internal const byte TriggerEnter = 2;
    internal const byte TriggerStay = 4;
    internal const byte TriggerExit = 8;
    private const byte AllTriggers = TriggerEnter | TriggerStay | TriggerExit;

    // Shared by every world and thread (scenes are built on a worker while the window opens).
    private static readonly ConcurrentDictionary<Type, byte> s_empty = new();

    internal static bool UsesUpdate(Type type) => !s_empty.TryGetValue(type, out byte empty) || (empty & Update) == 0;

    internal static bool HearsTriggers(Type type) => !s_empty.TryGetValue(type, out byte empty) || (empty & AllTriggers) != AllTriggers;

    /// <summary>Reports that <paramref name="behaviour"/>'s type leaves <paramref name="callback"/> empty.</summary>
    internal static void Report(Behaviour behaviour, byte callback)
    {
        // Each behaviour reports a callback once: a type that hears only Enter gets the empty Stay every step.
        if ((behaviour._emptyReported & callback) != 0) return;
        behaviour._emptyReported |= callback;
        var type = behaviour.GetType();
        if (s_empty.TryGetValue(type, out byte known) && (known & callback) != 0) return;
        s_empty.AddOrUpdate(type, static (_, c) => c, static (_, old, c) => (byte)(old | c), callback);
    }
}
