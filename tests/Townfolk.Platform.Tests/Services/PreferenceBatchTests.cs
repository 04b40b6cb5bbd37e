using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

/// <summary>
/// The world holds the preference store's writes over each frame: whatever a frame changes reaches the file in
/// one write at its end (or at a save point within it), never key by key, and never later than the frame's end.
/// </summary>
public class PreferenceBatchTests
{
    private static readonly ManualClock s_clock = new(new DateTime(2025, 6, 1, 12, 30, 15, DateTimeKind.Utc));

    /// <summary>Runs a frame's worth of preference changes from its Update.</summary>
    private sealed class Changer : Behaviour
    {
        public Action<IPreferences>? Frame;

        protected internal override void Update()
        {
            var frame = Frame;
            Frame = null;
            frame?.Invoke(World.Services.Preferences);
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TempFolder Folder = new();
        public readonly World World;
        public readonly JsonPreferences Store;
        public readonly Changer Changer;

        public Fixture()
        {
            var services = PlatformServices.CreateForTests(Folder.Path, s_clock);
            World = new World(services);
            Store = (JsonPreferences)services.Preferences;
            Changer = new GameObject("changer").AddComponent<Changer>();
            World.Tick(1f / 60f);
        }

        /// <summary>What a fresh process would read from the folder now.</summary>
        public JsonPreferences OnDisk() => new(Folder.Path);

        public int Frame(Action<IPreferences> changes)
        {
            int before = Store.WriteCount;
            Changer.Frame = changes;
            World.Tick(1f / 60f);
            return Store.WriteCount - before;
        }

        public void Dispose() => Folder.Dispose();
    }

    private static void TwelveCities(IPreferences p, int value)
    {
        for (int i = 0; i < 12; i++) p.SetInt("OverworldCityState" + i, value);
    }

    /// <summary>Frames of changes and how many writes each must make.</summary>
    [Theory]
    [InlineData("twelve keys set", 1)]
    [InlineData("twelve keys set to what they hold", 0)]
    [InlineData("no change", 0)]
    [InlineData("keys set, one deleted, a text set", 1)]
    [InlineData("everything deleted", 1)]
    [InlineData("keys set around a save point", 2)]
    [InlineData("a save point with nothing changed", 0)]
    public void A_frame_writes_the_file_at_most_once_beyond_its_save_points(string frame, int writes)
    {
        using var f = new Fixture();
        f.Store.SetInt("OverworldCityState0", 5);
        Action<IPreferences> changes = frame switch
        {
            "twelve keys set" => p => TwelveCities(p, 1),
            "twelve keys set to what they hold" => p => { TwelveCities(p, 1); },
            "no change" => _ => { },
            "keys set, one deleted, a text set" => p => { TwelveCities(p, 2); p.DeleteKey("OverworldCityState3"); p.SetString("Reward", "x"); },
            "everything deleted" => p => p.DeleteAll(),
            "keys set around a save point" => p => { TwelveCities(p, 3); p.Save(); p.SetInt("CurrentOverworldCity", 4); },
            "a save point with nothing changed" => p => p.Save(),
            _ => throw new ArgumentException(frame),
        };
        if (frame == "twelve keys set to what they hold") f.Frame(p => TwelveCities(p, 1));
        Assert.Equal(writes, f.Frame(changes));

        // Whatever the frame did, the file holds it once the frame is over.
        var disk = f.OnDisk();
        foreach (string key in new[] { "OverworldCityState0", "OverworldCityState3", "OverworldCityState11", "CurrentOverworldCity", "Reward" })
        {
            Assert.Equal(f.Store.HasKey(key), disk.HasKey(key));
            Assert.Equal(f.Store.GetInt(key), disk.GetInt(key));
            Assert.Equal(f.Store.GetString(key), disk.GetString(key));
        }
    }

    [Fact]
    public void Changes_wait_for_the_frame_end_but_reads_see_them_at_once_and_outside_a_frame_they_go_straight_out()
    {
        using var f = new Fixture();
        int inFrameRead = -1, onDiskDuringFrame = -1;
        f.Frame(p =>
        {
            TwelveCities(p, 7);
            inFrameRead = p.GetInt("OverworldCityState11");
            onDiskDuringFrame = f.OnDisk().GetInt("OverworldCityState11");
        });
        Assert.Equal(7, inFrameRead);
        Assert.Equal(0, onDiskDuringFrame);
        Assert.Equal(7, f.OnDisk().GetInt("OverworldCityState11"));

        // A change made between frames (start-up, tools) is written by itself, at once.
        int before = f.Store.WriteCount;
        f.Store.SetInt("CurrentOverworldCity", 2);
        Assert.Equal(before + 1, f.Store.WriteCount);
        Assert.Equal(2, f.OnDisk().GetInt("CurrentOverworldCity"));
    }

    [Fact]
    public void A_frame_that_throws_still_writes_what_it_changed()
    {
        using var f = new Fixture();
        f.Changer.Frame = p =>
        {
            TwelveCities(p, 9);
            throw new InvalidOperationException("a fault in the middle of a frame");
        };
        Assert.Throws<InvalidOperationException>(() => f.World.Tick(1f / 60f));
        Assert.Equal(9, f.OnDisk().GetInt("OverworldCityState5"));

        // The batch was closed: the next change outside a frame goes out by itself.
        f.Store.SetInt("CurrentOverworldCity", 1);
        Assert.Equal(1, f.OnDisk().GetInt("CurrentOverworldCity"));
    }
}
