using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Services;

/// <summary>Preference store: integers and texts by key, kept across runs. A missing integer reads 0.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to disk.</summary>
    void Save();

    /// <summary>
    /// Holds changes in memory until the matching <see cref="EndBatch"/>, so the many changes of one frame reach the
    /// disk in one write. Batches nest; reads see every change at once.
    /// </summary>
    void BeginBatch();

    /// <summary>Ends a batch; the outermost one writes what the batch changed, in one write.</summary>
    void EndBatch();
}

/// <summary>One local analytics service: appends events, can be switched off.</summary>
public interface IAnalyticsSink
{
    string ServiceName { get; }
    bool Enabled { get; set; }
    void Write(string eventName, params (string Key, object? Value)[] fields);
}

/// <summary>Opens a web page in the desktop's browser (http and https only).</summary>
public interface IWebOpener
{
    /// <summary>False when the address was refused or no opener could be started.</summary>
    bool Open(string url);
}

public interface IVibration
{
    void Vibrate();

    /// <summary>Whether the device can vibrate at all (controls for it are pointless where it cannot).</summary>
    bool HasMotor => true;
}

/// <summary>What the game reaches outside the scene: files, clocks, preferences, analytics, browser, vibration, log.</summary>
public sealed class PlatformServices
{
    public required IClock Clock { get; init; }
    public required IPreferences Preferences { get; init; }
    /// <summary>Folder for the save file, preferences, analytics and logs.</summary>
    public required string DataDirectory { get; init; }
    public required IReadOnlyList<IAnalyticsSink> Analytics { get; init; }
    public required IWebOpener Web { get; init; }
    public required IVibration Vibration { get; init; }
    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;
    /// <summary>The disk the save file goes through; a test gives a faulty one to play a full disk or a kill.</summary>
    public IFileSystem Files { get; init; } = DiskFileSystem.Instance;

    /// <summary>Warnings and errors of this run, kept in memory for the developer inspector.</summary>
    public LogBook Log { get; } = new();

    public ILogger Logger(string category) => Log.Tee(LoggerFactory.CreateLogger(category), category);

    /// <summary>The analytics service of that name, or null when there is none.</summary>
    public IAnalyticsSink? AnalyticsSink(string serviceName)
    {
        for (int i = 0; i < Analytics.Count; i++)
            if (Analytics[i].ServiceName == serviceName) return Analytics[i];
        return null;
    }

    /// <summary>
    /// In-memory services for scenes that do not care about persistence: preferences in memory, no analytics,
    /// a recording web opener. The data directory is a fresh, not yet created folder under the temporary folder,
    /// so nothing written there (a save, say) can reach the player's real data or another world's.
    /// </summary>
    public static PlatformServices CreateDefault() => new()
    {
        Clock = SystemClock.Instance,
        Preferences = new MemoryPreferences(),
        DataDirectory = Path.Combine(Path.GetTempPath(), "townfolk-scratch", Guid.NewGuid().ToString("N")),
        Analytics = Array.Empty<IAnalyticsSink>(),
        Web = new NullWebOpener(),
        Vibration = new NullVibration(),
    };

    /// <summary>
    /// The desktop's services: the data directory (<paramref name="dataDirectory"/> when given, as for
    /// <c>--data-dir</c>, else the XDG location), preferences in its <c>preferences.json</c>, the three analytics
    /// services writing JSON Lines under <c>analytics/</c>, <c>xdg-open</c> for web pages, vibration as a debug log.
    /// </summary>
    public static PlatformServices CreateDesktop(string? dataDirectory, ILoggerFactory loggerFactory, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(loggerFactory);
        string dir = Townfolk.Platform.Services.DataDirectory.Resolve(dataDirectory);
        clock ??= SystemClock.Instance;
        return new PlatformServices
        {
            Clock = clock,
            DataDirectory = dir,
            Preferences = new JsonPreferences(dir, loggerFactory.CreateLogger("Townfolk.Preferences"), clock),
            Analytics = CreateAnalytics(dir, clock, loggerFactory),
            Web = new DesktopWebOpener(loggerFactory.CreateLogger("Townfolk.Web")),
            Vibration = new LogVibration(loggerFactory.CreateLogger("Townfolk.Vibration")),
            LoggerFactory = loggerFactory,
        };
    }

    /// <summary>
    /// The real file-backed preferences and analytics in a test's own folder, on a clock the test moves;
    /// the web opener only records addresses and the vibration only counts. <paramref name="files"/>, when given,
    /// is the disk the save file goes through.
    /// </summary>
    public static PlatformServices CreateForTests(string tempDirectory, ManualClock clock, ILoggerFactory? loggerFactory = null, IFileSystem? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(tempDirectory);
        ArgumentNullException.ThrowIfNull(clock);
        loggerFactory ??= NullLoggerFactory.Instance;
        string dir = Path.GetFullPath(tempDirectory);
        return new PlatformServices
        {
            Clock = clock,
            DataDirectory = dir,
            Preferences = new JsonPreferences(dir, loggerFactory.CreateLogger("Townfolk.Preferences"), clock),
            Analytics = CreateAnalytics(dir, clock, loggerFactory),
            Web = new NullWebOpener(),
            Vibration = new NullVibration(),
            LoggerFactory = loggerFactory,
            Files = files ?? DiskFileSystem.Instance,
        };
    }

    private static IAnalyticsSink[] CreateAnalytics(string dir, IClock clock, ILoggerFactory loggerFactory)
    {
        var logger = loggerFactory.CreateLogger("Townfolk.Analytics");
        var sinks = new IAnalyticsSink[AnalyticsServices.All.Count];
        for (int i = 0; i < sinks.Length; i++)
            sinks[i] = new JsonLinesAnalyticsSink(AnalyticsServices.All[i], dir, clock, logger);
        return sinks;
    }
}

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void DeleteKey(string key) { _ints.Remove(key); _strings.Remove(key); }
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); }
    public void Save() { }
    public void BeginBatch() { }
    public void EndBatch() { }
}

public sealed class NullWebOpener : IWebOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}

public sealed class NullVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;

    /// <summary>A test's device vibrates unless it says otherwise.</summary>
    public bool HasMotor { get; set; } = true;
}
