using Microsoft.Extensions.Logging;

namespace Townfolk.Platform.Services;

/// <summary>One line the game logged.</summary>
public readonly record struct LogEntry(LogLevel Level, string Category, string Message);

/// <summary>
/// The run's recent log lines in memory, newest last, so a developer tool in the window can show the error log.
/// Bounded: the oldest lines give way.
/// </summary>
public sealed class LogBook
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly int _capacity;

    public LogBook(int capacity = 256) => _capacity = Math.Max(1, capacity);

    public void Add(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > _capacity) _entries.Dequeue();
        }
    }

    /// <summary>The lines at or above a level, oldest first.</summary>
    public List<LogEntry> AtLeast(LogLevel level)
    {
        lock (_gate)
        {
            var list = new List<LogEntry>();
            foreach (var e in _entries) if (e.Level >= level) list.Add(e);
            return list;
        }
    }

    /// <summary>A logger that writes to <paramref name="inner"/> and keeps warnings and worse here too.</summary>
    public ILogger Tee(ILogger inner, string category) => new TeeLogger(inner, this, category);

    private sealed class TeeLogger(ILogger inner, LogBook book, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning || inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Warning && logLevel != LogLevel.None) book.Add(new LogEntry(logLevel, category, formatter(state, exception)));
            if (inner.IsEnabled(logLevel)) inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
