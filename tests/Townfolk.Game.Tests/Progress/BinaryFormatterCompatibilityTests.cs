#pragma warning disable SYSLIB0011, SYSLIB0050 // BinaryFormatter is the oracle here, and only here.
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Townfolk.Game.Progress;

namespace Townfolk.Game.Tests.Progress;

/// <summary>
/// The save file is the format .NET's object serializer writes. BinaryFormatter (the compatibility package,
/// tests only) is the judge: it must read what we write into an equivalent class, and what it writes must load.
/// </summary>
public class BinaryFormatterCompatibilityTests
{
    /// <summary>Resolves the class names found in a file to the test's equivalent classes, by class name alone.</summary>
    private sealed class ByClassName : SerializationBinder
    {
        public Dictionary<string, Type> Types { get; } = new() { ["MemorySystemData"] = typeof(OracleRecord) };

        /// <summary>When set, this type is written under the save record's class name.</summary>
        public Type? WriteAsSaveRecord { get; init; } = typeof(OracleRecord);

        public override Type? BindToType(string assemblyName, string typeName) =>
            Types.TryGetValue(typeName, out var t) ? t : Type.GetType(typeName);

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = serializedType == WriteAsSaveRecord ? "MemorySystemData" : null;
        }
    }

    private static OracleRecord ToOracle(MemorySystemData d) => new()
    {
        money = d.money, keys = d.keys, level = d.level, levelDisplay = d.levelDisplay,
        isNewSession = d.isNewSession, isNewSave = d.isNewSave, isHapticsOn = d.isHapticsOn, boughtNoAds = d.boughtNoAds,
        tabs = d.tabs, seletectedIndex = d.seletectedIndex,
    };

    private static byte[] WithBinaryFormatter(object graph, SerializationBinder? binder = null)
    {
        var ms = new MemoryStream();
        new BinaryFormatter { Binder = binder ?? new ByClassName() }.Serialize(ms, graph);
        return ms.ToArray();
    }

    [Fact]
    public void BinaryFormatter_reads_our_file_into_an_equivalent_class()
    {
        using var f = new SaveFolder();
        var saved = MemorySystemTests.Sample();
        MemorySystem.SaveFile(saved);

        using var stream = File.OpenRead(f.SaveFile);
        var read = (OracleRecord)new BinaryFormatter { Binder = new ByClassName() }.Deserialize(stream);

        Assert.Equal(
            (saved.money, saved.keys, saved.level, saved.levelDisplay, saved.isNewSession, saved.isNewSave, saved.isHapticsOn, saved.boughtNoAds),
            (read.money, read.keys, read.level, read.levelDisplay, read.isNewSession, read.isNewSave, read.isHapticsOn, read.boughtNoAds));
        Assert.Equal(saved.tabs, read.tabs);
        Assert.Equal(saved.seletectedIndex, read.seletectedIndex);
        Assert.Equal(stream.Length, stream.Position); // it read the whole file, up to the end record
    }

    [Fact]
    public void Our_file_has_the_same_records_as_BinaryFormatters_but_for_the_library_name()
    {
        var d = MemorySystemTests.Sample();
        byte[] ours = MemorySystemTests.Encode(d);
        byte[] theirs = WithBinaryFormatter(ToOracle(d));

        // Both: header, library 2, class record 1, arrays 3 and 4, inner arrays 5.., end. Only the library
        // record's name differs (theirs is the test assembly's full name).
        int ourName = 17 + 5, theirName = 17 + 5;
        int ourEnd = ourName + 1 + ours[ourName], theirEnd = theirName + 1 + theirs[theirName];
        Assert.Equal(theirs[..ourName], ours[..ourName]);
        Assert.Equal(theirs[theirEnd..], ours[ourEnd..]);
    }

    [Fact]
    public void A_file_BinaryFormatter_writes_loads()
    {
        using var f = new SaveFolder();
        var d = MemorySystemTests.Sample();
        File.WriteAllBytes(f.SaveFile, WithBinaryFormatter(ToOracle(d)));

        MemorySystemTests.AssertSame(d, MemorySystem.LoadFile());
    }

    [Fact]
    public void A_fresh_record_written_by_BinaryFormatter_loads()
    {
        using var f = new SaveFolder();
        var fresh = new MemorySystemData(2, [3, 5]);
        File.WriteAllBytes(f.SaveFile, WithBinaryFormatter(ToOracle(fresh)));

        MemorySystemTests.AssertSame(fresh, MemorySystem.LoadFile());
    }

    public static TheoryData<object> OtherGraphs => new()
    {
        new OtherRecord { money = 5 },
        new int[] { 1, 2, 3 },
        "MemorySystemData",
        new List<OracleRecord> { new() },
    };

    [Theory]
    [MemberData(nameof(OtherGraphs))]
    public void A_valid_graph_of_something_else_loads_as_nothing_and_stays_for_the_next_save(object graph)
    {
        using var f = new SaveFolder();
        byte[] bytes = WithBinaryFormatter(graph);
        File.WriteAllBytes(f.SaveFile, bytes);

        Assert.Null(MemorySystem.LoadFile());
        Assert.Equal([MemorySystem.FileName], f.Names());

        MemorySystem.SaveFile(new MemorySystemData(1, [2]));
        Assert.NotNull(MemorySystem.LoadFile());
    }

    public static TheoryData<object> WrongTypeRecords => new() { new WrongTypes(), new WrongFlagType() };

    [Theory]
    [MemberData(nameof(WrongTypeRecords))]
    public void A_save_record_whose_members_have_other_types_is_kept_aside(object record)
    {
        using var f = new SaveFolder();
        var binder = new ByClassName { WriteAsSaveRecord = record.GetType() };
        byte[] bytes = WithBinaryFormatter(record, binder);
        File.WriteAllBytes(f.SaveFile, bytes);

        Assert.Null(MemorySystem.LoadFile());
        Assert.Equal(bytes, File.ReadAllBytes(f.CorruptFile));
    }

    [Fact]
    public void A_save_record_missing_a_member_is_kept_aside()
    {
        using var f = new SaveFolder();
        var binder = new ByClassName { WriteAsSaveRecord = typeof(OtherRecord) };
        File.WriteAllBytes(f.SaveFile, WithBinaryFormatter(new OtherRecord(), binder));

        Assert.Null(MemorySystem.LoadFile());
        Assert.True(File.Exists(f.CorruptFile));
    }

    [Serializable]
    private sealed class OtherRecord
    {
        public int money;
    }

    // Its fields are only ever written as their defaults, by the formatter's oracle.
#pragma warning disable CS0649
    /// <summary>A record a game could have written but for its money, written as a 64-bit number.</summary>
    [Serializable]
    private sealed class WrongTypes
    {
        public long money;
        public int keys, level, levelDisplay = 1;
        public bool isNewSession, isNewSave, isHapticsOn, boughtNoAds;
        public bool[][] tabs = [];
        public int[] seletectedIndex = [];
    }

    /// <summary>Counters right, but a flag written as a number.</summary>
    [Serializable]
    private sealed class WrongFlagType
    {
        public int money, keys, level, levelDisplay = 1;
        public bool isNewSession, isNewSave;
        public int isHapticsOn;
        public bool boughtNoAds;
        public bool[][] tabs = [];
        public int[] seletectedIndex = [];
    }
#pragma warning restore CS0649
}
