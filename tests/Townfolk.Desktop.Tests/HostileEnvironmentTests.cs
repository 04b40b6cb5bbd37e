/*
 * Starts the built game through GameProcess on a data folder that Arrange has spoiled in a named
 * way, then compares the exit code, the error stream and the files outside the data folder with
 * what is expected. A case name ties the two halves together: Cases lists it with its outcome, and
 * Arrange builds it on disk. Code 2 stands for a refused folder, with the whole error stream
 * fixed; code 0 means the game ran on and said its warning once. Each test works in its own
 * temporary folder, made in the constructor and deleted in Dispose.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// The built game started by hand on a data folder set against it: what it exits with, what it tells the player,
/// and that nothing outside the data folder is touched. (A full disk and a read-only folder are tried on the
/// writers themselves, with the file system's answer injected: as root, permissions do not stop a write.)
/// </summary>
public class HostileEnvironmentTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "townfolk-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileEnvironmentTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still open, must not
        // turn a finished test into a failure.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_root, name);

    /// <summary>Sets the case up; returns the --data-dir value.</summary>
    private string Arrange(string name)
    {
        // Only the path is formed here. Each case decides what stands at it: a file, a folder, or
        // nothing.
        string data = At("data");
        switch (name)
        {
            case "data folder is a file":
                File.WriteAllText(data, "x");
                return data;
            case "data folder under a file":
                File.WriteAllText(At("file"), "x");
                return Path.Combine(At("file"), "data");
            case "data folder empty":
                return "";
            case "log is a folder":
                // Creating the nested folder makes the data folder on the way, so only the log's
                // own name is blocked.
                Directory.CreateDirectory(Path.Combine(data, "townfolk.log"));
                return data;
            case "log is a link outside":
                Directory.CreateDirectory(data);
                // The text is a marker: the test reads it back after the run to show that nothing
                // was written through the link.
                File.WriteAllText(At("outside.txt"), "someone else's\n");
                File.CreateSymbolicLink(Path.Combine(data, "townfolk.log"), At("outside.txt"));
                return data;
            case "analytics is a link outside":
                Directory.CreateDirectory(data);
                Directory.CreateDirectory(At("outside"));
                Directory.CreateSymbolicLink(Path.Combine(data, "analytics"), At("outside"));
                return data;
            case "preferences is a folder":
                Directory.CreateDirectory(Path.Combine(data, "preferences.json"));
                return data;
        }
        // A name in Cases without a branch above stops here instead of running the game on an
        // ordinary folder.
        throw new ArgumentException(name);
    }

    /// <summary>
    /// The names must match the branches of Arrange letter for letter. Texts for code 2 are the
    /// complete error stream; those for code 0 are one passage of it, so the last can stop at
    /// ".corrupt-" and leave the rest of the name unchecked.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // case, exit code, what the error stream says ({0}: the data folder, {1}: this test's folder)
        { "data folder is a file", 2, "townfolk: --data-dir: '{0}' is a file, not a folder.\nTry 'townfolk --help'.\n" },
        { "data folder under a file", 2, "townfolk: --data-dir: '{0}' lies under '{1}/file', which is a file, not a folder.\nTry 'townfolk --help'.\n" },
        { "data folder empty", 2, "townfolk: --data-dir: expected a folder, got an empty name.\nTry 'townfolk --help'.\n" },
        { "log is a folder", 0, "townfolk: the log {0}/townfolk.log cannot be written ({0}/townfolk.log is a folder, not a file); the game plays on without it." },
        { "log is a link outside", 0, "townfolk: the log {0}/townfolk.log cannot be written ({0}/townfolk.log is a symbolic link; the game does not write through links); the game plays on without it." },
        { "analytics is a link outside", 0, "warn: Townfolk.Analytics[0] Could not write the gameanalytics event initialize to {0}/analytics/gameanalytics.jsonl: {0}/analytics is a symbolic link; the game does not write through links; its events are dropped until a write succeeds" },
        { "preferences is a folder", 0, "warn: Townfolk.Preferences[0] {0}/preferences.json could not be read (a folder is in its place); kept it as {0}/preferences.json.corrupt-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_data_folder_gives_a_clear_exit_code_and_message_and_nothing_outside_it_is_touched(string name, int code, string told)
    {
        string data = Arrange(name);
        var r = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);
        _out.WriteLine(r.Err);
        Assert.Equal(code, r.Code);
        // The paths are filled in first, then each \n becomes the platform's line ending, as the
        // child writes it.
        string expected = string.Format(told, data, _root).Replace("\n", Environment.NewLine);
        // A refused folder must give this text and nothing else. A game that plays on may log
        // other lines, so there the passage is looked for anywhere, but exactly once: a warning
        // repeated every frame would fail.
        if (code == 2) Assert.Equal(expected, r.Err);
        else Assert.Single(Occurrences(r.Err, expected));
        Assert.DoesNotContain("   at ", r.Err); // a reason, never a stack trace
        if (code == 0) Assert.StartsWith("headless: 30 frames", r.Out);
        // The outside file and folder exist only in the link cases; elsewhere these two checks are
        // passed over.
        if (File.Exists(At("outside.txt"))) Assert.Equal("someone else's\n", File.ReadAllText(At("outside.txt")));
        if (Directory.Exists(At("outside"))) Assert.Empty(Directory.GetFileSystemEntries(At("outside")));
    }

    [Fact]
    public void A_default_data_folder_under_a_file_is_a_usage_error_that_points_to_data_dir()
    {
        File.WriteAllText(At("file"), "x");
        // No --data-dir is given, so the game works out its default folder, which XDG_DATA_HOME
        // places under a plain file.
        var r = GameProcess.Run(["--headless", "--frames", "3"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = At("file") });
        Assert.Equal(2, r.Code);
        Assert.Equal($"townfolk: the data folder cannot be used: '{At("file")}/townfolk' lies under '{At("file")}', which is a file, not a folder. " +
            "Give another with --data-dir DIR." + Environment.NewLine, r.Err);
    }

    private static IEnumerable<int> Occurrences(string text, string part)
    {
        // The search resumes one character after each hit, so overlapping hits count too: "aa" in
        // "aaa" is found at 0 and 1.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) yield return i;
    }

    [Fact]
    public void The_bots_standard_output_holds_only_its_json_lines_and_the_log_opens_with_the_command_line()
    {
        // Analytics refused, so warnings are logged while the bot plays.
        string data = Arrange("analytics is a link outside");
        var r = GameProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data]);
        // Passing the error stream as the message shows why the child failed.
        Assert.True(r.Code == 0, r.Err);
        var line = Assert.Single(r.Out.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        using (var report = JsonDocument.Parse(line))
            Assert.Equal(1, report.RootElement.GetProperty("levelDisplay").GetInt32());
        Assert.Contains("warn: Townfolk.Analytics", r.Err);
        string first = File.ReadLines(Path.Combine(data, "townfolk.log")).First();
        // The paths are escaped because characters such as "." or "\" in them would otherwise act
        // as pattern signs.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info Townfolk: townfolk \S+ started: townfolk --headless --autoplay --levels 1 --data-dir " +
            System.Text.RegularExpressions.Regex.Escape(data) + "; data folder " + System.Text.RegularExpressions.Regex.Escape(data) + "$", first);
    }
}
