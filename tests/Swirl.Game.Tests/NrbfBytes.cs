using System.Buffers.Binary;
using System.Text;

namespace Swirl.Game.Tests;

/// <summary>
/// Spells out an MS-NRBF stream record by record, with every id and type given by hand. Tests use it to write
/// down what a standard encoder emits for a graph, and to make files no encoder of ours would write.
/// </summary>
sealed class NrbfBytes
{
    public const string Lib = "Swirl.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string CoreLib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string Int32Name = "System.Int32, " + CoreLib;
    public const string MeshList = "System.Collections.Generic.List`1[[Data.GameData+MeshData, " + Lib + "]]";
    public const string VectorList = "System.Collections.Generic.List`1[[Data.GameData+Vector3, " + Lib + "]]";
    public const string Table = "System.Collections.Generic.Dictionary`2[[" + Int32Name + "],[" + MeshList + ", " + CoreLib + "]]";
    public const string Pair = "System.Collections.Generic.KeyValuePair`2[[" + Int32Name + "],[" + MeshList + ", " + CoreLib + "]]";
    public const string Comparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + Int32Name + "]]";

    /// <summary>A member: its name, its binary type (0 primitive, 1 string, 3 system class, 4 class) and the type's details.</summary>
    public readonly record struct M(string Name, byte Type, string? Class = null, byte Primitive = 0, int Library = 0)
    {
        public static M Int(string name) => new(name, 0, Primitive: 8);
        public static M Float(string name) => new(name, 0, Primitive: 11);
        public static M Str(string name) => new(name, 1);
        public static M Sys(string name, string type) => new(name, 3, type);
        public static M Own(string name, string type) => new(name, 4, type, Library: 2);
    }

    readonly List<byte> _bytes = new();

    public byte[] ToArray() => _bytes.ToArray();

    public NrbfBytes Header(int root = 1) => B(0).I(root).I(-1).I(1).I(0);
    public NrbfBytes Library(int id = 2, string name = Lib) => B(12).I(id).S(name);
    public NrbfBytes Class(int id, string name, int library, params M[] members)
    {
        B(library == 0 ? (byte)4 : (byte)5).I(id).S(name).I(members.Length);
        foreach (var m in members) S(m.Name);
        foreach (var m in members) B(m.Type);
        foreach (var m in members)
        {
            if (m.Type == 0) B(m.Primitive);
            else if (m.Type == 3) S(m.Class!);
            else if (m.Type == 4) S(m.Class!).I(m.Library);
        }
        return library == 0 ? this : I(library);
    }
    public NrbfBytes ClassWithId(int id, int metadata) => B(1).I(id).I(metadata);
    public NrbfBytes Array(int id, int length, byte type, string element, int library = 0)
    {
        B(7).I(id).B(0).I(1).I(length).B(type).S(element);
        return type == 4 ? I(library) : this;
    }
    public NrbfBytes Str(int id, string value) => B(6).I(id).S(value);
    public NrbfBytes Ref(int id) => B(9).I(id);
    public NrbfBytes Null() => B(10);
    public NrbfBytes Nulls(byte count) => B(13).B(count);
    public NrbfBytes End() => B(11);

    public NrbfBytes B(byte value)
    {
        _bytes.Add(value);
        return this;
    }

    public NrbfBytes I(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    public NrbfBytes F(params float[] values)
    {
        Span<byte> b = stackalloc byte[4];
        foreach (float v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            _bytes.AddRange(b.ToArray());
        }
        return this;
    }

    public NrbfBytes S(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        uint n = (uint)utf8.Length;
        for (; n >= 0x80; n >>= 7) _bytes.Add((byte)(n | 0x80));
        _bytes.Add((byte)n);
        _bytes.AddRange(utf8);
        return this;
    }

    /// <summary>The root and its section up to the table: ids 1 (root), 2 (library), 3 (section), 4 (table).</summary>
    public static NrbfBytes Opening(bool current = false)
    {
        var b = new NrbfBytes().Header().Library()
            .Class(1, "Data.SaveDatas", 2, M.Own("gameData", "Data.GameData")).Ref(3)
            .Class(3, "Data.GameData", 2, M.Sys("DicMeshDatas", Table), M.Sys("curMeshData", MeshList)).Ref(4);
        return current ? b.Ref(5) : b.Null();
    }
}
