using System.Text;
using Microsoft.Extensions.Logging;

namespace Townfolk.Platform.Services;

/// <summary>
/// Writes the log to one file in the data directory, rotating it (file.1, file.2, ...) once it grows past a
/// size, and keeps the most recent lines in memory for a crash report. Writing never throws: a log that cannot
/// be written (a full disk, a read-only folder, a link or a folder in the file's place) must not take the game down
/// with it. Each line goes to the file in one unbuffered write, so there is never buffered text left to fail again
/// on closing, and a line the disk had no room for is cut off again, so the file never ends in half a line.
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
    private readonly AppendOpener _open;
    private readonly Action<string>? _failed;
    private Stream? _stream;
    private bool _broken;

    /// <param name="failed">Told once, with the reason, when the file stops being written (the log cannot say it itself).</param>
    public RollingFileLoggerProvider(string directory, LogLevel minimum = LogLevel.Information,
        long maxBytes = 1 << 20, int keep = 3, int recentLines = 200, AppendOpener? open = null, Action<string>? failed = null)
    {
        _open = open ?? AppendOnlyFile.Open;
        _failed = failed;
        _path = Path.Combine(directory, FileName);
        _maxBytes = maxBytes;
        _keep = Math.Max(1, keep);
        _minimum = minimum;
        _recentCapacity = Math.Max(1, recentLines);
    }

    public string FilePath => _path;

    /// <summary>Why the file stopped being written, or null while it is written.</summary>
    public string? Failure { get; private set; }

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
            _recent.Enqueue(text);
            while (_recent.Count > _recentCapacity) _recent.Dequeue();
            if (_broken) return;
            long before = -1;
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text + Environment.NewLine);
                _stream ??= Open();
                // Rotate before a line that would overfill the file, so the current file always ends with the latest line.
                before = _stream.Length;
                if (before > 0 && before + bytes.Length > _maxBytes)
                {
                    Close();
                    Rotate();
                    _stream = Open();
                    before = _stream.Length;
                }
                _stream.Write(bytes);
            }
            catch (Exception e)
            {
                // Any failure at all: a logger that throws would take down whatever was logging.
                _broken = true; // keep playing without a log file
                Failure = e.Message;
                if (before >= 0) TryCut(before);
                Close();
                try { _failed?.Invoke($"the log {_path} cannot be written ({e.Message}); the game plays on without it"); }
                catch (Exception) { /* nowhere to say it */ }
            }
        }
    }

    private Stream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (File.Exists(_path) && new FileInfo(_path).Length > _maxBytes) Rotate();
        return _open(_path, createNew: false);
    }

    private void TryCut(long length)
    {
        try
        {
            if (_stream != null && _stream.Length > length) _stream.SetLength(length);
        }
        catch (Exception)
        {
            // The half line stays; nothing more can be done about a file that refuses writes.
        }
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception) { /* unbuffered: there is nothing left to lose */ }
        _stream = null;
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
        lock (_gate) Close();
    }

    private sealed class FileLogger(RollingFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => owner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string message;
            try
            {
                message = formatter(state, exception);
            }
            catch (Exception e)
            {
                message = $"(the message could not be formatted: {e.Message})";
            }
            owner.Write(logLevel, category, message, exception);
        }
    }
}
