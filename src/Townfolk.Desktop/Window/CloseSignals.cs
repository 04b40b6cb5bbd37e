using System.Runtime.InteropServices;

namespace Townfolk.Desktop.Window;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and a closed terminal (SIGHUP) ask the window's loop to end as closing the window
/// does: the frame loop sees <see cref="Requested"/>, leaves, and the preferences and the window's place are kept
/// before the process exits with 0. A second signal while the first is still being handled is not held back, so
/// a run that cannot get to its next frame can still be stopped.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public CloseSignals()
    {
        var signals = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP };
        var list = new List<PosixSignalRegistration>(signals.Length);
        foreach (var signal in signals)
        {
            try { list.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { /* that signal keeps its usual effect */ }
        }
        _registrations = list.ToArray();
    }

    /// <summary>True once a signal asked the run to end.</summary>
    public bool Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return;   // the second one ends the process as usual
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
