using System.Globalization;
using System.Text;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.SaveChild;

/// <summary>
/// Saves an ever-changing record and preference in the data directory given, as fast as it can, until killed.
/// It first loads what is there (which must be a good record), says "ready", then after each round of writes
/// prints the round's number, so the killer knows which round last finished. With <c>--frames</c> each round is
/// one frame of a world: a component sets <see cref="CityCount"/> keys to the round's number, saves the record
/// (a level's save) and then sets the stamp, so the preference writes are the ones the world holds to the frame's end.
/// </summary>
public static class Program
{
    public const string RoundKey = "Round";
    public const string StampKey = "Stamp";
    public const int CityCount = 12;

    public static string CityKey(int i) => "OverworldCityState" + i.ToString(CultureInfo.InvariantCulture);

    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] is not ("--seed" or "--frames")))
        {
            Console.Error.WriteLine("usage: Townfolk.SaveChild DATA_DIR [--seed | --frames]");
            return 64;
        }
        var services = PlatformServices.CreateForTests(args[0], new ManualClock(DateTime.UtcNow));
        if (args.Length == 2 && args[1] == "--seed")
        {
            Seed(services);
            return 0;
        }
        bool frames = args.Length == 2;
        var loaded = MemorySystem.Load(services);
        if (loaded.Outcome != LoadOutcome.Loaded)
        {
            Console.Error.WriteLine($"no good record to start from: {loaded.Outcome} {loaded.Reason}");
            return 2;
        }

        using var stdout = Console.OpenStandardOutput();
        if (frames)
        {
            var world = new World(services);
            var writer = new GameObject("writer").AddComponent<FrameWriter>();
            writer.Round = loaded.Value!.money;
            world.Tick(1f / 60f);
            Say(stdout, "ready");
            while (true)
            {
                world.Tick(1f / 60f);
                Say(stdout, writer.Round.ToString(CultureInfo.InvariantCulture));
            }
        }
        Say(stdout, "ready");
        for (int n = loaded.Value!.money + 1; ; n++)
        {
            MemorySystem.SaveFile(ChangingRecord.For(n), services);
            services.Preferences.SetInt(RoundKey, n);
            services.Preferences.SetString(StampKey, ChangingRecord.Stamp(n));
            Say(stdout, n.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Writes round 0, the record and preferences every run starts from.</summary>
    public static void Seed(PlatformServices services)
    {
        MemorySystem.SaveFile(ChangingRecord.For(0), services);
        services.Preferences.SetInt(RoundKey, 0);
        services.Preferences.SetString(StampKey, ChangingRecord.Stamp(0));
    }

    private static void Say(Stream stdout, string line)
    {
        stdout.Write(Encoding.ASCII.GetBytes(line + "\n"));
        stdout.Flush();
    }
}

/// <summary>One round a frame: every city key, then the level's save, then the stamp.</summary>
public sealed class FrameWriter : Behaviour
{
    public int Round;

    protected override void Update()
    {
        int n = ++Round;
        var prefs = World.Services.Preferences;
        for (int i = 0; i < Program.CityCount; i++) prefs.SetInt(Program.CityKey(i), n);
        MemorySystem.SaveFile(ChangingRecord.For(n), World.Services);
        prefs.SetString(Program.StampKey, ChangingRecord.Stamp(n));
    }
}

/// <summary>
/// The record of round n: every field follows from n (money is n), and the arrays change length from round to
/// round, so a record made of two rounds, or a file cut short, cannot pass for a whole one.
/// </summary>
public static class ChangingRecord
{
    public static MemorySystemData For(int n)
    {
        int tabCount = 1 + n % 4;
        var slots = new int[tabCount];
        for (int t = 0; t < tabCount; t++) slots[t] = 1 + (n + t) % 7;
        var d = new MemorySystemData(tabCount, slots)
        {
            money = n,
            keys = n * 7,
            level = n % 13,
            levelDisplay = n % 13 + 1,
            isNewSession = n % 2 == 0,
            isNewSave = n % 3 == 0,
            isHapticsOn = n % 5 == 0,
            boughtNoAds = n % 7 == 0,
        };
        for (int t = 0; t < tabCount; t++)
        {
            for (int s = 0; s < d.tabs[t].Length; s++) d.tabs[t][s] = (n >> s) % 2 == 1 || s == 0;
            d.seletectedIndex[t] = n % d.tabs[t].Length;
        }
        return d;
    }

    /// <summary>A text preference that changes length with n as well.</summary>
    public static string Stamp(int n) => "round " + new string('x', n % 50) + n.ToString(CultureInfo.InvariantCulture);
}
