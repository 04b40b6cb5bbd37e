namespace Townfolk.Desktop.Tests;

/// <summary>
/// A run given a seed is reproducible to the bit: another process with the same seed prints the same level lines
/// and writes the same save file, byte for byte.
/// </summary>
public class ReproducibleRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "townfolk-repro-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Folder(string name) => Path.Combine(_root, name);

    private GameProcess.Result Autoplay(string data, params string[] extra)
    {
        var r = GameProcess.Run(["--headless", "--autoplay", "--levels", "2", "--data-dir", data, .. extra]);
        Assert.True(r.Code == 0, $"exit code {r.Code}: {r.Err}");
        return r;
    }

    [Fact]
    public void Two_runs_with_one_seed_print_the_same_lines_and_write_the_same_save()
    {
        var first = Autoplay(Folder("a"), "--seed", "7");
        var second = Autoplay(Folder("b"), "--seed", "7");
        Assert.Equal(2, first.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(first.Out, second.Out);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder("a"), "save.bin")), File.ReadAllBytes(Path.Combine(Folder("b"), "save.bin")));
    }
}
