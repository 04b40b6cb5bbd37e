using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Townfolk.Platform.Services;

/// <summary>
/// Opens absolute http/https addresses with the desktop's opener (<c>xdg-open</c>). The address goes to the
/// opener as one argument of its argument list, never through a shell, so nothing in it is interpreted.
/// Anything else (file:, javascript:, relative addresses, ...) is refused and logged.
/// </summary>
public sealed class DesktopWebOpener : IWebOpener
{
    public const string DefaultOpener = "xdg-open";

    private readonly ILogger _logger;
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="launch">Starts the process; given by tests to see what would run. Returns false if nothing started.</param>
    public DesktopWebOpener(ILogger? logger = null, string opener = DefaultOpener, Func<ProcessStartInfo, bool>? launch = null)
    {
        Opener = opener;
        _logger = logger ?? NullLogger.Instance;
        _launch = launch ?? StartProcess;
    }

    public string Opener { get; }

    /// <summary>The address in its normalised, escaped form when it is an absolute http or https address with a host; else null.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string url)
    {
        string? address = Validate(url);
        if (address == null)
        {
            _logger.LogWarning("Refused to open {Url}: only absolute http and https addresses are opened", url);
            return false;
        }

        var start = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address);
        try
        {
            if (_launch(start)) return true;
            _logger.LogWarning("{Opener} did not start for {Url}", Opener, address);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _logger.LogWarning(e, "Could not run {Opener} for {Url}", Opener, address);
        }
        return false;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        // Not waited for: the opener hands the address to the browser and exits on its own.
        using var process = Process.Start(start);
        return process != null;
    }
}
