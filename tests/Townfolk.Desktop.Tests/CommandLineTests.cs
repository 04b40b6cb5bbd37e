namespace Townfolk.Desktop.Tests;

public class CommandLineTests
{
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
        Assert.EndsWith("content", o.ContentDirectory);
    }

    [Fact]
    public void Every_documented_option_is_accepted_even_where_the_game_does_not_use_it_yet()
    {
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
        Assert.True(Run("--headless", "--autoplay", "--levels", "2").Options!.Headless);
        Assert.Equal(MenuPage.Settings, Run("--menu", "settings").Options!.Menu);
    }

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
    public void Bad_arguments_say_what_is_wrong_and_exit_2_without_a_stack_trace(params string[] args)
    {
        var (code, o, _, err) = Run(args);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Null(o);
        Assert.Contains("townfolk:", err);
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Exception", err);
    }

    [Fact]
    public void Validate_checks_the_given_folder_and_returns_its_exit_code()
    {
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
}
