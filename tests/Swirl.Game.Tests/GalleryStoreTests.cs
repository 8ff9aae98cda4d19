using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The gallery's records on a store of their own.</summary>
public sealed class GalleryStoreTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempStore _temp = new();
    readonly GalleryStore _gallery;

    public GalleryStoreTests() =>
        _gallery = new GalleryStore(_temp.Dir, _temp.Store, _temp.Log, new SaveHealth(), BackgroundSaves.Of(_host.World));

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    static Texture2D Picture()
    {
        var t = new Texture2D(4, 4);
        t.PixelSpan.Fill(new Color32(10, 20, 30, 255));
        return t;
    }

    [Fact]
    public void RecordsFillTheSlotsInOrderAndComeBackAsWritten()
    {
        _gallery.Write(0, Picture(), new(3, 1, null, null, null), 1, 2);
        _gallery.Write(1, Picture(), new(7, 2, 4, (8, "00000000000000AB"), [2, 0, 4]), 1, 2);
        _gallery.Sync();

        Assert.Equal(2, _gallery.Count());
        Assert.Equal(((3, 1), (int?)null, false, (ValueTuple<int, ulong>?)null), (_gallery.Parts(0), _gallery.Cone(0), _gallery.IsProcedural(0), _gallery.Pour(0)));
        Assert.Equal(((7, 2), (int?)4, true), (_gallery.Parts(1), _gallery.Cone(1), _gallery.IsProcedural(1)));
        Assert.Equal([2, 0, 4, -1], Enumerable.Range(0, 4).Select(i => _gallery.Flavour(1, i)));
        Assert.Equal((8, 0xABUL), _gallery.Pour(1));
        Assert.Equal(4, _gallery.LoadPicture(1)!.width);
        Assert.Equal(((-1, -1), (int?)null), (_gallery.Parts(2), _gallery.Cone(2)));
        Assert.Contains(_temp.Log.Messages(), m => m.StartsWith("gallery record 1 saved: picture drawn in 1.0 ms", StringComparison.Ordinal));
    }
}
