using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Townfolk.Platform.Services;

namespace Townfolk.Game.Progress;

/// <summary>
/// The save file's bytes: one MS-NRBF object graph whose root is a <c>MemorySystemData</c> class record with
/// ten members. Written by our own <see cref="NrbfWriter"/>; read with <see cref="NrbfDecoder"/>, which only
/// decodes records and never creates types named in the file; the record is then rebuilt field by field.
/// </summary>
internal static class SaveFileCodec
{
    public const string ClassName = "MemorySystemData";
    /// <summary>The library the class record names. Readers take any library name; only the class name counts.</summary>
    public const string LibraryName = "Townfolk.Game";
    public const string TabsTypeName = "System.Boolean[][]";

    public enum ReadStatus
    {
        /// <summary>A MemorySystemData record with the ten members of the expected types.</summary>
        Record,
        /// <summary>A valid graph whose root is something else (another class, an array, a primitive).</summary>
        OtherGraph,
        /// <summary>Not a readable graph (damaged, truncated), or a MemorySystemData whose members do not fit.</summary>
        Damaged,
    }

    private const int RootId = 1, LibraryId = 2, TabsId = 3, SelectedId = 4, FirstTabId = 5;

    private static readonly NrbfWriter.Member[] s_members =
    [
        NrbfWriter.Member.Int32(nameof(MemorySystemData.money)),
        NrbfWriter.Member.Int32(nameof(MemorySystemData.keys)),
        NrbfWriter.Member.Int32(nameof(MemorySystemData.level)),
        NrbfWriter.Member.Int32(nameof(MemorySystemData.levelDisplay)),
        NrbfWriter.Member.Boolean(nameof(MemorySystemData.isNewSession)),
        NrbfWriter.Member.Boolean(nameof(MemorySystemData.isNewSave)),
        NrbfWriter.Member.Boolean(nameof(MemorySystemData.isHapticsOn)),
        NrbfWriter.Member.Boolean(nameof(MemorySystemData.boughtNoAds)),
        NrbfWriter.Member.SystemClass(nameof(MemorySystemData.tabs), TabsTypeName),
        NrbfWriter.Member.PrimitiveArray(nameof(MemorySystemData.seletectedIndex), NrbfWriter.PrimitiveType.Int32),
    ];

    /// <summary>
    /// Header, library, the class record with its eight primitive values and two references, then the
    /// referenced arrays (the jagged array, the Int32 array, each Boolean array), then the end record.
    /// A null array is written as a null member or element, so it reads back as null.
    /// </summary>
    public static void Write(Stream stream, MemorySystemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var w = new NrbfWriter(stream);
        w.Header(RootId);
        w.BinaryLibrary(LibraryId, LibraryName);
        w.ClassWithMembersAndTypes(RootId, ClassName, LibraryId, s_members);
        w.Int32Value(data.money);
        w.Int32Value(data.keys);
        w.Int32Value(data.level);
        w.Int32Value(data.levelDisplay);
        w.BooleanValue(data.isNewSession);
        w.BooleanValue(data.isNewSave);
        w.BooleanValue(data.isHapticsOn);
        w.BooleanValue(data.boughtNoAds);
        bool[][]? tabs = data.tabs;
        int[]? selected = data.seletectedIndex;
        if (tabs != null) w.MemberReference(TabsId); else w.ObjectNull();
        if (selected != null) w.MemberReference(SelectedId); else w.ObjectNull();

        if (tabs != null)
        {
            w.JaggedArrayOfPrimitiveArrays(TabsId, tabs.Length, NrbfWriter.PrimitiveType.Boolean);
            for (int t = 0; t < tabs.Length; t++)
            {
                if (tabs[t] != null) w.MemberReference(FirstTabId + t); else w.ObjectNull();
            }
        }
        if (selected != null) w.ArraySinglePrimitive(SelectedId, selected);
        if (tabs != null)
        {
            for (int t = 0; t < tabs.Length; t++)
                if (tabs[t] != null) w.ArraySinglePrimitive(FirstTabId + t, tabs[t]);
        }
        w.MessageEnd();
    }

    public static ReadStatus Read(Stream stream, out MemorySystemData? data, out string? reason)
    {
        data = null;
        try
        {
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (root is not ClassRecord record || record.TypeName.FullName != ClassName)
            {
                reason = "the root object is " + root.TypeName.FullName;
                return ReadStatus.OtherGraph;
            }
            reason = ToRecord(record, out data);
            return reason == null ? ReadStatus.Record : ReadStatus.Damaged;
        }
        // The decoder's documented ways of saying the bytes are not a valid graph: invalid or unsupported records,
        // a text that is not UTF-8, and IOException, which its binary reader raises for a graph cut short
        // (EndOfStreamException) or a garbled text length; the stream is in memory, so no other I/O can fail.
        // Anything else is a fault of ours and is left to surface. References between records are resolved when
        // a member is read, so a dangling one surfaces from ToRecord, not from Decode.
        catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException or IOException)
        {
            data = null;
            reason = e.GetType().Name + ": " + e.Message;
            return ReadStatus.Damaged;
        }
    }

    /// <summary>The save file's bytes as a stored file sees them: a record, another graph, or damage.</summary>
    public static StoredFileCheck Decode(byte[] bytes, out MemorySystemData? data, out string? reason) =>
        Read(new MemoryStream(bytes, writable: false), out data, out reason) switch
        {
            ReadStatus.Record => StoredFileCheck.Valid,
            ReadStatus.OtherGraph => StoredFileCheck.NotOurs,
            _ => StoredFileCheck.Damaged,
        };

    public static byte[] Encode(MemorySystemData data)
    {
        var stream = new MemoryStream(256);
        Write(stream, data);
        return stream.ToArray();
    }

    /// <summary>Builds the record from the decoded class record; the reason it cannot, or null.</summary>
    private static string? ToRecord(ClassRecord record, out MemorySystemData? data)
    {
        data = null;
        foreach (var m in s_members)
            if (!record.HasMember(m.Name)) return $"member {m.Name} is missing";

        var d = new MemorySystemData();
        if (!Int32(record, nameof(d.money), out d.money)
            || !Int32(record, nameof(d.keys), out d.keys)
            || !Int32(record, nameof(d.level), out d.level)
            || !Int32(record, nameof(d.levelDisplay), out d.levelDisplay))
            return "a counter is not a 32-bit integer";
        if (!Boolean(record, nameof(d.isNewSession), out d.isNewSession)
            || !Boolean(record, nameof(d.isNewSave), out d.isNewSave)
            || !Boolean(record, nameof(d.isHapticsOn), out d.isHapticsOn)
            || !Boolean(record, nameof(d.boughtNoAds), out d.boughtNoAds))
            return "a flag is not a boolean";

        switch (record.GetRawValue(nameof(d.tabs)))
        {
            case null:
                d.tabs = null!;
                break;
            case ArrayRecord tabs when tabs.Rank == 1 && tabs.TypeNameMatches(typeof(bool[][])):
                var inner = JaggedElements(tabs);
                d.tabs = new bool[inner.Length][];
                for (int t = 0; t < inner.Length; t++)
                {
                    switch (inner[t])
                    {
                        case null: d.tabs[t] = null!; break;
                        case SZArrayRecord<bool> slots: d.tabs[t] = slots.GetArray(); break;
                        default: return $"tabs[{t}] is not a Boolean array";
                    }
                }
                break;
            default:
                return "tabs is not an array of Boolean arrays";
        }

        switch (record.GetRawValue(nameof(d.seletectedIndex)))
        {
            case null: d.seletectedIndex = null!; break;
            case SZArrayRecord<int> selected: d.seletectedIndex = selected.GetArray(); break;
            default: return "seletectedIndex is not an Int32 array";
        }

        data = d;
        return null;
    }

    // The decoder hands a jagged array's elements back as records, in an array of ArrayRecord: an array of a
    // reference type, which a compiled-ahead build can always make (the analyser's warning is about arrays of
    // value types it may not have compiled).
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The array made is ArrayRecord?[], of a reference type.")]
    private static ArrayRecord?[] JaggedElements(ArrayRecord tabs) => (ArrayRecord?[])tabs.GetArray(typeof(bool[][]), allowNulls: true);

    private static bool Int32(ClassRecord record, string name, out int value)
    {
        if (record.GetRawValue(name) is int v) { value = v; return true; }
        value = 0;
        return false;
    }

    private static bool Boolean(ClassRecord record, string name, out bool value)
    {
        if (record.GetRawValue(name) is bool v) { value = v; return true; }
        value = false;
        return false;
    }
}
