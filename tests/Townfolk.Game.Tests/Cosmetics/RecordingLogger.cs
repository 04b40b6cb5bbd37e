/*
 * Keeps log entries from all loggers of one factory in a single list, so a test can ask afterwards
 * what was logged.
 */
using Microsoft.Extensions.Logging;

namespace Townfolk.Game.Tests.Cosmetics;

/// <summary>A logger factory that keeps every entry written through it.</summary>
public sealed class RecordingLoggerFactory : ILoggerFactory
{
    public List<(string Category, LogLevel Level, string Message)> Entries { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes errors logged after it was first read.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(RecordingLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, and the exception is kept only as far as the formatter
        /// writes it into the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Entries.Add((category, logLevel, formatter(state, exception)));
    }
}
