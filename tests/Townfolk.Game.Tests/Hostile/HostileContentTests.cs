/*
 * Damages a temporary copy of the real content and checks that the validate command and the game's
 * start refuse it with identical lines. Spoil puts raw bytes behind a marker in a file, while
 * folder.Edit swaps a single value for a wrong one. Validate then captures the command's exit code
 * and output, and StartRefuses turns the problems of the thrown ContentException into lines for
 * comparison. The comparisons are exact and ordered, so one extra follow-on problem, or a changed
 * line number in the real content, fails a test.
 */
using System.Text;
using Townfolk.Game.Content;
using Townfolk.Game.Scene;
using Townfolk.Game.Tests.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Hostile;

/// <summary>
/// Bytes that are not text in every content file: <c>validate</c> and the start both refuse the content with one
/// "file: asset.field: reason" line per fault, and agree on every fault.
/// </summary>
public class HostileContentTests
{
    /// <summary>What goes into a text: bytes as they stand in the file.</summary>
    private static readonly Dictionary<string, byte[]> s_bytes = new()
    {
        ["byte FF"] = [0xFF],
        ["overlong slash"] = [0xC0, 0xAF],
        ["cut-off euro sign"] = [0xE2, 0x82],
        ["lone high surrogate"] = Encoding.ASCII.GetBytes("\\uD800"),
        ["lone low surrogate"] = Encoding.ASCII.GetBytes("x\\udc00y"),
        ["pair the wrong way round"] = Encoding.ASCII.GetBytes("\\uDC00\\uD800"),
    };

    /// <summary>
    /// Takes a key of s_bytes. For raw bytes the reason names the first offending one, so C0 AF is
    /// reported as 0xC0. The three escape cases are plain ASCII in the file and go wrong only once
    /// the JSON escape is decoded, hence their shared reason.
    /// </summary>
    private static string ReasonFor(string bytes) => bytes switch
    {
        "byte FF" => "the text is not UTF-8 (byte 0xFF)",
        "overlong slash" => "the text is not UTF-8 (byte 0xC0)",
        "cut-off euro sign" => "the text is not UTF-8 (byte 0xE2)",
        _ => "the text holds half of a surrogate pair (a lone \\uD800-\\uDFFF escape)",
    };

    /// <summary>Each content file, the text the bytes go into (the first value after the quoted marker), and where that is.</summary>
    public static TheoryData<string, string, string> Places => new()
    {
        { "citizens.json", "\"citizenAvatar\": \"", "Worker.citizenAvatar: {0} on line 5" },
        { "buildings.json", "\"buildingIcon\": \"", "House.buildingIcon: {0} on line 6" },
        { "reports.json", "\"reportDescription\": \"", "Hungry Town.reportDescription: {0} on line 5" },
        { "levels.json", "\"theme\": \"", "Level 1.theme: {0} on line 13" },
        { "levels.json", "\"levelGoalList\": [\n      \"", "Level 1.levelGoalList[0]: {0} on line 5" },
        { "progression.json", "\"levelList\": [\n    \"", "Main.levelList[0]: {0} on line 4" },
        { "settings.json", "\"privacyPolicyAddress\": \"", "privacyPolicyAddress: {0} on line 2" },
        { "themes.json", "\"color\": \"", "Summer Haze.color: {0} on line 3" },
        { "store.json", "\"name\": \"", "tabs[0].name: {0} on line 4" },
        { "overworld.json", "\"roof\": \"", "Harborview.roof: {0} on line 5" },
        { "towns/blocks.json", "\"name\": \"", "streets[0].name: {0} on line 23" },
    };

    /// <summary>
    /// Crosses the 11 places with the 6 kinds of bytes into 66 cases. The key is passed on rather
    /// than the bytes, because the test needs it for both the bytes and the expected reason.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var place in Places)
            foreach (string bytes in s_bytes.Keys)
                yield return [place[0], place[1], place[2], bytes];
    }

    /// <summary>
    /// Inserts the bytes right after the first occurrence of the marker and overwrites nothing, so
    /// the rest of the value follows them. It works on bytes throughout, since decoding to a string
    /// would replace the invalid ones. Markers that contain \n match only files with plain line
    /// feeds.
    /// </summary>
    private static void Spoil(ContentFolder folder, string file, string marker, byte[] bytes)
    {
        byte[] text = File.ReadAllBytes(folder.FileAt(file));
        byte[] at = Encoding.UTF8.GetBytes(marker);
        int i = text.AsSpan().IndexOf(at);
        // Without this a marker that no longer fits the content would give an index of -1, and the
        // bytes would land in the wrong place.
        Assert.True(i >= 0, $"{marker} is not in {file}");
        i += at.Length;
        File.WriteAllBytes(folder.FileAt(file), [.. text[..i], .. bytes, .. text[i..]]);
    }

    /// <summary>
    /// Empty entries are dropped, so the trailing line break adds no line and each entry is one
    /// printed line.
    /// </summary>
    private static (int Code, string[] Lines) Validate(string folder)
    {
        var output = new StringWriter();
        int code = ContentCommands.Validate(folder, output);
        return (code, output.ToString().Split(System.Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The start's own refusal, as lines.</summary>
    private static string[] StartRefuses(string folder)
    {
        var world = new World(PlatformServices.CreateDefault(), seed: 1);
        // Assert.Throws accepts exactly ContentException, so any other exception out of the start
        // fails the test.
        var refused = Assert.Throws<ContentException>(() => GameBoot.Start(world, folder));
        return refused.Problems.Select(p => p.ToString()).ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_that_is_not_text_is_one_line_naming_the_file_asset_and_field_and_the_start_refuses_it_alike(
        string file, string marker, string location, string bytes)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        Spoil(folder, file, marker, s_bytes[bytes]);

        var (code, lines) = Validate(folder.Path);
        Assert.Equal(1, code);
        Assert.Equal([$"{file}: {string.Format(location, ReasonFor(bytes))}"], lines);
        Assert.Equal(lines, StartRefuses(folder.Path));
    }

    [Fact]
    public void Each_broken_text_of_a_file_is_told_once_a_broken_field_name_and_bytes_outside_any_text_by_line()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // The three calls build on each other, each reading the file the last one wrote. None of
        // them inserts a line break, so the line numbers expected below stay those of the
        // undamaged file.
        Spoil(folder, "citizens.json", "\"citizenIcon\": \"", [0xFF]);
        Spoil(folder, "citizens.json", "\"name\": \"Doctor\",\n    \"", [0xE9]);   // into the field name after it
        Spoil(folder, "citizens.json", "\"citizenAvatar\": \"Artist", Encoding.ASCII.GetBytes("\\uDBFF"));
        // A comment, after the list, with a byte that is not UTF-8.
        File.WriteAllBytes(folder.FileAt("reports.json"), [.. File.ReadAllBytes(folder.FileAt("reports.json")), .. "// note "u8, 0xFF, (byte)'\n']);

        var (code, lines) = Validate(folder.Path);
        Assert.Equal(1, code);
        // The order counts: faults within a file by line, and citizens.json before reports.json.
        Assert.Equal(
        [
            "citizens.json: Worker.citizenIcon: the text is not UTF-8 (byte 0xFF) on line 6",
            "citizens.json: Doctor: a field name is not UTF-8 (byte 0xE9) on line 10",
            "citizens.json: Artist.citizenAvatar: the text holds half of a surrogate pair (a lone \\uD800-\\uDFFF escape) on line 17",
            "reports.json: line 48: the file is not UTF-8 text",
        ], lines);
        Assert.Equal(lines, StartRefuses(folder.Path));
    }

    /// <summary>Faults in the content's names and files: <c>validate</c> fails exactly when the start refuses, with the same lines.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "buildingGFX", "buildings.json: House.buildingGFX: no prefab named 'Building_Nowhere'" },
        { "buildingIcon", "buildings.json: House.buildingIcon: no icon named 'Icon_Nowhere'" },
        { "citizenIcon", "citizens.json: Worker.citizenIcon: no icon named 'Icon_Nowhere'" },
        { "citizenAvatar", "citizens.json: Worker.citizenAvatar: no prefab named 'Nowhere'" },
        { "citizenAvatar of another", "citizens.json: Worker.citizenAvatar: 'Doctor' must bear the citizen's own name 'Worker'" },
        { "folder", "reports.json: is a folder, not a file" },
    };

    /// <summary>
    /// The fault name selects the damage in the switch. A name without a case would leave the
    /// content whole, and the exit code check would then fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Validate_and_the_start_agree_on_every_fault(string fault, string expected)
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        switch (fault)
        {
            case "buildingGFX": folder.Edit("buildings.json", n => n.Named("House")["buildingGFX"] = "Building_Nowhere"); break;
            case "buildingIcon": folder.Edit("buildings.json", n => n.Named("House")["buildingIcon"] = "Icon_Nowhere"); break;
            case "citizenIcon": folder.Edit("citizens.json", n => n.Named("Worker")["citizenIcon"] = "Icon_Nowhere"); break;
            case "citizenAvatar": folder.Edit("citizens.json", n => n.Named("Worker")["citizenAvatar"] = "Nowhere"); break;
            // Doctor is refused for a different reason than Nowhere: the message is about the
            // citizen's own name, not about a missing prefab.
            case "citizenAvatar of another": folder.Edit("citizens.json", n => n.Named("Worker")["citizenAvatar"] = "Doctor"); break;
            case "folder":
                // The file has to go first, because a folder cannot be created under the name of
                // an existing file.
                folder.Delete("reports.json");
                Directory.CreateDirectory(folder.FileAt("reports.json"));
                break;
        }

        var (code, lines) = Validate(folder.Path);
        Assert.Equal(1, code);
        Assert.Equal([expected], lines);
        Assert.Equal(lines, StartRefuses(folder.Path));
    }

    [Fact]
    public void A_line_break_in_a_quoted_name_stays_on_the_problems_one_line()
    {
        using var folder = ContentFolder.CopyOfRepoContent();
        // The name holds a line feed, a tab and the control character U+0001. All three must come
        // out as visible escapes, so that the problem remains one entry.
        folder.Edit("citizens.json", n => n.Named("Worker")["citizenIcon"] = "Icon\nWorker\t\u0001");

        var (code, lines) = Validate(folder.Path);
        Assert.Equal(1, code);
        Assert.Equal(["citizens.json: Worker.citizenIcon: no icon named 'Icon\\nWorker\\t\\u0001'"], lines);
    }

    /// <summary>
    /// The baseline for the other tests: since the undamaged content gives no problems, each line
    /// they see comes from their own damage. The start needs no assertion, as a refusal would
    /// throw.
    /// </summary>
    [Fact]
    public void The_real_content_passes_both()
    {
        var (code, lines) = Validate(ContentFolder.RepoContent);
        Assert.Equal(0, code);
        Assert.StartsWith("content OK: ", Assert.Single(lines));
        GameBoot.Start(new World(PlatformServices.CreateDefault(), seed: 1), ContentFolder.RepoContent);
    }
}
