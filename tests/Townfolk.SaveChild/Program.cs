using System.Globalization;
using System.Text;
using Townfolk.Game;
using Townfolk.Platform;

namespace Townfolk.SaveChild;

/// <summary>
/// Saves an ever-changing record and preference in the data directory given, as fast as it can, until killed.
/// It first loads what is there (which must be a good record), says "ready", then after each round of writes
/// prints the round's number, so the killer knows which round last finished.
/// </summary>
public static class Program
{
    public const string RoundKey = "Round";
    public const string StampKey = "Stamp";

    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--seed"))
        {
            Console.Error.WriteLine("usage: Townfolk.SaveChild DATA_DIR [--seed]");
            return 64;
        }
        var services = PlatformServices.CreateForTests(args[0], new ManualClock(DateTime.UtcNow));
        if (args.Length == 2)
        {
            Seed(services);
            return 0;
        }
        var loaded = MemorySystem.Load(services);
        if (loaded.Outcome != LoadOutcome.Loaded)
        {
            Console.Error.WriteLine($"no good record to start from: {loaded.Outcome} {loaded.Reason}");
            return 2;
        }

        using var stdout = Console.OpenStandardOutput();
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
