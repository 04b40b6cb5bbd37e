using System.Text;

namespace Townfolk.Game.Progress;

/// <summary>
/// A small writer of MS-NRBF records (the .NET remoting binary object-graph format): just the records a graph
/// of one class with primitive and primitive-array members needs. The caller composes the graph; this writes
/// each record's bytes exactly as the format lays them out (little-endian, length-prefixed UTF-8 strings).
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    internal enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithMembersAndTypes = 5,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
    }

    internal enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    internal enum PrimitiveType : byte
    {
        Boolean = 1,
        Int32 = 8,
    }

    internal enum BinaryArrayType : byte
    {
        Single = 0,
        Jagged = 1,
    }

    /// <summary>One member of a class record: its name, kind and, by kind, primitive type or system class name.</summary>
    internal readonly record struct Member(string Name, BinaryType Type, PrimitiveType Primitive = 0, string? SystemClassName = null)
    {
        public static Member Int32(string name) => new(name, BinaryType.Primitive, PrimitiveType.Int32);
        public static Member Boolean(string name) => new(name, BinaryType.Primitive, PrimitiveType.Boolean);
        public static Member PrimitiveArray(string name, PrimitiveType element) => new(name, BinaryType.PrimitiveArray, element);
        public static Member SystemClass(string name, string className) => new(name, BinaryType.SystemClass, 0, className);
    }

    private readonly BinaryWriter _out;

    public NrbfWriter(Stream stream) => _out = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);

    /// <summary>SerializationHeaderRecord: the root object's id, header id −1, format version 1.0.</summary>
    public void Header(int rootId)
    {
        _out.Write((byte)RecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
    }

    public void BinaryLibrary(int libraryId, string libraryName)
    {
        _out.Write((byte)RecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(libraryName);
    }

    /// <summary>
    /// ClassWithMembersAndTypes: ClassInfo (id, name, member names), MemberTypeInfo (kinds, then the extra
    /// information of each kind that has one), library id. The member values follow, written by the caller
    /// in member order.
    /// </summary>
    public void ClassWithMembersAndTypes(int objectId, string className, int libraryId, ReadOnlySpan<Member> members)
    {
        _out.Write((byte)RecordType.ClassWithMembersAndTypes);
        _out.Write(objectId);
        _out.Write(className);
        _out.Write(members.Length);
        foreach (var m in members) _out.Write(m.Name);
        foreach (var m in members) _out.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray:
                    _out.Write((byte)m.Primitive);
                    break;
                case BinaryType.SystemClass:
                    _out.Write(m.SystemClassName ?? throw new ArgumentException($"Member {m.Name} needs a class name."));
                    break;
                case BinaryType.String:
                case BinaryType.Object:
                case BinaryType.ObjectArray:
                case BinaryType.StringArray:
                    break;
                default:
                    throw new NotSupportedException($"Member kind {m.Type} is not written by this writer.");
            }
        }
        _out.Write(libraryId);
    }

    public void Int32Value(int value) => _out.Write(value);

    public void BooleanValue(bool value) => _out.Write(value);

    public void MemberReference(int idRef)
    {
        _out.Write((byte)RecordType.MemberReference);
        _out.Write(idRef);
    }

    public void ObjectNull() => _out.Write((byte)RecordType.ObjectNull);

    /// <summary>
    /// BinaryArray of rank 1 whose elements are single-dimensional primitive arrays (a jagged array). The
    /// <paramref name="length"/> elements follow, each a <see cref="MemberReference"/> or <see cref="ObjectNull"/>.
    /// </summary>
    public void JaggedArrayOfPrimitiveArrays(int objectId, int length, PrimitiveType element)
    {
        _out.Write((byte)RecordType.BinaryArray);
        _out.Write(objectId);
        _out.Write((byte)BinaryArrayType.Jagged);
        _out.Write(1);          // rank
        _out.Write(length);
        _out.Write((byte)BinaryType.PrimitiveArray);
        _out.Write((byte)element);
    }

    public void ArraySinglePrimitive(int objectId, ReadOnlySpan<bool> values)
    {
        ArraySinglePrimitiveHeader(objectId, values.Length, PrimitiveType.Boolean);
        foreach (bool v in values) _out.Write(v);
    }

    public void ArraySinglePrimitive(int objectId, ReadOnlySpan<int> values)
    {
        ArraySinglePrimitiveHeader(objectId, values.Length, PrimitiveType.Int32);
        foreach (int v in values) _out.Write(v);
    }

    private void ArraySinglePrimitiveHeader(int objectId, int length, PrimitiveType element)
    {
        _out.Write((byte)RecordType.ArraySinglePrimitive);
        _out.Write(objectId);
        _out.Write(length);
        _out.Write((byte)element);
    }

    public void MessageEnd() => _out.Write((byte)RecordType.MessageEnd);

    public void Dispose() => _out.Dispose();
}
