using System.Runtime.CompilerServices;

namespace Swirl.Game;

/// <summary>
/// The serialised state of a list in data.bin: its backing array (its whole capacity), its count and its change
/// counter, as a standard encoder writes them. Reading a file puts the same state back, so a file read and
/// written again comes out byte for byte the same.
/// </summary>
static class ListFields<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
    public static extern ref T[] Items(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
    public static extern ref int Size(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(List<T> list);
}

/// <summary>The change counter of a table, which data.bin carries beside its entries.</summary>
static class TableFields<TKey, TValue> where TKey : notnull
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(Dictionary<TKey, TValue> table);
}
