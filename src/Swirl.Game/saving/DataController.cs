using System.Numerics;
using Data;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The mesh-data controller behind data.bin. Making one loads or creates the file. The recorder is switched off:
/// its three operations take their arguments and do nothing, so in play the file keeps the empty table it was
/// created with.
/// </summary>
public sealed class DataController
{
    public BinaryFile binaryFile;
    public SaveDatas saveDatas;

    public DataController()
    {
        binaryFile = new BinaryFile();
        saveDatas = binaryFile.SaveDatas;
    }

    /// <summary>Saves the file on a background thread.</summary>
    public void Save() => binaryFile.SaveData();

    public void StartRecordMeshData() { }

    public void SaveMeshData(Color color1, Color color2, List<Vector3> list) { }

    public void StopRecordMeshData(int level) { }

    /// <summary>Calls <paramref name="callBack"/> once for each strand recorded for <paramref name="level"/>, in order.</summary>
    public void GetMeshData(int level, Action<Color, Color, List<Vector3>>? callBack)
    {
        var strands = saveDatas.gameData.GetMeshData(level);
        if (strands is null) return;
        foreach (var strand in strands)
        {
            if (strand is null) continue;
            // The file keeps the colours without a leading '#'; a text that does not parse is white.
            ColorText.TryParseHex(strand.RenderColor1, out var color1);
            ColorText.TryParseHex(strand.RenderColor2, out var color2);
            var particles = strand.Particles;
            var vectors = new List<Vector3>(particles?.Count ?? 0);
            if (particles is not null)
                foreach (var p in particles) vectors.Add(new Vector3(p.x, p.y, p.z));
            callBack?.Invoke(color1, color2, vectors);
        }
    }
}
