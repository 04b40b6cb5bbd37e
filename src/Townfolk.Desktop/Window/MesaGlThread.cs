using System.Runtime.InteropServices;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Asks Mesa's GL, before the window opens, to take the game's GL calls on a thread of its own. On a software GL
/// the driver's work of turning draws into triangles for the rasterisers then runs beside the game's frame instead
/// of inside it. A value the player has set for <see cref="Variable"/> is kept, and <see cref="OptOut"/>=0 leaves
/// the driver as it is; other GLs do not read the variable.
/// </summary>
internal static partial class MesaGlThread
{
    public const string Variable = "mesa_glthread";
    public const string OptOut = "TOWNFOLK_GL_THREAD";

    /// <summary>Whether to set the variable, given what the environment already holds for it and for the opt-out.</summary>
    public static bool ShouldRequest(string? current, string? optOut) => current == null && optOut != "0";

    public static void Request()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!ShouldRequest(Environment.GetEnvironmentVariable(Variable), Environment.GetEnvironmentVariable(OptOut))) return;
        // The driver reads the process's own environment, which the runtime's variables do not reach.
        SetEnv(Variable, "true", overwrite: 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
