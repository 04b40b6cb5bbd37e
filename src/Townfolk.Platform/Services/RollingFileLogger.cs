/*
 * Turns log calls into timestamped UTC text lines, held in a bounded in-memory queue and appended
 * to a size-limited file. Loggers handed out per category hold no state beyond their category and
 * owner; they filter by level, format the message and pass it to the provider's Write. One lock
 * guards the queue, the writer and the broken flag, so threads can log together. The file is
 * opened by the first write, not by the constructor.
 */
using System.Text;
using Microsoft.Extensions.Logging;

namespace Townfolk.Platform;

/// <summary>
/// Writes the log to one file in the data directory, rotating it (file.1, file.2, ...) once it grows past a
/// size, and keeps the most recent lines in memory for a crash report. Writing never throws: a log that cannot
/// be written must not take the game down with it.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    public const string FileName = "townfolk.log";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly LogLevel _minimum;
    private readonly Queue<string> _recent = new();
    private readonly int _recentCapacity;
    private StreamWriter? _writer;
    /// <summary>
    /// Set by the first failed file write and not cleared again, so later lines go to memory only.
    /// </summary>
    private bool _broken;

    public RollingFileLoggerProvider(string directory, LogLevel minimum = LogLevel.Information,
        long maxBytes = 1 << 20, int keep = 3, int recentLines = 200)
    {
        _path = Path.Combine(directory, FileName);
        _maxBytes = maxBytes;
        // Rotation moves the current file to number 1, so at least one old file must be allowed.
        _keep = Math.Max(1, keep);
        _minimum = minimum;
        _recentCapacity = Math.Max(1, recentLines);
    }

    public string FilePath => _path;

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<string> RecentLines
    {
        // Copied under the lock, so the caller can walk the result while other threads keep
        // logging.
        get { lock (_gate) return _recent.ToArray(); }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    /// <summary>
    /// None is the highest LogLevel value and would pass the comparison, so it is excluded by name.
    /// </summary>
    internal bool IsEnabled(LogLevel level) => level != LogLevel.None && level >= _minimum;

    internal void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = new StringBuilder()
            .Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture))
            .Append(' ').Append(Short(level)).Append(' ').Append(category).Append(": ").Append(message);
        if (exception != null) line.Append(Environment.NewLine).Append(exception);
        string text = line.ToString();
        lock (_gate)
        {
            // Queued before the file is touched, so the line is kept in memory even when writing
            // it fails.
            _recent.Enqueue(text);
            while (_recent.Count > _recentCapacity) _recent.Dequeue();
            if (_broken) return;
            try
            {
                if (_writer == null) Open();
                // Rotate before a line that would overfill the file, so the current file always ends with the latest line.
                long length = _writer!.BaseStream.Length;
                // With a limit of 100, a length of 80 and a text of 30 rotate, while a text of 20
                // still fits. An empty file takes a line of any length, since rotating would gain
                // no room.
                if (length > 0 && length + text.Length > _maxBytes)
                {
                    // Closed before the rename, or the open stream would go on writing to the
                    // renamed file.
                    _writer.Dispose();
                    _writer = null;
                    Rotate();
                    Open();
                }
                _writer!.WriteLine(text);
                // Pushes the line out of the writer's buffer, so it survives a crash of the
                // process and counts in the next length check.
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _broken = true; // keep playing without a log file
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (File.Exists(_path) && new FileInfo(_path).Length > _maxBytes) Rotate();
        _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }

    /// <summary>
    /// Call with the lock held and the writer closed. With three kept, .3 is deleted, .2 becomes
    /// .3, .1 becomes .2 and the current file becomes .1. Going from the highest number down frees
    /// each target name first, as File.Move fails on an existing one.
    /// </summary>
    private void Rotate()
    {
        string Numbered(int i) => _path + "." + i;
        if (File.Exists(Numbered(_keep))) File.Delete(Numbered(_keep));
        for (int i = _keep - 1; i >= 1; i--)
            if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1));
        if (File.Exists(_path)) File.Move(_path, Numbered(1));
    }

    private static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private sealed class FileLogger(RollingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => owner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked before the formatter runs, so a filtered message costs no text building.
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
