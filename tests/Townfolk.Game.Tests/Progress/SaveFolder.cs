using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>A test's own data directory with a world whose services use it, on a clock the test sets.</summary>
public sealed class SaveFolder : IDisposable
{
    public static readonly DateTime Moment = new(2025, 6, 1, 12, 30, 15, DateTimeKind.Utc);

    /// <param name="files">The disk the save goes through (the real one when null).</param>
    /// <param name="dataDirectory">Where in the folder the game keeps its data (the folder itself when null).</param>
    public SaveFolder(IFileSystem? files = null, string? dataDirectory = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "townfolk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Clock = new ManualClock(Moment);
        Services = PlatformServices.CreateForTests(dataDirectory == null ? Path : System.IO.Path.Combine(Path, dataDirectory), Clock, files: files);
        World = new World(Services);
    }

    public string Path { get; }
    public ManualClock Clock { get; }
    public PlatformServices Services { get; }
    public World World { get; }

    public string SaveFile => System.IO.Path.Combine(Services.DataDirectory, MemorySystem.FileName);

    /// <summary>Where a damaged save file goes when it is found at <see cref="Moment"/>.</summary>
    public string CorruptFile => SaveFile + ".corrupt-20250601T123015Z";

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
