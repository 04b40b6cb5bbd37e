using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Townfolk.Platform.Services;

/// <summary>The desktop has no vibration motor: a vibration is a debug log line.</summary>
public sealed class LogVibration : IVibration
{
    private readonly ILogger _logger;

    public LogVibration(ILogger? logger = null) => _logger = logger ?? NullLogger.Instance;

    public void Vibrate() => _logger.LogDebug("vibrate");

    public bool HasMotor => false;
}
