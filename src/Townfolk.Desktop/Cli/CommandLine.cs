/*
 * Builds the option set, parses the arguments, then carries out the one thing they ask for. The
 * actions attached to the root command and its subcommands do no work themselves: they store their
 * choice in locals of Run, and Run acts on those locals once the parser has returned. Validators
 * turn bad values and impossible combinations into parse errors, so the actions can read values
 * without checking them again. Playing the game is left to the delegate the caller passes in,
 * which receives a filled HostOptions and supplies the exit code.
 */
using System.CommandLine.Parsing;
using System.CommandLine;
using System.Globalization;

namespace Townfolk.Desktop.Cli;

/// <summary>
/// The executable's command line. Bad arguments print what was wrong and a hint, and exit with
/// <see cref="UsageError"/>; nothing here lets an exception reach the user as a stack trace.
/// </summary>
public static class CommandLine
{
    public const int UsageError = ExitCodes.UsageError;

    /// <summary>What a parsed run does: play (window or headless) or check the content.</summary>
    public delegate int PlayAction(HostOptions options);

    /// <summary>
    /// Returns 2 when parsing fails, 1 when the chosen work throws one of the exceptions caught at
    /// the end, and otherwise the code of that work, or 0 after help or version. Passing writers in
    /// place of the console lets a caller capture what is printed.
    /// </summary>
    public static int Run(string[] args, PlayAction play, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // The action lambdas below write to these three locals. A null chosen after parsing means
        // the root action did not run, which is how help and version are told apart from a request
        // to play.
        HostOptions? chosen = null;
        string? validateDir = null;
        bool validate = false;

        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the save file, preferences and logs (default: $XDG_DATA_HOME/townfolk or ~/.local/share/townfolk)", HelpName = "DIR" };
        var content = new Option<string>("--content") { Description = "Folder of the authored content (default: the content folder beside the executable)", HelpName = "DIR" };
        // The method group binds to the one-argument WholeNumber, which takes the full int range,
        // so a seed may be zero or negative.
        var seed = new Option<int?>("--seed") { Description = "Seed of the engine's random source", HelpName = "N", CustomParser = WholeNumber };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)" };
        var size = new Option<string>("--size") { Description = "Window size in pixels, default 1280x720", HelpName = "WxH" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the simulation only" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays through the real interface operations" };
        // Two messages are possible: 0 gets the range text given here, while a word such as "ten"
        // gets WholeNumber's general one.
        var levels = new Option<int?>("--levels") { Description = "With --autoplay: play this many levels, print one JSON line per level, and exit", HelpName = "N", CustomParser = r => WholeNumber(r, 1, int.MaxValue, "--levels must be at least 1.") };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the window to PATH after --frames frames, then exit", HelpName = "PATH" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run before the screenshot (headless: before stopping)", HelpName = "N", CustomParser = r => WholeNumber(r, 1, int.MaxValue, "--frames must be at least 1.") };
        var menu = new Option<string>("--menu") { Description = "Developers: open the pause menu on PAGE (pause, settings or controls), the store (store) or, in play, the city reports with half the goals shown solved (reports) on the tenth frame, e.g. for a screenshot", HelpName = "PAGE" };
        // These words go through Enum.Parse in the root action, so each needs a MenuPage member of
        // the same name, upper or lower case aside. A word added here alone would pass the parser
        // and then throw there.
        menu.AcceptOnlyFromAmong("pause", "settings", "controls", "reports", "store");
        var paced = new Option<bool>("--paced") { Description = "With --screenshot: keep the player's frame-rate setting instead of running unpaced, and print the pace kept" };
        var record = new Option<string>("--record") { Description = "Write the run's input, frame by frame, with its seed and the content's digest, to FILE (replay it with --replay FILE)", HelpName = "FILE" };
        var replay = new Option<string>("--replay") { Description = "Play a recording made with --record back, headless or in the window, to the same end", HelpName = "FILE" };
        var dev = new Option<bool>("--dev") { Description = "Developers: F1 opens the inspector (the scene's objects, authoring commands, the error log)" };
        var bench = new Option<int?>("--bench") { Description = "The game's town on a mid level with N extra citizens, a hundred following the player round a circle, to measure the window", HelpName = "N", CustomParser = r => WholeNumber(r, 0, 20000, "--bench must be between 0 and 20000.") };
        var bot = new Option<string>("--bot") { Description = "With --autoplay: how the bot plays, good (the default) or casual (human reaction times, detours, an occasional wrong turn)", HelpName = "PROFILE" };
        bot.AcceptOnlyFromAmong("good", "casual");
        var startLevel = new Option<int?>("--level") { Description = "Developers: start on level N of the progression (1 is the first); without --data-dir the record goes to a temporary folder", HelpName = "N", CustomParser = r => WholeNumber(r, 1, int.MaxValue, "--level must be at least 1.") };

        // Problem answers with a description when the folder cannot be used and null when it can.
        // Asking during parsing ends the run with a usage error before anything is started.
        dataDir.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } text && Platform.Services.DataDirectory.Problem(text) is { } problem)
                r.AddError($"--data-dir: {problem}.");
        });
        // The message quotes the text as typed. The root action relies on this check and does not
        // test the size again.
        size.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (text != null && !TryParseSize(text, out _, out _)) r.AddError($"--size '{text}' is not WIDTHxHEIGHT with each between 64 and 16384, e.g. 1280x720.");
        });

        var root = new RootCommand("Townfolk: a casual 3D city-building game.");
        // An option is recognised only once it is added to the root, so a new one must be listed
        // here as well as declared above.
        foreach (var o in new Option[] { dataDir, content, seed, fullscreen, size, headless, autoplay, levels, screenshot, frames, bench, menu, paced, dev, startLevel, bot, record, replay })
            root.Options.Add(o);
        // Rules between options live here because a single option's validator sees only its own
        // value. GetResult asks whether an option was given, while GetValue reads a flag, so
        // "--headless false" does not count as headless. The tests are independent, and a command
        // line that breaks two rules gets both messages.
        root.Validators.Add(r =>
        {
            if (r.GetResult(screenshot) != null && r.GetResult(frames) == null) r.AddError("--screenshot needs --frames N (the frame after which to take it).");
            if (r.GetResult(screenshot) != null && r.GetValue(headless)) r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
            if (r.GetResult(menu) != null && r.GetValue(headless)) r.AddError("--menu needs a window; it cannot be combined with --headless.");
            // A replay is accepted in place of --autoplay because the two exclude each other
            // below: "--levels 3 --replay FILE" passes, and adding --autoplay to it fails.
            if (r.GetResult(levels) != null && !r.GetValue(autoplay) && r.GetResult(replay) == null) r.AddError("--levels needs --autoplay (the bot plays the levels) or --replay (a recording of its run).");
            if (r.GetResult(bot) != null && !r.GetValue(autoplay)) r.AddError("--bot needs --autoplay (it says how the bot plays).");
            if (r.GetResult(record) != null && r.GetResult(replay) != null) r.AddError("--record and --replay cannot be combined: a replay plays a recording, it does not make one.");
            if (r.GetResult(replay) != null && r.GetResult(seed) != null) r.AddError("--replay takes its seed from the recording; --seed cannot be combined with it.");
            if (r.GetResult(replay) != null && r.GetValue(autoplay)) r.AddError("--replay plays the recorded input, the bot's included; --autoplay cannot be combined with it.");
            if ((r.GetResult(record) != null || r.GetResult(replay) != null) && r.GetResult(bench) != null) r.AddError("--bench fills the town outside the game's input, so it cannot be recorded or replayed.");
            // Checked during parsing so that a mistyped name is a usage error. A folder is refused
            // too, since File.Exists is false for one.
            if (r.GetValue(replay) is { } played && !File.Exists(played)) r.AddError($"--replay: there is no file '{played}'.");
            if (r.GetValue(paced) && r.GetResult(screenshot) == null) r.AddError("--paced is for screenshot runs (--screenshot PATH --frames N); other windowed runs keep the frame-rate setting anyway.");
        });
        // Runs inside Invoke, after all validators have passed. It only fills chosen; returning 0
        // lets Run carry on to the play call.
        root.SetAction(r =>
        {
            int w = HostOptions.DefaultWidth, h = HostOptions.DefaultHeight;
            // The result can be ignored because the validator has already accepted the text.
            // Without --size, w and h keep the defaults.
            if (r.GetValue(size) is { } s) TryParseSize(s, out w, out h);
            // Content, screenshot, record and replay paths are made absolute against the current
            // folder here, so a later change of folder cannot move them. The data folder is passed
            // on as typed, and null there means none was given.
            chosen = new HostOptions
            {
                DataDirectory = r.GetValue(dataDir),
                ContentDirectory = r.GetValue(content) is { } c ? Path.GetFullPath(c) : HostOptions.DefaultContentDirectory,
                Seed = r.GetValue(seed),
                Fullscreen = r.GetValue(fullscreen),
                Width = w,
                Height = h,
                Headless = r.GetValue(headless),
                Autoplay = r.GetValue(autoplay),
                Levels = r.GetValue(levels),
                ScreenshotPath = r.GetValue(screenshot) is { } p ? Path.GetFullPath(p) : null,
                Frames = r.GetValue(frames),
                Bench = r.GetValue(bench),
                Menu = r.GetValue(menu) is { } page ? Enum.Parse<MenuPage>(page, ignoreCase: true) : null,
                Paced = r.GetValue(paced),
                Dev = r.GetValue(dev),
                RecordPath = r.GetValue(record) is { } rec ? Path.GetFullPath(rec) : null,
                ReplayPath = r.GetValue(replay) is { } rep ? Path.GetFullPath(rep) : null,
                StartLevel = r.GetValue(startLevel),
                Bot = r.GetValue(bot) ?? "good",
            };
            return 0;
        });

        var dirArg = new Argument<string>("DIR") { Description = "Content folder to check (default: the content folder beside the executable)", Arity = ArgumentArity.ZeroOrOne };
        var validateCommand = new Command("validate", "Check the authored content and exit non-zero on errors.");
        // A word that looks like an option is one the command does not know, not a folder to check.
        dirArg.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } d && d.StartsWith('-')) r.AddError($"validate: unknown option '{d}'.");
        });
        validateCommand.Arguments.Add(dirArg);
        validateCommand.SetAction(r =>
        {
            // A separate flag is needed because validateDir is also null when the command is given
            // without a folder, which means checking the default one.
            validate = true;
            validateDir = r.GetValue(dirArg);
            return 0;
        });
        root.Subcommands.Add(validateCommand);

        // Filled together by the generate-town action. Run generates a town only when all three
        // are set.
        int? generateSeed = null;
        string? generateOut = null;
        Townfolk.Game.Tools.TownGeneratorOptions? generateOptions = null;
        // A different option from the root's --seed, as townSize is from the root's --size. These
        // belong to the subcommand, so "generate-town --size 100" is read as world units, not as
        // WIDTHxHEIGHT.
        var townSeed = new Option<int>("--seed") { Description = "Seed of the town: the same seed and options give the same town", HelpName = "N", Required = true };
        var townOut = new Option<string>("--out") { Description = "The town file to write (its name, without .json, is the town's name)", HelpName = "FILE", Required = true };
        var townPattern = new Option<string>("--pattern") { Description = "Street plan: grid, crossroads, ring, mainstreet or square (default: drawn from the seed)", HelpName = "PLAN" };
        // Each word must name a TownPattern member, ignoring case, because the action passes it to
        // Enum.Parse.
        townPattern.AcceptOnlyFromAmong("grid", "crossroads", "ring", "mainstreet", "square");
        var townSize = new Option<float?>("--size") { Description = "The ground's longer edge in world units, 60 to 160 (default: drawn from the seed)", HelpName = "UNITS" };
        var townLots = new Option<int?>("--lots") { Description = "How many lots, 10 to 40 (default: drawn from the seed)", HelpName = "N" };
        var townSpacing = new Option<float?>("--spacing") { Description = "Gap between neighbouring lots along a street, 0.5 to 8 units (default: drawn from the seed)", HelpName = "UNITS" };
        // The limits themselves are accepted. They come from TownGeneratorOptions, but the message
        // and the option's description spell the numbers out, so a change to the constants must be
        // repeated in both; the lots and spacing checks work the same way.
        townSize.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float?>() is { } v && (v < Townfolk.Game.Tools.TownGeneratorOptions.SmallestSize || v > Townfolk.Game.Tools.TownGeneratorOptions.LargestSize))
                r.AddError("--size must be between 60 and 160.");
        });
        townLots.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } v && (v < Townfolk.Game.Tools.TownGeneratorOptions.FewestLots || v > Townfolk.Game.Tools.TownGeneratorOptions.MostLots))
                r.AddError("--lots must be between 10 and 40.");
        });
        townSpacing.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float?>() is { } v && (v < Townfolk.Game.Tools.TownGeneratorOptions.SmallestSpacing || v > Townfolk.Game.Tools.TownGeneratorOptions.LargestSpacing))
                r.AddError("--spacing must be between 0.5 and 8.");
        });
        var generateCommand = new Command("generate-town", "Write a new playable town file made from a seed.");
        foreach (var o in new Option[] { townSeed, townOut, townPattern, townSize, townLots, townSpacing }) generateCommand.Options.Add(o);
        // Options left out stay null in the generator's options, which leaves those choices to be
        // drawn from the seed.
        generateCommand.SetAction(r =>
        {
            generateSeed = r.GetValue(townSeed);
            generateOut = r.GetValue(townOut);
            generateOptions = new Townfolk.Game.Tools.TownGeneratorOptions
            {
                Pattern = r.GetValue(townPattern) is { } p ? Enum.Parse<Townfolk.Game.Tools.TownPattern>(p, ignoreCase: true) : null,
                Size = r.GetValue(townSize),
                Lots = r.GetValue(townLots),
                Spacing = r.GetValue(townSpacing),
            };
            return 0;
        });
        root.Subcommands.Add(generateCommand);

        ParseResult parsed;
        try
        {
            parsed = root.Parse(args);
        }
        catch (Exception ex)
        {
            // A failure inside the parser is reported like any other bad command line, as one
            // message and the usage code.
            error.WriteLine($"townfolk: {ex.Message}");
            return UsageError;
        }
        if (parsed.Errors.Count > 0)
        {
            // All errors are listed before the hint, and no action is invoked, so nothing has been
            // chosen or written at this point.
            foreach (var e in parsed.Errors) error.WriteLine($"townfolk: {e.Message}");
            error.WriteLine("Try 'townfolk --help'.");
            return UsageError;
        }

        // Only help and version write here. The command list shows an optional argument as if it were required, so
        // the help is put right before it is printed.
        var printed = new StringWriter();
        // Runs the action the parse selected. Output goes to a buffer so the help text can be
        // edited before it is shown; errors go straight to the caller's writer. The library's own
        // exception handler is off, so it does not print exceptions in its own format.
        int code = parsed.Invoke(new InvocationConfiguration { Output = printed, Error = error, EnableDefaultExceptionHandler = false });
        // The match is exact, including the two leading spaces. If the command or its argument is
        // renamed, this replacement silently stops applying.
        output.Write(printed.ToString().Replace("  validate <DIR>", "  validate [DIR]", StringComparison.Ordinal));
        if (code != 0) return code;
        try
        {
            // Testing the nullable for a value, not for non-zero, keeps seed 0 valid. One parse
            // runs one action, so at most one of the three branches from here on has anything to
            // do.
            if (generateSeed is int townSeedValue && generateOut != null && generateOptions != null)
                return Townfolk.Game.Tools.TownCommands.Generate(townSeedValue, generateOptions, Path.GetFullPath(generateOut), output, error);
            if (validate)
            {
                var dir = validateDir is { } d ? Path.GetFullPath(d) : HostOptions.DefaultContentDirectory;
                return Townfolk.Game.Content.ContentCommands.Validate(dir, output);
            }
            // Help and version print and stop without choosing a run.
            return chosen is null ? 0 : play(chosen);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The try also covers the whole play call, so these four kinds of exception, and types
            // derived from them, end a run with their message and code 1. Other exceptions pass
            // through to Run's caller.
            error.WriteLine($"townfolk: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// An option's whole-number value; anything else is reported in the player's words rather than with the
    /// parser's type name.
    /// </summary>
    private static int? WholeNumber(ArgumentResult r) => WholeNumber(r, int.MinValue, int.MaxValue, "");

    /// <summary>As above, and between <paramref name="min"/> and <paramref name="max"/>, else <paramref name="outOfRange"/>.</summary>
    private static int? WholeNumber(ArgumentResult r, int min, int max, string outOfRange)
    {
        // The option's name as registered, dashes included, so messages read like "--frames 'abc':
        // expected a whole number."
        string name = r.Parent is OptionResult o ? o.Option.Name : "the value";
        if (r.Tokens.Count != 1)
        {
            // Once an error is added the run cannot start, so the null returned here is never
            // mistaken for an option left out.
            r.AddError($"{name}: expected a whole number.");
            return null;
        }
        string text = r.Tokens[0].Value;
        // A leading sign is allowed, but spaces, separators and decimals are not, whatever the
        // machine's culture. A number too big for an int fails here too: --bench 20001 gets the
        // range message, while --bench 3000000000 is told a whole number was expected.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            if (value >= min && value <= max) return value;
            // Not reached through the one-argument overload, whose limits span every int; that is
            // why it can pass an empty message.
            r.AddError(outOfRange);
            return null;
        }
        r.AddError($"{name} '{text}': expected a whole number.");
        return null;
    }

    /// <summary>
    /// Reads sizes such as "1280x720" or " 1280X720 ". Use the out values only when it returns
    /// true: "32x720" returns false yet leaves 32 and 720 in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both must be assigned before the chain below, which stops at its first failure and may
        // never reach the second TryParse.
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        // NumberStyles.None takes digits alone, so "-1280x720" and "1280 x 720" fail, and
        // "1280x720x2" fails on its three parts. Both limits are inclusive: 64x64 and 16384x16384
        // pass.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
