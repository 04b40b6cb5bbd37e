using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// The process dies at each step of a save or a restore in turn (every file made, renamed or removed), and the
/// next start, on a sound disk, must find the record from before or the one on its way: whole, and never a new game.
/// </summary>
public class SaveStepKillTests
{
    private static readonly MemorySystemData s_before = new(2, [3, 2]) { money = 120, level = 2, levelDisplay = 3 };
    private static readonly MemorySystemData s_after = new(2, [3, 2]) { money = 170, level = 3, levelDisplay = 4 };

    /// <summary>The folder before the step under test, and the step itself (a save or a start).</summary>
    public sealed record Scene(Action<SaveFolder> Prepare, Action<PlatformServices> Run, bool AfterIsPossible);

    private static void Backed(SaveFolder f)
    {
        MemorySystem.SaveFile(s_before, f.Services);
        MemorySystem.SaveFile(s_before, f.Services); // the record is now the backup too
    }

    private static void FolderInPlace(SaveFolder f)
    {
        Backed(f);
        File.Delete(f.SaveFile);
        Directory.CreateDirectory(f.SaveFile);
    }

    private static readonly Dictionary<string, Scene> s_scenes = new()
    {
        ["a save over a good one"] = new(Backed, s => MemorySystem.SaveFile(s_after, s), true),
        ["a save over a damaged one"] = new(f => { Backed(f); File.WriteAllBytes(f.SaveFile, [1, 2, 3]); },
            s => MemorySystem.SaveFile(s_after, s), true),
        ["a save over a folder in its place"] = new(FolderInPlace, s => MemorySystem.SaveFile(s_after, s), true),
        ["a restore over a damaged file"] = new(f => { Backed(f); File.WriteAllBytes(f.SaveFile, [1, 2, 3]); },
            s => MemorySystem.Load(s), false),
        ["a restore over a folder in its place"] = new(FolderInPlace, s => MemorySystem.Load(s), false),
    };

    public static TheoryData<string> Scenes => new(s_scenes.Keys);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_kill_at_any_step_leaves_the_record_before_or_after(string name)
    {
        var scene = s_scenes[name];
        int steps = 0;
        for (int kill = 1; ; kill++)
        {
            var fs = new FaultyFileSystem();
            using var f = new SaveFolder(fs);
            scene.Prepare(f);
            fs.KillAfter = kill;
            try
            {
                scene.Run(f.Services);
            }
            catch (FaultyFileSystem.Killed) { }
            if (!fs.Dead) break; // the step ran to its end: every step before it has been tried
            steps++;

            var services = PlatformServices.CreateForTests(f.Services.DataDirectory, new ManualClock(SaveFolder.Moment.AddMinutes(1)));
            var loaded = MemorySystem.Load(services);
            Assert.True(loaded.Value != null, $"killed at step {kill}: the next start found {loaded.Outcome} ({loaded.Reason})");
            bool before = loaded.Value.money == s_before.money, after = loaded.Value.money == s_after.money;
            Assert.True(before || (after && scene.AfterIsPossible), $"killed at step {kill}: money {loaded.Value.money}");
            MemorySystemTests.AssertSame(before ? s_before : s_after, loaded.Value);
        }
        Assert.True(steps >= 3, $"only {steps} steps were tried");
    }
}
