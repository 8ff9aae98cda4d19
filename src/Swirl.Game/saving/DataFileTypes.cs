namespace Swirl.Game;

/// <summary>The library and type names data.bin carries, as a standard encoder spells them.</summary>
static class DataFileTypes
{
    /// <summary>The game's own code library, as the stream's library record names it.</summary>
    public const string Library = "Swirl.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>The name under which system types are known to the format.</summary>
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string SaveDatas = "Data.SaveDatas";
    public const string GameData = "Data.GameData";
    public const string MeshData = "Data.GameData+MeshData";
    public const string Vector3 = "Data.GameData+Vector3";

    const string Int32 = "System.Int32, " + SystemLibrary;
    public const string MeshList = "System.Collections.Generic.List`1[[" + MeshData + ", " + Library + "]]";
    public const string VectorList = "System.Collections.Generic.List`1[[" + Vector3 + ", " + Library + "]]";
    public const string Table = "System.Collections.Generic.Dictionary`2[[" + Int32 + "],[" + MeshList + ", " + SystemLibrary + "]]";
    public const string TableEntry = "System.Collections.Generic.KeyValuePair`2[[" + Int32 + "],[" + MeshList + ", " + SystemLibrary + "]]";
    public const string TableEntries = TableEntry + "[]";
    public const string Comparer = "System.Collections.Generic.GenericEqualityComparer`1[[" + Int32 + "]]";
}
