using System.Globalization;
using System.Numerics;
using Townfolk.Platform.Input;

namespace Townfolk.Desktop.Window;

/// <summary>
/// A play script for the window's tests: steps a player takes, one a line, run in order on fixed 1/60 s frames.
/// Blank lines and lines from <c>#</c> on are ignored.
/// <code>
/// hold KEY...              keys go down and stay down (names as in Key: D, Up, Escape, Alpha1, F3...)
/// release KEY...           keys go up
/// tap KEY...               down and up again before the next frame
/// button NAME              a gamepad button (South, East, Start...) tapped
/// stick X Y                the gamepad's left stick (x right, y up, -1..1); "stick 0 0" lets go
/// click TARGET             the pointer goes down and up at the target before the next frame
/// press TARGET             the pointer goes down at the target and stays down
/// move TARGET              the pointer moves there (held or not)
/// lift                     the pointer goes up where it is
/// scroll N                 the mouse wheel turns N notches (positive away from the player)
/// walk X Z [within N]      the stick steers the player to the world point (X, Z), round the buildings
/// walk behind [NAME] [within N]  ... to just past a lot's building or a decoration as the camera looks (so it
///                          stands in the view): by its object's name ("Lot CN2", "Tree 4"); a name ending in "*"
///                          ("Tree*"): the nearest so named that can be walked by; none: the nearest lot with a building
/// walk before [NAME] [within N]  ... to just in front of it (without a name: the one of the last walk)
/// walk empty [within N]    ... onto the middle of the nearest empty lot (where standing still opens the list)
/// wait N                   N frames pass
/// until COND [within N]    frames pass until COND holds (at most N, default 600; else the run fails)
/// look NAME [ELEMENT...]   one result line: the game's state and the named elements' rectangles ("*": all shown)
/// shot NAME [ELEMENT...]   the same, with a picture of the window in NAME.png beside the results
/// end                      the run ends (as it does after the last step)
/// </code>
/// A TARGET is window pixels "X Y" (from the top-left), "world X Y Z" (where that point is drawn), or an interface
/// element: its object's name, or the end of its path ("Canvas/Menu/Play"), pressed at its centre.
/// A COND is "playing", "paused", "faded [NAME]" (some building or decoration is faded for the view; with a name,
/// that lot or decoration, "walked" for the one of the last walk), "transition" (a transition's
/// cover is on screen) or "visible ELEMENT", each may be preceded by "not".
/// Actions take effect in the next frame; "look", "shot" and "until" read the frame just drawn.
/// </summary>
internal sealed class PlayScript
{
    public const int DefaultWithin = 600;

    public IReadOnlyList<PlayStep> Steps { get; }

    private PlayScript(List<PlayStep> steps) => Steps = steps;

    /// <summary>Reads a script; a line it cannot read throws <see cref="FormatException"/> naming the line.</summary>
    public static PlayScript Parse(string text)
    {
        var steps = new List<PlayStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                steps.Add(ParseStep(words, i + 1));
            }
            catch (FormatException ex)
            {
                throw new FormatException($"play script line {i + 1}: {ex.Message}: {line.Trim()}");
            }
        }
        return new PlayScript(steps);
    }

    private static PlayStep ParseStep(string[] w, int line)
    {
        var args = w.AsSpan(1);
        switch (w[0].ToLowerInvariant())
        {
            case "hold": return new PlayStep(line, PlayVerb.Hold) { Keys = Keys(args) };
            case "release": return new PlayStep(line, PlayVerb.Release) { Keys = Keys(args) };
            case "tap": return new PlayStep(line, PlayVerb.Tap) { Keys = Keys(args) };
            case "button":
                if (args.Length != 1 || !Enum.TryParse<GamepadButton>(args[0], true, out var b)) throw new FormatException("a gamepad button name");
                return new PlayStep(line, PlayVerb.Button) { Button = b };
            case "stick":
                if (args.Length != 2) throw new FormatException("two numbers");
                return new PlayStep(line, PlayVerb.Stick) { Point = new Vector3(Number(args[0]), Number(args[1]), 0f) };
            case "click": return Targeted(line, PlayVerb.Click, args);
            case "press": return Targeted(line, PlayVerb.Press, args);
            case "move": return Targeted(line, PlayVerb.Move, args);
            case "lift": return new PlayStep(line, PlayVerb.Lift);
            case "scroll":
                if (args.Length != 1) throw new FormatException("one number");
                return new PlayStep(line, PlayVerb.Scroll) { Point = new Vector3(Number(args[0]), 0f, 0f) };
            case "walk":
            {
                var (rest, within) = Within(args);
                if (rest.Length == 1 && rest[0].Equals("empty", StringComparison.OrdinalIgnoreCase))
                    return new PlayStep(line, PlayVerb.Walk) { Side = PlayStep.OntoEmptyLot, Within = within };
                if (rest.Length is 1 or 2 && rest[0].ToLowerInvariant() is "behind" or "before")
                    return new PlayStep(line, PlayVerb.Walk) { Side = rest[0].ToLowerInvariant() == "behind" ? 1 : -1, Name = rest.Length == 2 ? rest[1] : null, Within = within };
                if (rest.Length != 2) throw new FormatException("two numbers, x and z, or behind/before and a lot");
                return new PlayStep(line, PlayVerb.Walk) { Point = new Vector3(Number(rest[0]), 0f, Number(rest[1])), Within = within };
            }
            case "wait":
                if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw new FormatException("a number of frames");
                return new PlayStep(line, PlayVerb.Wait) { Frames = n };
            case "until":
            {
                var (rest, within) = Within(args);
                bool not = rest.Length > 0 && rest[0].Equals("not", StringComparison.OrdinalIgnoreCase);
                if (not) rest = rest[1..];
                if (rest.Length == 0) throw new FormatException("a condition");
                var cond = rest[0].ToLowerInvariant() switch
                {
                    "playing" => PlayCondition.Playing,
                    "paused" => PlayCondition.Paused,
                    "faded" => PlayCondition.Faded,
                    "transition" => PlayCondition.Transition,
                    "visible" => PlayCondition.Visible,
                    _ => throw new FormatException($"unknown condition '{rest[0]}'"),
                };
                if ((cond == PlayCondition.Visible && rest.Length != 2) || (cond != PlayCondition.Visible && cond != PlayCondition.Faded && rest.Length != 1) || rest.Length > 2)
                    throw new FormatException("visible takes one element, faded one name or none, the others none");
                return new PlayStep(line, PlayVerb.Until) { Condition = cond, Not = not, Name = rest.Length == 2 ? rest[1] : null, Within = within };
            }
            case "look":
            case "shot":
                if (args.Length == 0 || args[0].IndexOfAny(['/', '\\', '.']) >= 0) throw new FormatException("a name (no path, no dot)");
                return new PlayStep(line, w[0][0] == 'l' || w[0][0] == 'L' ? PlayVerb.Look : PlayVerb.Shot) { Name = args[0], Elements = args[1..].ToArray() };
            case "end":
                return new PlayStep(line, PlayVerb.End);
            default:
                throw new FormatException($"unknown step '{w[0]}'");
        }
    }

    private static PlayStep Targeted(int line, PlayVerb verb, ReadOnlySpan<string> args)
    {
        if (args.Length == 2) return new PlayStep(line, verb) { Target = PlayTarget.Pixels, Point = new Vector3(Number(args[0]), Number(args[1]), 0f) };
        if (args.Length == 4 && args[0].Equals("world", StringComparison.OrdinalIgnoreCase))
            return new PlayStep(line, verb) { Target = PlayTarget.World, Point = new Vector3(Number(args[1]), Number(args[2]), Number(args[3])) };
        if (args.Length == 1 && !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            return new PlayStep(line, verb) { Target = PlayTarget.Element, Name = args[0] };
        throw new FormatException("a target: X Y, world X Y Z, or an element's name");
    }

    private static (string[] Words, int Within) Within(ReadOnlySpan<string> args)
    {
        if (args.Length >= 2 && args[^2].Equals("within", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(args[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) throw new FormatException("within takes a number of frames");
            return (args[..^2].ToArray(), n);
        }
        return (args.ToArray(), DefaultWithin);
    }

    private static Key[] Keys(ReadOnlySpan<string> names)
    {
        if (names.Length == 0) throw new FormatException("at least one key");
        var keys = new Key[names.Length];
        for (int i = 0; i < names.Length; i++)
            if (!Enum.TryParse(names[i], true, out keys[i]) || keys[i] == Key.None || int.TryParse(names[i], out _))
                throw new FormatException($"unknown key '{names[i]}'");
        return keys;
    }

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new FormatException($"'{s}' is not a number");
}

internal enum PlayVerb { Hold, Release, Tap, Button, Stick, Click, Press, Move, Lift, Scroll, Walk, Wait, Until, Look, Shot, End }

internal enum PlayTarget { None, Pixels, World, Element }

internal enum PlayCondition { Playing, Paused, Faded, Transition, Visible }

/// <summary>One line of a play script.</summary>
internal sealed record PlayStep(int Line, PlayVerb Verb)
{
    public Key[] Keys { get; init; } = Array.Empty<Key>();
    public GamepadButton Button { get; init; }
    public PlayTarget Target { get; init; }
    /// <summary>Pixels (x, y), a world point, stick values (x, y), scroll notches (x), or a walk's goal (x, z).</summary>
    public Vector3 Point { get; init; }
    /// <summary>An element, a record's name, or the element of a "visible" condition.</summary>
    public string? Name { get; init; }
    public string[] Elements { get; init; } = Array.Empty<string>();
    public int Frames { get; init; }
    public int Within { get; init; } = PlayScript.DefaultWithin;
    public PlayCondition Condition { get; init; }
    public bool Not { get; init; }
    /// <summary>A walk past a lot's building: 1 behind it, -1 in front of it, 0 to a point.</summary>
    public int Side { get; init; }

    /// <summary>The <see cref="Side"/> of "walk empty": onto the middle of the nearest empty lot.</summary>
    public const int OntoEmptyLot = 2;
}
