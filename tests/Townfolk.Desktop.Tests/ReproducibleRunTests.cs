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

    private GameProcess.Result Autoplay(string data, params string[] extra) => Autoplay(data, null, extra);

    private GameProcess.Result Autoplay(string data, IReadOnlyDictionary<string, string?>? environment, params string[] extra)
    {
        var r = GameProcess.Run(["--headless", "--autoplay", "--levels", "2", "--data-dir", data, .. extra], environment);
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

    /// <summary>
    /// The same seed plays the same game whatever the processor offers: here the runtime is told to leave out the
    /// wide vector instructions (AVX2 with its fused multiply-add, AVX-512), or all of them. Arithmetic whose result
    /// depends on them (estimated reciprocals, fused blends) would make a recording replay differently elsewhere,
    /// and a build compiled ahead of time for a plainer processor differ from this one.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_EnableAVX2")]
    [InlineData("DOTNET_EnableHWIntrinsic")]
    public void A_seeded_run_plays_the_same_without_the_processors_wider_instructions(string switchedOff)
    {
        var full = Autoplay(Folder("full"), "--seed", "1");
        var plain = Autoplay(Folder("plain"), new Dictionary<string, string?> { [switchedOff] = "0" }, "--seed", "1");
        Assert.Equal(full.Out, plain.Out);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Folder("full"), "save.bin")), File.ReadAllBytes(Path.Combine(Folder("plain"), "save.bin")));
    }
}
