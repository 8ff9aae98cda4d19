using System.Diagnostics;
using System.Runtime.InteropServices;
using Data;

namespace Swirl.Game;

/// <summary>
/// Encodes a <see cref="SaveDatas"/> graph as one MS-NRBF stream, record for record as a standard encoder with
/// default settings writes it: objects in breadth-first order from the root, object ids from one counter that
/// every look-up advances, the first object of a class described in full and later ones pointing at it, value
/// types written in place under negative ids, and runs of null array elements folded into one record.
/// </summary>
sealed class DataFileWriter
{
    /// <summary>The root takes id 1, so the game's library, met next, always takes id 2.</summary>
    const int GameLibraryId = 2;

    static readonly NrbfMember[] SaveDatasMembers =
        [new("gameData", NrbfType.Class, DataFileTypes.GameData, LibraryId: GameLibraryId)];
    static readonly NrbfMember[] GameDataMembers =
        [new("DicMeshDatas", NrbfType.SystemClass, DataFileTypes.Table), new("curMeshData", NrbfType.SystemClass, DataFileTypes.MeshList)];
    static readonly NrbfMember[] TableMembers =
    [
        new("Version", NrbfType.Primitive, Primitive: NrbfPrimitive.Int32),
        new("Comparer", NrbfType.SystemClass, DataFileTypes.Comparer),
        new("HashSize", NrbfType.Primitive, Primitive: NrbfPrimitive.Int32),
        new("KeyValuePairs", NrbfType.SystemClass, DataFileTypes.TableEntries),
    ];
    // A table that never held an entry has no buckets, and then no pairs member at all.
    static readonly NrbfMember[] EmptyTableMembers = TableMembers[..3];
    static readonly NrbfMember[] TableEntryMembers =
        [new("key", NrbfType.Primitive, Primitive: NrbfPrimitive.Int32), new("value", NrbfType.SystemClass, DataFileTypes.MeshList)];
    static readonly NrbfMember[] MeshListMembers = ListMembers(DataFileTypes.MeshData);
    static readonly NrbfMember[] VectorListMembers = ListMembers(DataFileTypes.Vector3);
    static readonly NrbfMember[] MeshDataMembers =
    [
        new("RenderColor1", NrbfType.String),
        new("RenderColor2", NrbfType.String),
        new("Particles", NrbfType.SystemClass, DataFileTypes.VectorList),
    ];
    static readonly NrbfMember[] VectorMembers =
    [
        new("x", NrbfType.Primitive, Primitive: NrbfPrimitive.Single),
        new("y", NrbfType.Primitive, Primitive: NrbfPrimitive.Single),
        new("z", NrbfType.Primitive, Primitive: NrbfPrimitive.Single),
    ];

    static NrbfMember[] ListMembers(string element) =>
    [
        new("_items", NrbfType.Class, element + "[]", LibraryId: GameLibraryId),
        new("_size", NrbfType.Primitive, Primitive: NrbfPrimitive.Int32),
        new("_version", NrbfType.Primitive, Primitive: NrbfPrimitive.Int32),
    ];

    readonly NrbfWriter _out;
    readonly Queue<(object obj, int id)> _queue = new();
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    // Class name to the id of the record that described the class.
    readonly Dictionary<string, int> _described = new(StringComparer.Ordinal);
    int _next = 1;
    object? _previous;
    int _previousId;

    DataFileWriter(int capacity) => _out = new NrbfWriter(capacity);

    /// <summary>The bytes of data.bin for <paramref name="root"/>.</summary>
    public static byte[] Encode(SaveDatas root, int capacity = 4096)
    {
        ArgumentNullException.ThrowIfNull(root);
        var writer = new DataFileWriter(capacity);
        writer.Run(root);
        return writer._out.ToArray();
    }

    void Run(SaveDatas root)
    {
        int rootId = Id(root, out _);
        _out.Header(rootId);
        // The encoder meets the root's library before it writes the root.
        int library = Id(new object(), out _);
        Debug.Assert(library == GameLibraryId);
        _out.Library(library, DataFileTypes.Library);
        _queue.Enqueue((root, rootId));
        while (_queue.TryDequeue(out var next)) Write(next.obj, next.id);
        _out.End();
    }

    void Write(object obj, int id)
    {
        switch (obj)
        {
            case List<GameData.Vector3> particles: WriteList(particles, id, DataFileTypes.VectorList, VectorListMembers); break;
            case GameData.Vector3[] items: WriteItems(items, id); break;
            case GameData.MeshData strand when obj.GetType() == typeof(GameData.MeshData): WriteStrand(strand, id); break;
            case List<GameData.MeshData> strands: WriteList(strands, id, DataFileTypes.MeshList, MeshListMembers); break;
            case GameData.MeshData[] items when obj.GetType() == typeof(GameData.MeshData[]): WriteItems(items, id); break;
            case Dictionary<int, List<GameData.MeshData>> table: WriteTable(table, id); break;
            case KeyValuePair<int, List<GameData.MeshData>>[] pairs: WritePairs(pairs, id); break;
            case IEqualityComparer<int>: Describe(id, DataFileTypes.Comparer, [], 0); break;
            case GameData section when obj.GetType() == typeof(GameData): WriteSection(section, id); break;
            case SaveDatas root when obj.GetType() == typeof(SaveDatas): WriteRoot(root, id); break;
            default: throw new NotSupportedException("data.bin cannot hold a " + obj.GetType().FullName);
        }
    }

    void WriteRoot(SaveDatas root, int id)
    {
        Describe(id, DataFileTypes.SaveDatas, SaveDatasMembers, GameLibraryId);
        Reference(root.gameData);
    }

    void WriteSection(GameData section, int id)
    {
        Describe(id, DataFileTypes.GameData, GameDataMembers, GameLibraryId);
        Reference(section.MeshTable);
        Reference(section.CurrentMeshData);
    }

    void WriteTable(Dictionary<int, List<GameData.MeshData>> table, int id)
    {
        if (!ReferenceEquals(table.Comparer, EqualityComparer<int>.Default))
            throw new NotSupportedException("data.bin keeps its table with the default comparer only");
        // Asking for no room reports the bucket count without changing the table.
        int hashSize = table.EnsureCapacity(0);
        Describe(id, DataFileTypes.Table, hashSize > 0 ? TableMembers : EmptyTableMembers, 0);
        _out.Int32(TableFields<int, List<GameData.MeshData>>.Version(table));
        Reference(table.Comparer);
        _out.Int32(hashSize);
        if (hashSize > 0)
        {
            var pairs = new KeyValuePair<int, List<GameData.MeshData>>[table.Count];
            ((ICollection<KeyValuePair<int, List<GameData.MeshData>>>)table).CopyTo(pairs, 0);
            Reference(pairs);
        }
    }

    void WritePairs(KeyValuePair<int, List<GameData.MeshData>>[] pairs, int id)
    {
        _out.ClassArray(id, pairs.Length, NrbfType.SystemClass, DataFileTypes.TableEntry, 0);
        foreach (var pair in pairs)
        {
            Describe(ValueId(), DataFileTypes.TableEntry, TableEntryMembers, 0);
            _out.Int32(pair.Key);
            Reference(pair.Value);
        }
    }

    /// <summary>A list as its fields: the backing array, the count and the change counter.</summary>
    void WriteList<T>(List<T> list, int id, string typeName, NrbfMember[] members)
    {
        Describe(id, typeName, members, 0);
        Reference(ListFields<T>.Items(list));
        _out.Int32(list.Count);
        _out.Int32(ListFields<T>.Version(list));
    }

    void WriteItems(GameData.MeshData?[] items, int id)
    {
        _out.ClassArray(id, items.Length, NrbfType.Class, DataFileTypes.MeshData, GameLibraryId);
        int nulls = 0;
        foreach (var item in items)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }
            _out.Nulls(nulls);
            nulls = 0;
            Reference(item);
        }
        _out.Nulls(nulls);
    }

    void WriteStrand(GameData.MeshData strand, int id)
    {
        Describe(id, DataFileTypes.MeshData, MeshDataMembers, GameLibraryId);
        String(strand.RenderColor1);
        String(strand.RenderColor2);
        Reference(strand.Particles);
    }


    void WriteItems(GameData.Vector3[] items, int id)
    {
        _out.ClassArray(id, items.Length, NrbfType.Class, DataFileTypes.Vector3, GameLibraryId);
        foreach (ref readonly var v in items.AsSpan())
        {
            Describe(ValueId(), DataFileTypes.Vector3, VectorMembers, GameLibraryId);
            _out.Singles(v.x, v.y, v.z);
        }
    }

    // ---- records and ids ------------------------------------------------------------------------

    /// <summary>Opens an object: the class in full the first time it appears, a pointer to that record after.</summary>
    void Describe(int id, string typeName, NrbfMember[] members, int libraryId)
    {
        ref int first = ref CollectionsMarshal.GetValueRefOrAddDefault(_described, typeName, out bool known);
        if (known)
        {
            _out.ClassWithIdRecord(id, first);
            return;
        }
        first = id;
        _out.ClassWithTypes(id, typeName, members, libraryId);
    }

    /// <summary>A member or element held by reference: null, or a pointer to an object written later.</summary>
    void Reference(object? value)
    {
        if (value is null)
        {
            _out.Null();
            return;
        }
        int id = Id(value, out bool isNew);
        if (isNew) _queue.Enqueue((value, id));
        _out.Reference(id);
    }

    /// <summary>A string member: written in place the first time, referred to after.</summary>
    void String(string? value)
    {
        if (value is null)
        {
            _out.Null();
            return;
        }
        int id = Id(value, out bool isNew);
        if (isNew) _out.StringRecord(id, value);
        else _out.Reference(id);
    }

    /// <summary>
    /// An object's id: a new one for an object not met before. Every look-up takes a number from the counter,
    /// even one that finds an object already known, except a repeat of the object looked up last.
    /// </summary>
    int Id(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous))
        {
            isNew = false;
            return _previousId;
        }
        int candidate = _next++;
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, obj, out bool known);
        if (!known) id = candidate;
        isNew = !known;
        _previous = obj;
        _previousId = id;
        return id;
    }

    /// <summary>The id of a value written in place: the counter's next number, negated.</summary>
    int ValueId() => -_next++;
}
