using Swirl.Engine;

namespace Data;

/// <summary>The root record of data.bin.</summary>
[Serializable]
public class SaveDatas
{
    public GameData gameData;

    /// <summary>An empty section, not yet prepared: the file's loader calls <see cref="BaseData.Init"/> on it.</summary>
    public SaveDatas()
    {
        gameData = new GameData();
    }
}

/// <summary>A section of data.bin.</summary>
[Serializable]
public abstract class BaseData
{
    /// <summary>Prepares an empty section.</summary>
    public abstract void Init();
}

/// <summary>The recorded cream strands of each level.</summary>
[Serializable]
public class GameData : BaseData
{
    Dictionary<int, List<MeshData>>? DicMeshDatas;
    List<MeshData>? curMeshData;

    /// <summary>One recorded strand: its two render colours and its particles.</summary>
    [Serializable]
    public class MeshData
    {
        public string? RenderColor1;
        public string? RenderColor2;
        public List<Vector3>? Particles;
    }

    /// <summary>A particle position as the file keeps it.</summary>
    [Serializable]
    public struct Vector3
    {
        public float x;
        public float y;
        public float z;

        public Vector3(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }
    }

    public override void Init()
    {
        DicMeshDatas = new Dictionary<int, List<MeshData>>();
    }

    /// <summary>Begins recording a level.</summary>
    public void RecordMeshData()
    {
        curMeshData = new List<MeshData>();
    }

    /// <summary>Appends one strand to the level being recorded.</summary>
    public void RecordMeshData(Color color1, Color color2, List<System.Numerics.Vector3> vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        var particles = new List<Vector3>(vectors.Count);
        foreach (var v in vectors) particles.Add(new Vector3(v.X, v.Y, v.Z));
        (curMeshData ??= new List<MeshData>()).Add(new MeshData
        {
            RenderColor1 = ColorText.ToHexRGBA(color1),
            RenderColor2 = ColorText.ToHexRGBA(color2),
            Particles = particles,
        });
    }

    /// <summary>Files the level being recorded under <paramref name="level"/> (the list itself, not a copy).</summary>
    public void StopRecordMeshData(int level)
    {
        (DicMeshDatas ??= new Dictionary<int, List<MeshData>>())[level] = curMeshData!;
    }

    public void ClearMeshData()
    {
        curMeshData?.Clear();
    }

    /// <summary>The strands recorded for a level, or null (and an error line) when there are none.</summary>
    public List<MeshData>? GetMeshData(int level)
    {
        if (DicMeshDatas is not null && DicMeshDatas.TryGetValue(level, out var list)) return list;
        Log.Error("can't find data " + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return null;
    }

    // The file's reader and writer reach the private table through these.
    internal Dictionary<int, List<MeshData>>? MeshTable { get => DicMeshDatas; set => DicMeshDatas = value; }
    internal List<MeshData>? CurrentMeshData { get => curMeshData; set => curMeshData = value; }
}
