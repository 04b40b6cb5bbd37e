using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Progress;

/// <summary>
/// Erasing progress keeps it aside rather than deleting it: the save and its backup are renamed
/// <c>save.bin.erased-&lt;UTC time&gt;</c> (and <c>.bak</c>), and the overworld's and the rewards' preference values
/// are written beside them as <c>progress.erased-&lt;UTC time&gt;.json</c>. For <see cref="UndoSeconds"/> after an
/// erase it can be undone: the files come back over whatever the fresh game wrote, the values are set again, and
/// the scene reloads. Copies kept aside by an erase that was not undone stay in the data folder.
/// One per world, so it outlives the scene reload that follows an erase; the clock is the world's unscaled time.
/// </summary>
public sealed class ErasedProgress
{
    public const float UndoSeconds = 10f;
    public const string ErasedSuffix = ".erased-";

    private string? _savePath, _backupPath, _valuesPath;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    private double _erasedAt = double.NegativeInfinity;
    private World? _world;

    public static ErasedProgress For(World world)
    {
        var e = world.GetSystem<ErasedProgress>();
        e._world = world;
        return e;
    }

    /// <summary>Seconds left to undo the last erase (0 when there is nothing to undo).</summary>
    public float SecondsLeft
    {
        get
        {
            if (_world == null || _valuesPath == null) return 0f;
            double left = _erasedAt + UndoSeconds - _world.Time.unscaledTime;
            return left > 0 ? (float)left : 0f;
        }
    }

    public bool CanUndo => SecondsLeft > 0f;

    /// <summary>
    /// Keeps the save and the given preference values aside and starts the undo offer. Called again in the same
    /// erase (the old scene wrote a save after it), a save found is kept aside too and becomes the one undo brings
    /// back; the values are taken again only if they were written back meanwhile.
    /// </summary>
    public void KeepAside(IReadOnlyList<string> intKeys, IReadOnlyList<string> stringKeys, bool again = false)
    {
        var world = _world!;
        var services = world.Services;
        var files = services.Files;
        var log = services.Logger("Townfolk.Save");
        var now = services.Clock.Now.ToUniversalTime();
        string stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string save = MemorySystem.FilePath(services);

        string? kept = MoveAside(files, save, stamp, log);
        string? keptBackup = MoveAside(files, save + BackedUpFile<MemorySystemData>.BackupSuffix, stamp, log);
        if (!again || kept != null) { _savePath = kept; _backupPath = keptBackup; }
        MemorySystem.DeleteFile(services);   // temporaries

        var prefs = services.Preferences;
        bool written = false;
        for (int i = 0; i < intKeys.Count; i++) written |= prefs.GetInt(intKeys[i]) != 0;
        if (!again || written)
        {
            _ints.Clear();
            _strings.Clear();
            for (int i = 0; i < intKeys.Count; i++) if (prefs.HasKey(intKeys[i])) _ints[intKeys[i]] = prefs.GetInt(intKeys[i]);
            for (int i = 0; i < stringKeys.Count; i++) if (prefs.HasKey(stringKeys[i])) _strings[stringKeys[i]] = prefs.GetString(stringKeys[i]);
            _valuesPath = WriteValues(files, Path.Combine(services.DataDirectory, "progress" + ErasedSuffix + stamp + ".json"), log) ?? _valuesPath ?? "";
        }
        if (!again) _erasedAt = world.Time.unscaledTime;
    }

    /// <summary>Brings the last erased progress back (within the undo time) and reloads the scene; false when too late.</summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var world = _world!;
        var services = world.Services;
        var files = services.Files;
        var log = services.Logger("Townfolk.Save");
        string save = MemorySystem.FilePath(services);
        // What the fresh game wrote since goes; the kept copies take its place.
        MemorySystem.DeleteFile(services);
        MoveBack(files, _savePath, save, log);
        MoveBack(files, _backupPath, save + BackedUpFile<MemorySystemData>.BackupSuffix, log);
        var prefs = services.Preferences;
        foreach (var (key, value) in _ints) prefs.SetInt(key, value);
        foreach (var (key, value) in _strings) prefs.SetString(key, value);
        prefs.Save();
        if (!string.IsNullOrEmpty(_valuesPath))
        {
            try { files.DeleteFile(_valuesPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.LogWarning("Could not remove {Path}: {Message}", _valuesPath, e.Message); }
        }
        _savePath = _backupPath = _valuesPath = null;
        _erasedAt = double.NegativeInfinity;
        SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
        return true;
    }

    private static string? MoveAside(IFileSystem files, string path, string stamp, ILogger log)
    {
        if (files.KindOf(path) != EntryKind.File) return null;
        string target = path + ErasedSuffix + stamp;
        for (int n = 2; files.KindOf(target) != EntryKind.Missing; n++) target = path + ErasedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            files.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "Could not keep {Path} aside for the erase", path);
            return null;
        }
    }

    private static void MoveBack(IFileSystem files, string? from, string to, ILogger log)
    {
        if (from == null || files.KindOf(from) != EntryKind.File) return;
        try { files.Move(from, to, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.LogError(e, "Could not bring {Path} back", from); }
    }

    private string? WriteValues(IFileSystem files, string path, ILogger log)
    {
        var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            foreach (var (key, value) in _ints) j.WriteNumber(key, value);
            foreach (var (key, value) in _strings) j.WriteString(key, value);
            j.WriteEndObject();
        }
        try
        {
            if (files.KindOf(path) == EntryKind.File) files.DeleteFile(path);
            files.WriteNew(path, buffer.ToArray());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "Could not keep the erased progress's values in {Path}", path);
            return null;
        }
    }
}
