/*
 * Finds the repository's content folder by climbing up from the running test assembly, and hands
 * out temporary copies of it. A test takes a copy from CopyOfRepoContent, damages it through Edit,
 * Write or Delete with names relative to the copy's root, passes Path to the code under test, and
 * disposes the copy to remove it. Named goes with Edit: it picks one asset out of a parsed list.
 */
using System.Text.Json.Nodes;

namespace Townfolk.Game.Tests.Content;

/// <summary>The repository's content folder, and throw-away copies of it that a test may break.</summary>
internal sealed class ContentFolder : IDisposable
{
    public static string RepoContent { get; } = System.IO.Path.Combine(FindRepoRoot(), "content");

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Townfolk.slnx"))) return dir.FullName;
        // RepoContent calls this from its static initializer, so the failure reaches a test
        // wrapped in a TypeInitializationException.
        throw new DirectoryNotFoundException("Townfolk.slnx not found above " + AppContext.BaseDirectory);
    }

    public string Path { get; }

    private ContentFolder(string path) => Path = path;

    /// <summary>A fresh copy of the JSON files of the real content folder, its towns included.</summary>
    public static ContentFolder CopyOfRepoContent()
    {
        // The GUID gives each copy its own directory, so tests running at the same time don't
        // touch each other's files.
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "townfolk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        foreach (string file in Directory.GetFiles(RepoContent, "*.json"))
            File.Copy(file, System.IO.Path.Combine(path, System.IO.Path.GetFileName(file)));
        string towns = System.IO.Path.Combine(path, "towns");
        Directory.CreateDirectory(towns);
        foreach (string file in Directory.GetFiles(System.IO.Path.Combine(RepoContent, "towns"), "*.json"))
            File.Copy(file, System.IO.Path.Combine(towns, System.IO.Path.GetFileName(file)));
        return new ContentFolder(path);
    }

    public string FileAt(string file) => System.IO.Path.Combine(Path, file);

    public void Edit(string file, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(FileAt(file)))!;
        // The callback must change the node in place; only what hangs below this root is written
        // back.
        edit(node);
        File.WriteAllText(FileAt(file), node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    public void Write(string file, string text) => File.WriteAllText(FileAt(file), text);

    public void Delete(string file) => File.Delete(FileAt(file));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Finding assets by name inside parsed content files.</summary>
internal static class JsonEdits
{
    /// <summary>
    /// Single throws when no entry or more than one has the name, so a mistyped name stops the
    /// test.
    /// </summary>
    public static JsonObject Named(this JsonNode list, string name) =>
        list.AsArray().Single(n => (string?)n!["name"] == name)!.AsObject();
}
