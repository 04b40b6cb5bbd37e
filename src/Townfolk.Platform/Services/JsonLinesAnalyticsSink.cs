using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Services;

/// <summary>Names of the three local analytics services; each one's events go to <c>analytics/&lt;name&gt;.jsonl</c>.</summary>
public static class AnalyticsServices
{
    /// <summary>Progression events (start, complete, fail) named by level.</summary>
    public const string GameAnalytics = "gameanalytics";
    /// <summary>Named app events with a value to sum and text parameters.</summary>
    public const string AppEvents = "appevents";
    /// <summary>The publisher's kit: game start and level events.</summary>
    public const string Publisher = "publisher";

    public const string FolderName = "analytics";

    public static readonly IReadOnlyList<string> All = [GameAnalytics, AppEvents, Publisher];
}

/// <summary>
/// A local analytics service: each event is one JSON object on its own line, appended to
/// <c>analytics/&lt;service&gt;.jsonl</c> in the data directory: <c>{"time":…,"event":…, fields…}</c>.
/// Switched off, it writes nothing. A failed write is dropped, its part of a line cut off again, and logged once
/// (without a stack: a full disk would otherwise fill the console); analytics never stop the game. The file is
/// opened through <see cref="AppendOnlyFile"/>: never through a link, never anything but a regular file.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private readonly IClock _clock;
    private readonly ILogger _logger;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly AppendOpener _open;
    private bool _failing;

    public JsonLinesAnalyticsSink(string serviceName, string dataDirectory, IClock? clock = null, ILogger? logger = null, AppendOpener? open = null)
    {
        _open = open ?? AppendOnlyFile.Open;
        if (string.IsNullOrEmpty(serviceName) || serviceName.AsSpan().IndexOfAnyExcept(s_nameChars) >= 0)
            throw new ArgumentException("A service name is letters, digits, '-' and '_' only.", nameof(serviceName));
        ServiceName = serviceName;
        FilePath = Path.Combine(dataDirectory, AnalyticsServices.FolderName, serviceName + ".jsonl");
        _clock = clock ?? SystemClock.Instance;
        _logger = logger ?? NullLogger.Instance;
    }

    private static readonly SearchValues<char> s_nameChars =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_");

    public string ServiceName { get; }
    public bool Enabled { get; set; } = true;
    public string FilePath { get; }

    /// <summary>
    /// Appends one event. Field values may be null, texts, booleans, numbers, or maps of text keys to such
    /// values (written as JSON objects); anything else is written as its invariant text.
    /// </summary>
    public void Write(string eventName, params (string Key, object? Value)[] fields)
    {
        if (!Enabled) return;
        _buffer.ResetWrittenCount();
        try
        {
            using var json = new Utf8JsonWriter(_buffer);
            json.WriteStartObject();
            json.WriteString("time", _clock.Now.ToString("o", CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            foreach (var (key, value) in fields)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
            json.WriteEndObject();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A text that is not valid Unicode (half a surrogate pair) cannot be written as JSON.
            _logger.LogWarning("The {Service} event {Event} was dropped: {Reason}", ServiceName, eventName, e.Message);
            return;
        }
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);

        long before = -1;
        Stream? stream = null;
        try
        {
            AppendOnlyFile.EnsureFolder(Path.GetDirectoryName(FilePath)!);
            // One write of the whole line to a file opened for appending, so lines never interleave.
            stream = _open(FilePath, createNew: false);
            before = stream.Length;
            stream.Write(_buffer.WrittenSpan);
            if (_failing) _logger.LogInformation("The {Service} events are written to {Path} again", ServiceName, FilePath);
            _failing = false;
        }
        catch (Exception e)
        {
            // Any failure: analytics must never be why something else fails.
            if (stream != null && before >= 0) TryCut(stream, before);
            if (!_failing)
                _logger.LogWarning("Could not write the {Service} event {Event} to {Path}: {Reason}; its events are dropped until a write succeeds",
                    ServiceName, eventName, FilePath, e.Message);
            _failing = true;
        }
        finally
        {
            try { stream?.Dispose(); }
            catch (Exception) { /* unbuffered: nothing is lost */ }
        }
    }

    /// <summary>Cuts off the part of a line a full disk let through, so the file never ends in half a line.</summary>
    private static void TryCut(Stream stream, long length)
    {
        try
        {
            if (stream.Length > length) stream.SetLength(length);
        }
        catch (Exception) { /* a file that refuses writes may refuse this too */ }
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case IEnumerable<KeyValuePair<string, string>> map:
                json.WriteStartObject();
                foreach (var kv in map) json.WriteString(kv.Key, kv.Value);
                json.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                json.WriteStartObject();
                foreach (var kv in map)
                {
                    json.WritePropertyName(kv.Key);
                    WriteValue(json, kv.Value);
                }
                json.WriteEndObject();
                break;
            case IFormattable f: json.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }
}
