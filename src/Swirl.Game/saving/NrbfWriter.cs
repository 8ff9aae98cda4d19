using System.Buffers.Binary;
using System.Text;

namespace Swirl.Game;

/// <summary>How a member's or an array element's type is carried in MS-NRBF.</summary>
enum NrbfType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
}

/// <summary>The primitive types data.bin carries.</summary>
enum NrbfPrimitive : byte
{
    Int32 = 8,
    Single = 11,
}

/// <summary>
/// One member of a class record: its name, how its type is carried, and for a class its type's name (and its
/// library, when that is not the system library).
/// </summary>
readonly record struct NrbfMember(string Name, NrbfType Type, string? TypeName = null, NrbfPrimitive Primitive = default, int LibraryId = 0);

/// <summary>
/// Writes MS-NRBF records into a growing buffer, little-endian, strings as UTF-8 with a 7-bit length prefix.
/// Knows the records and nothing of the object graph.
/// </summary>
sealed class NrbfWriter
{
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;

    byte[] _buffer;
    int _length;

    public NrbfWriter(int capacity = 1024) => _buffer = new byte[Math.Max(capacity, 64)];

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public void Header(int rootId)
    {
        Byte(SerializedStreamHeader);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);
    }

    public void Library(int libraryId, string name)
    {
        Byte(BinaryLibrary);
        Int32(libraryId);
        String(name);
    }

    /// <summary>A class record with its member types; <paramref name="libraryId"/> 0 means the system library.</summary>
    public void ClassWithTypes(int objectId, string typeName, ReadOnlySpan<NrbfMember> members, int libraryId)
    {
        Byte(libraryId == 0 ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
        Int32(objectId);
        String(typeName);
        Int32(members.Length);
        foreach (var m in members) String(m.Name);
        foreach (var m in members) Byte((byte)m.Type);
        foreach (var m in members) TypeInfo(m.Type, m.TypeName, m.Primitive, m.LibraryId);
        if (libraryId != 0) Int32(libraryId);
    }

    /// <summary>A later object of a class already described by the record <paramref name="metadataId"/>.</summary>
    public void ClassWithIdRecord(int objectId, int metadataId)
    {
        Byte(ClassWithId);
        Int32(objectId);
        Int32(metadataId);
    }

    /// <summary>A single-dimension, zero-based array whose elements are objects of a class.</summary>
    public void ClassArray(int objectId, int length, NrbfType elementType, string elementTypeName, int libraryId)
    {
        Byte(BinaryArray);
        Int32(objectId);
        Byte(0); // single
        Int32(1);
        Int32(length);
        Byte((byte)elementType);
        TypeInfo(elementType, elementTypeName, default, libraryId);
    }

    public void StringRecord(int objectId, string value)
    {
        Byte(BinaryObjectString);
        Int32(objectId);
        String(value);
    }

    public void Reference(int idRef)
    {
        Byte(MemberReference);
        Int32(idRef);
    }

    public void Null() => Byte(ObjectNull);

    /// <summary>A run of null array elements, in the shortest record that holds it.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count == 1) Byte(ObjectNull);
        else if (count < 256)
        {
            Byte(ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte(ObjectNullMultiple);
            Int32(count);
        }
    }

    public void End() => Byte(MessageEnd);

    void TypeInfo(NrbfType type, string? typeName, NrbfPrimitive primitive, int libraryId)
    {
        switch (type)
        {
            case NrbfType.Primitive: Byte((byte)primitive); break;
            case NrbfType.SystemClass: String(typeName!); break;
            case NrbfType.Class:
                String(typeName!);
                Int32(libraryId);
                break;
        }
    }

    // ---- values --------------------------------------------------------------------------------

    void Byte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void Int32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    /// <summary>Three floats in a row, as a particle's members are written.</summary>
    public void Singles(float x, float y, float z)
    {
        Ensure(12);
        var span = _buffer.AsSpan(_length);
        BinaryPrimitives.WriteSingleLittleEndian(span, x);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], y);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], z);
        _length += 12;
    }

    public void String(string value)
    {
        int bytes = Encoding.UTF8.GetByteCount(value);
        Ensure(bytes + 5);
        uint n = (uint)bytes;
        while (n >= 0x80)
        {
            _buffer[_length++] = (byte)(n | 0x80);
            n >>= 7;
        }
        _buffer[_length++] = (byte)n;
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    void Ensure(int more)
    {
        if (_length + more <= _buffer.Length) return;
        long size = Math.Max((long)_buffer.Length * 2, (long)_length + more);
        if (size > Array.MaxLength) throw new InvalidOperationException("data.bin would not fit in memory");
        Array.Resize(ref _buffer, (int)size);
    }
}
