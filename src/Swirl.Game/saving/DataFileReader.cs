using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection.Metadata;
using Data;

namespace Swirl.Game;

/// <summary>
/// Reads data.bin: decodes the MS-NRBF stream and maps its records back into our classes, checking each record's
/// type and members. A stream that does not hold a <see cref="SaveDatas"/> graph of the expected shape is an
/// <see cref="InvalidDataException"/>; a broken level entry or strand inside the table costs only itself, with a
/// warning. Shared objects stay shared (the strands being recorded are also the table's entry for their level).
/// </summary>
sealed class DataFileReader
{
    /// <summary>Largest data.bin read; the recorder is off, so a real file is a few hundred bytes.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>
    /// Most array elements and table buckets a file may claim in all, so a hostile file cannot make us allocate
    /// much: a slot costs up to some 30 bytes once read (its record, a particle or a table entry), so this keeps a
    /// file of a few bytes under 32 MB, and it is still twenty times 30 levels of 5 strands of 300 particles.
    /// </summary>
    public const long MaxSlots = 1L << 20;

    // The default comparer of 32-bit keys, the one the table is written with.
    static readonly Type DefaultComparerType = EqualityComparer<int>.Default.GetType();

    readonly List<string> _warnings;
    readonly Dictionary<SerializationRecord, object> _mapped = new(ReferenceEqualityComparer.Instance);
    long _slots;
    TypeName? _vectorTypeName;

    DataFileReader(List<string> warnings) => _warnings = warnings;

    /// <summary>The root record held by <paramref name="bytes"/>; problems that cost one entry go to <paramref name="warnings"/>.</summary>
    public static SaveDatas Decode(byte[] bytes, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(warnings);
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"the file has {bytes.Length} bytes, more than the {MaxFileBytes} a data file may have");
        try
        {
            var root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false));
            return new DataFileReader(warnings).Root(root);
        }
        catch (InvalidDataException) { throw; }
        catch (DataFileLimitException e) { throw new InvalidDataException(e.Message, e); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException(e.GetType().Name + ": " + e.Message, e);
        }
    }

    SaveDatas Root(SerializationRecord record)
    {
        var root = Class(record, typeof(SaveDatas), "gameData");
        var saveDatas = new SaveDatas();
        if (root.GetClassRecord("gameData") is { } section) saveDatas.gameData = Section(section);
        else
        {
            Warn("the data file has no mesh section; it is read as empty");
            saveDatas.gameData.Init();
        }
        return saveDatas;
    }

    GameData Section(ClassRecord record)
    {
        Class(record, typeof(GameData), "DicMeshDatas", "curMeshData");
        var section = new GameData();
        if (record.GetClassRecord("DicMeshDatas") is { } table) section.MeshTable = Table(table);
        else
        {
            Warn("the data file has no mesh table; it is read as empty");
            section.Init();
        }
        if (record.GetClassRecord("curMeshData") is { } current)
        {
            try { section.CurrentMeshData = MeshList(current); }
            catch (Exception e) when (IsEntryProblem(e)) { Warn("the strands being recorded are dropped: " + e.Message); }
        }
        return section;
    }

    Dictionary<int, List<GameData.MeshData>> Table(ClassRecord record)
    {
        Class(record, typeof(Dictionary<int, List<GameData.MeshData>>), ["Version", "Comparer", "HashSize"], ["KeyValuePairs"]);
        int version = record.GetInt32("Version");
        if (record.GetClassRecord("Comparer") is { } comparer) Class(comparer, DefaultComparerType);
        int hashSize = record.GetInt32("HashSize");
        if (hashSize < 0) throw new InvalidDataException($"the mesh table claims {hashSize} buckets");
        Spend(hashSize, "the mesh table's buckets");

        var table = new Dictionary<int, List<GameData.MeshData>>(hashSize);
        // A table that never held an entry is written without its pairs.
        if (hashSize > 0)
        {
            if (record.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairs)
                throw new InvalidDataException("the mesh table has buckets but no entries");
            Array(pairs, typeof(KeyValuePair<int, List<GameData.MeshData>>[]), "the mesh table's entries");
            foreach (var pair in pairs.GetArray())
            {
                if (pair is null)
                {
                    Warn("an empty entry of the mesh table is skipped");
                    continue;
                }
                int? level = null;
                try
                {
                    var entry = Class(pair, typeof(KeyValuePair<int, List<GameData.MeshData>>), "key", "value");
                    level = entry.GetInt32("key");
                    if (table.ContainsKey(level.Value))
                    {
                        Warn($"level {Text(level.Value)} is in the mesh table twice; the first entry is kept");
                        continue;
                    }
                    table.Add(level.Value, entry.GetClassRecord("value") is { } list ? MeshList(list) : null!);
                }
                catch (Exception e) when (IsEntryProblem(e))
                {
                    Warn((level is int l ? $"the strands of level {Text(l)}" : "an entry of the mesh table") + " are skipped: " + e.Message);
                }
            }
        }
        TableFields<int, List<GameData.MeshData>>.Version(table) = version;
        return table;
    }

    List<GameData.MeshData> MeshList(ClassRecord record)
    {
        if (_mapped.TryGetValue(record, out var known)) return (List<GameData.MeshData>)known;
        var list = OpenList<GameData.MeshData>(record, "a strand list", out var items, out int size);
        var elements = items.GetArray();
        for (int i = 0; i < size; i++)
        {
            if (elements[i] is not { } element)
            {
                list.Add(null!);
                continue;
            }
            try { list.Add(Strand(element)); }
            catch (Exception e) when (IsEntryProblem(e)) { Warn($"strand {Text(i)} of a level is skipped: {e.Message}"); }
        }
        ListFields<GameData.MeshData>.Version(list) = record.GetInt32("_version");
        _mapped[record] = list;
        return list;
    }

    GameData.MeshData Strand(SerializationRecord element)
    {
        if (_mapped.TryGetValue(element, out var known)) return (GameData.MeshData)known;
        var record = Class(element, typeof(GameData.MeshData), "RenderColor1", "RenderColor2", "Particles");
        var strand = new GameData.MeshData
        {
            RenderColor1 = record.GetString("RenderColor1"),
            RenderColor2 = record.GetString("RenderColor2"),
            Particles = record.GetClassRecord("Particles") is { } particles ? Particles(particles) : null,
        };
        _mapped[element] = strand;
        return strand;
    }

    List<GameData.Vector3> Particles(ClassRecord record)
    {
        if (_mapped.TryGetValue(record, out var known)) return (List<GameData.Vector3>)known;
        var list = OpenList<GameData.Vector3>(record, "a particle list", out var items, out int size);
        if (items.Length > 0)
        {
            // The whole backing array is carried, unused capacity too; it is put back as it was.
            var elements = items.GetArray();
            var backing = ListFields<GameData.Vector3>.Items(list);
            for (int i = 0; i < elements.Length; i++)
            {
                if (elements[i] is not { } element)
                {
                    if (i < size) throw new InvalidDataException($"particle {Text(i)} is missing");
                    continue;
                }
                backing[i] = Particle(element, i);
            }
            ListFields<GameData.Vector3>.Size(list) = size;
        }
        ListFields<GameData.Vector3>.Version(list) = record.GetInt32("_version");
        _mapped[record] = list;
        return list;
    }

    GameData.Vector3 Particle(SerializationRecord element, int index)
    {
        if (element is not ClassRecord record) throw new InvalidDataException($"particle {Text(index)} is a {element.RecordType} record");
        // Every particle after the first points at the first one's description, so one check serves them all.
        if (!ReferenceEquals(record.TypeName, _vectorTypeName))
        {
            Class(record, typeof(GameData.Vector3), "x", "y", "z");
            _vectorTypeName = record.TypeName;
        }
        return new GameData.Vector3(record.GetSingle("x"), record.GetSingle("y"), record.GetSingle("z"));
    }

    /// <summary>
    /// A new list with the capacity of the record's backing array, which is checked against the record's count and
    /// the file's budget. An empty one shares the list type's own empty array, as every new list does.
    /// </summary>
    List<T> OpenList<T>(ClassRecord record, string what, out SZArrayRecord<SerializationRecord> items, out int size)
    {
        Class(record, typeof(List<T>), "_items", "_size", "_version");
        if (record.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> array)
            throw new InvalidDataException(what + " has no element array");
        Array(array, typeof(T[]), what);
        size = record.GetInt32("_size");
        if (size < 0 || size > array.Length)
            throw new InvalidDataException($"{what} claims {Text(size)} elements in an array of {Text(array.Length)}");
        items = array;
        return array.Length == 0 ? new List<T>() : new List<T>(array.Length);
    }

    // ---- checks ----------------------------------------------------------------------------------

    static ClassRecord Class(SerializationRecord record, Type type, params string[] members) => Class(record, type, members, []);

    /// <summary>The record as a class record of <paramref name="type"/> with exactly these members (the optional ones may be absent).</summary>
    static ClassRecord Class(SerializationRecord record, Type type, string[] members, string[] optional)
    {
        if (record is not ClassRecord c || !c.TypeNameMatches(type))
            throw new InvalidDataException($"expected a {Name(type)} record, found {record.RecordType} {record.TypeName.FullName}");
        int count = 0;
        foreach (string name in c.MemberNames)
        {
            count++;
            if (System.Array.IndexOf(members, name) < 0 && System.Array.IndexOf(optional, name) < 0)
                throw new InvalidDataException($"{Name(type)} has an unknown member \"{name}\"");
        }
        foreach (string name in members)
            if (!c.HasMember(name)) throw new InvalidDataException($"{Name(type)} has no member \"{name}\"");
        return c;
    }

    void Array(SZArrayRecord<SerializationRecord> array, Type type, string what)
    {
        if (!array.TypeNameMatches(type))
            throw new InvalidDataException($"{what} is an array of {array.TypeName.FullName}");
        Spend(array.Length, what);
    }

    void Spend(long slots, string what)
    {
        _slots += slots;
        if (_slots > MaxSlots)
            throw new DataFileLimitException($"{what} would take the file past the {MaxSlots} elements a data file may hold");
    }

    static bool IsEntryProblem(Exception e) =>
        e is InvalidDataException or InvalidOperationException or KeyNotFoundException or InvalidCastException;

    static string Name(Type type) => type.IsGenericType ? type.Name : type.FullName ?? type.Name;

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    void Warn(string message) => _warnings.Add(message);
}

/// <summary>A file that claims more than a data file may hold: the whole file is refused, not one entry.</summary>
sealed class DataFileLimitException(string message) : Exception(message);
