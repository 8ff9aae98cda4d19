using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// A stand-in for the mesh-data controller behind data.bin, with the calls the creations make; it goes when the
// real controller lands.

/// <summary>The mesh-data controller behind data.bin; the recorder is switched off, so it holds no strands.</summary>
public sealed class DataController
{
    public void StartRecordMeshData() { }
    public void SaveMeshData(Color color1, Color color2, List<Vector3> list) { }
    public void StopRecordMeshData(int level) { }

    /// <summary>Calls <paramref name="callBack"/> once per recorded strand of <paramref name="level"/>: none are recorded.</summary>
    public void GetMeshData(int level, Action<Color, Color, List<Vector3>>? callBack) =>
        Log.Error("can't find data " + level);
}
