/*
 * Runs the desktop command line inside the test process and checks three results: the exit code,
 * the options handed to the code that would play the game, and the text on the output and error
 * writers. Tests go through the Run helper, which puts a recording callback in the game's place,
 * so null options mean that no game was started. Accepted arguments are checked option by option,
 * refused ones by exit code 2 and their message. The subcommands generate-town and validate and
 * the --help option do their work without reaching the callback. Tests that touch the disk use
 * folder names with a fresh GUID, so runs do not collide.
 */
using Townfolk.Desktop.Cli;

namespace Townfolk.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The callback returns 0, so a non-zero code comes from CommandLine itself and not from the
    /// game. Fresh writers for each call let a test make several runs without mixing their text.
    /// </summary>
    private static (int Code, HostOptions? Options, string Out, string Err) Run(params string[] args)
    {
        HostOptions? seen = null;
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, opts => { seen = opts; return 0; }, o, e);
        return (code, seen, o.ToString(), e.ToString());
    }

    [Fact]
    public void No_arguments_play_in_a_default_window()
    {
        var (code, o, _, err) = Run();
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.NotNull(o);
        Assert.Equal((1280, 720), (o!.Width, o.Height));
        Assert.False(o.Headless);
        Assert.False(o.Fullscreen);
        Assert.Null(o.DataDirectory);
        // Only the end of the path is compared, so the test holds wherever the test binaries lie.
        Assert.EndsWith("content", o.ContentDirectory);
    }

    [Fact]
    public void Every_documented_option_is_accepted_even_where_the_game_does_not_use_it_yet()
    {
        // The options must also agree with each other: --levels is accepted because --autoplay is
        // there, and --screenshot because --frames is.
        var (code, o, _, err) = Run("--data-dir", "/tmp/tf", "--content", "/tmp/c", "--seed", "42", "--fullscreen", "--size", "800x600",
            "--autoplay", "--levels", "3", "--screenshot", "/tmp/shot.png", "--frames", "12");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal("/tmp/tf", o!.DataDirectory);
        Assert.Equal("/tmp/c", o.ContentDirectory);
        Assert.Equal(42, o.Seed);
        Assert.True(o.Fullscreen && o.Autoplay);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(3, o.Levels);
        Assert.Equal("/tmp/shot.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        // Headless gets a run of its own, since --headless together with --screenshot is refused.
        Assert.True(Run("--headless", "--autoplay", "--levels", "2").Options!.Headless);
        Assert.Equal(MenuPage.Settings, Run("--menu", "settings").Options!.Menu);
        // --paced alone is a usage error, so it is tried with a screenshot run; the same run
        // without it, below, shows that it is off by default.
        var paced = Run("--screenshot", "/tmp/shot.png", "--frames", "5", "--paced").Options!;
        Assert.True(paced.Paced);
        Assert.False(paced.Dev);
        Assert.False(Run("--screenshot", "/tmp/shot.png", "--frames", "5").Options!.Paced);
        Assert.True(Run("--dev").Options!.Dev);
        Assert.False(Run().Options!.Dev);
        Assert.Equal("casual", Run("--headless", "--autoplay", "--bot", "casual", "--levels", "2").Options!.Bot);
        // With --autoplay and no --bot, the bot is "good".
        Assert.Equal("good", Run("--autoplay").Options!.Bot);
        Assert.Equal(7, Run("--level", "7").Options!.StartLevel);
    }

    [Fact]
    public void Generate_town_writes_a_town_file_and_plays_no_game()
    {
        // Neither this folder nor its "towns" subfolder exists yet, so the command has to create
        // both before it can write.
        string folder = Path.Combine(Path.GetTempPath(), "townfolk-town-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "towns", "fresh.json");
        try
        {
            var (code, o, output, err) = Run("generate-town", "--seed", "12", "--pattern", "ring", "--lots", "14", "--out", file);

            Assert.Equal(0, code);
            Assert.Null(o);
            Assert.Equal("", err);
            Assert.StartsWith($"wrote {file}: a ", output);
            Assert.Contains(", 14 lots, ", output);
            string text = File.ReadAllText(file);
            Assert.Contains("\"lots\": [", text);
            Assert.Equal(text, File.ReadAllText(file));
            // No temporary file may be left beside the finished town.
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            // A run that failed before writing leaves no folder, and deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Some rows hold a bad value, such as 1280x with no height; others fail only by combination or
    /// omission, such as --bot without --autoplay, or generate-town without --seed or without
    /// --out.
    /// </summary>
    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "1280x")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "x")]
    [InlineData("--levels", "-1")]
    [InlineData("--screenshot", "/tmp/a.png")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "/tmp/a.png", "--frames", "3")]
    [InlineData("--menu", "shop")]
    [InlineData("--headless", "--menu", "pause")]
    [InlineData("--paced")]
    [InlineData("--bot", "casual")]
    [InlineData("--autoplay", "--bot", "lazy")]
    [InlineData("--level", "0")]
    [InlineData("generate-town", "--out", "/tmp/t.json")]
    [InlineData("generate-town", "--seed", "3")]
    [InlineData("generate-town", "--seed", "3", "--out", "/tmp/t.json", "--lots", "99")]
    [InlineData("generate-town", "--seed", "3", "--out", "/tmp/t.json", "--pattern", "spiral")]
    public void Bad_arguments_say_what_is_wrong_and_exit_2_without_a_stack_trace(params string[] args)
    {
        var (code, o, _, err) = Run(args);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Null(o);
        Assert.Contains("townfolk:", err);
        // Lines of a .NET stack trace begin with three spaces and "at", so this text would betray
        // an unhandled or printed exception.
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Exception", err);
    }

    [Fact]
    public void Validate_checks_the_given_folder_and_returns_its_exit_code()
    {
        // The folder is never created, so validation must fail and name it; that report is
        // expected on the output writer, not the error writer.
        var missing = Path.Combine(Path.GetTempPath(), "townfolk-no-such-content-" + Guid.NewGuid().ToString("N"));
        var (code, o, output, _) = Run("validate", missing);
        Assert.Null(o);
        Assert.NotEqual(0, code);
        Assert.Contains(missing, output);
    }

    [Fact]
    public void Help_prints_the_options_and_plays_nothing()
    {
        var (code, o, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Null(o);
        Assert.Contains("--screenshot", output);
        Assert.Contains("validate", output);
    }

    /// <summary>
    /// Replay rows that test a forbidden combination name a file that exists on a Unix system, so
    /// the refusal cannot be about a missing recording. 9999999999 is all digits but beyond the
    /// 32-bit maximum of 2147483647, and gets the same message as a word.
    /// </summary>
    [Theory]
    [InlineData("--autoplay --levels abc", "townfolk: --levels 'abc': expected a whole number.")]
    [InlineData("--seed abc", "townfolk: --seed 'abc': expected a whole number.")]
    [InlineData("--seed 1.5", "townfolk: --seed '1.5': expected a whole number.")]
    [InlineData("--frames 9999999999", "townfolk: --frames '9999999999': expected a whole number.")]
    [InlineData("--bench lots", "townfolk: --bench 'lots': expected a whole number.")]
    [InlineData("--levels 2", "townfolk: --levels needs --autoplay (the bot plays the levels) or --replay (a recording of its run).")]
    [InlineData("--headless --levels 2", "townfolk: --levels needs --autoplay (the bot plays the levels) or --replay (a recording of its run).")]
    [InlineData("--replay /no/such/run.rec", "townfolk: --replay: there is no file '/no/such/run.rec'.")]
    [InlineData("--record a.rec --replay /etc/passwd", "townfolk: --record and --replay cannot be combined: a replay plays a recording, it does not make one.")]
    [InlineData("--replay /etc/passwd --seed 3", "townfolk: --replay takes its seed from the recording; --seed cannot be combined with it.")]
    [InlineData("--replay /etc/passwd --autoplay", "townfolk: --replay plays the recorded input, the bot's included; --autoplay cannot be combined with it.")]
    [InlineData("--record a.rec --bench 5", "townfolk: --bench fills the town outside the game's input, so it cannot be recorded or replayed.")]
    [InlineData("validate --bogus", "townfolk: validate: unknown option '--bogus'.")]
    public void Usage_errors_are_told_in_the_players_words(string args, string expected)
    {
        // Splitting at each space means that no row can hold an argument containing a space.
        var (code, o, output, err) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Null(o);
        Assert.Equal("", output);
        // The whole error text is compared, so anything printed besides the message and the help
        // hint fails the test.
        Assert.Equal(expected + Environment.NewLine + "Try 'townfolk --help'." + Environment.NewLine, err);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_a_folder_is_a_usage_error()
    {
        string root = Path.Combine(Path.GetTempPath(), "townfolk-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "x");
            // The second path lies two levels below the file, and the message must name the file
            // that blocks it, not the missing "sub" between them. An empty name and a blank one
            // get the same answer.
            var cases = new (string Arg, string Expected)[]
            {
                (file, $"townfolk: --data-dir: '{file}' is a file, not a folder."),
                (Path.Combine(file, "sub", "data"), $"townfolk: --data-dir: '{Path.Combine(file, "sub", "data")}' lies under '{file}', which is a file, not a folder."),
                ("", "townfolk: --data-dir: expected a folder, got an empty name."),
                ("  ", "townfolk: --data-dir: expected a folder, got an empty name."),
            };
            foreach (var (arg, expected) in cases)
            {
                var (code, o, _, err) = Run("--headless", "--data-dir", arg);
                // The message names the argument, since a bare comparison inside the loop would
                // not tell which case failed.
                Assert.True(code == 2, $"--data-dir '{arg}' gave exit code {code}");
                Assert.Null(o);
                Assert.StartsWith(expected + Environment.NewLine, err);
            }
            // A folder that does not exist yet, under folders that do, is fine: the writers create it.
            Assert.Equal(0, Run("--headless", "--data-dir", Path.Combine(root, "new", "data")).Code);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Help_shows_the_folder_of_validate_as_optional()
    {
        var (_, _, output, _) = Run("--help");
        // The brackets are escaped to match literally, and \s+ leaves the width of the column
        // free.
        Assert.Matches(@"\n  validate \[DIR\]\s+Check the authored content", output);
        Assert.DoesNotContain("validate <DIR>", output);
    }
}
