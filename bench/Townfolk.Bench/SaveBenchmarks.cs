#pragma warning disable SYSLIB0011, SYSLIB0050 // BinaryFormatter is the yardstick here, never in the game.
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using Townfolk.Game.Progress;
using Townfolk.Platform.Core;
using Townfolk.Platform.Services;

namespace Townfolk.Bench;

/// <summary>
/// The save round trip as the game does it (write save.bin atomically, read it back), the encoding alone,
/// and BinaryFormatter writing the same record for comparison. The file sizes are printed at set-up.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveBenchmarks
{
    [Serializable]
    private sealed class OracleRecord
    {
        public int money, keys, level, levelDisplay;
        public bool isNewSession, isNewSave, isHapticsOn, boughtNoAds;
        public bool[][] tabs = [];
        public int[] seletectedIndex = [];
    }

    /// <summary>Writes the yardstick's record under the save record's class name, as a same-named class would be.</summary>
    private sealed class AsSaveRecord : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) => null;

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = serializedType == typeof(OracleRecord) ? "MemorySystemData" : null;
        }
    }

    private string _folder = null!;
    private PlatformServices _services = null!;
    private MemorySystemData _data = null!;
    private OracleRecord _oracle = null!;
    private readonly MemoryStream _buffer = new(1024);
    private BinaryFormatter _formatter = null!;

    /// <summary>Store layouts: a small store, and a large one of 8 tabs of 40 slots.</summary>
    [Params(4, 8)]
    public int Tabs;

    /// <summary>
    /// Where the file lives: the temporary folder on disk, or tmpfs (/dev/shm), where flushing to disk costs
    /// nothing, which separates the cost of durability from our own.
    /// </summary>
    [Params("disk", "tmpfs")]
    public string Location = "disk";

    [GlobalSetup]
    public void Setup()
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        string root = Location == "tmpfs" && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _folder = Path.Combine(root, "townfolk-bench", Guid.NewGuid().ToString("N"));
        _services = PlatformServices.CreateForTests(_folder, new ManualClock(DateTime.Now));
        int slots = Tabs == 4 ? 12 : 40;
        var counts = Enumerable.Repeat(slots, Tabs).ToArray();
        _data = new MemorySystemData(Tabs, counts) { money = 1234, level = 17, levelDisplay = 18, isNewSave = false };
        _data.tabs[1][3] = true;
        _data.seletectedIndex[1] = 3;
        _oracle = new OracleRecord
        {
            money = _data.money, keys = _data.keys, level = _data.level, levelDisplay = _data.levelDisplay,
            isNewSession = _data.isNewSession, isNewSave = _data.isNewSave, isHapticsOn = _data.isHapticsOn,
            boughtNoAds = _data.boughtNoAds, tabs = _data.tabs, seletectedIndex = _data.seletectedIndex,
        };
        _formatter = new BinaryFormatter { Binder = new AsSaveRecord() };

        MemorySystem.SaveFile(_data, _services);
        long ours = new FileInfo(MemorySystem.FilePath(_services)).Length;
        Console.WriteLine($"// save.bin in {_folder}, {Tabs} tabs x {slots} slots: ours {ours} bytes, BinaryFormatter {BinaryFormatterWrite()} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Description = "SaveFile + LoadFile (atomic)")]
    public int SaveAndLoad()
    {
        MemorySystem.SaveFile(_data, _services);
        return MemorySystem.LoadFile(_services)!.money;
    }

    [Benchmark(Description = "encode + decode in memory")]
    public int EncodeDecode()
    {
        _buffer.SetLength(0);
        SaveFileCodec.Write(_buffer, _data);
        _buffer.Position = 0;
        SaveFileCodec.Read(_buffer, out var back, out _);
        return back!.money;
    }

    [Benchmark(Description = "encode in memory")]
    public long Encode()
    {
        _buffer.SetLength(0);
        SaveFileCodec.Write(_buffer, _data);
        return _buffer.Length;
    }

    [Benchmark(Description = "BinaryFormatter encode in memory")]
    public long BinaryFormatterWrite()
    {
        _buffer.SetLength(0);
        _formatter.Serialize(_buffer, _oracle);
        return _buffer.Length;
    }
}
