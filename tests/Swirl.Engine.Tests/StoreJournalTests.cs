/*
 * Runs two saves and a delete with the save journal open, then checks its tab-separated lines
 * against the files on disk. The journal serves the stores of the whole process, so it is opened
 * before the store is used, closed even when a step throws, and its lines are filtered by this
 * test's data directory. Field 0 is the operation and field 2 the path it works on.
 */
using System.Security.Cryptography;
using System.Text;

namespace Swirl.Engine.Tests;

/// <summary>The save journal: a line before every step the store takes on its files.</summary>
public class StoreJournalTests
{
    [Fact]
    public void EachWriteIsJournalledWithItsDigestAndJsonBytesBeforeItsRenameAndEachRemovalAfterThem()
    {
        using var dir = new TempDataDir();
        string journal = Path.Combine(dir.Root, "journal.txt");
        SaveJournal.Open(journal);
        try
        {
            var store = dir.Open();
            store.Save("money", 40.0);
            store.Save(dir["Mesh/3/flag"], true);
            store.Delete(dir["Mesh/3/flag"]);
        }
        finally { SaveJournal.Close(); }

        // Other tests' stores write meanwhile; only this folder's lines count.
        var lines = File.ReadAllLines(journal).Select(l => l.Split('\t')).Where(f => f[2].StartsWith(dir.Data, StringComparison.Ordinal)).ToArray();
        Assert.Equal(["write", "replace", "write", "replace", "delete"], lines.Select(f => f[0]));
        string def = dir["store/default.json"];
        Assert.Equal(def, lines[1][3]);
        // The replace takes its source from the temporary path the write named, which ties the two
        // lines together.
        Assert.Equal(lines[0][2], lines[1][2]);
        // The later steps touch another file, so these are still the bytes the first write line
        // described.
        var bytes = File.ReadAllBytes(def);
        Assert.Equal(bytes.Length.ToString(), lines[0][4]);
        Assert.Equal(Convert.ToHexString(SHA256.HashData(bytes)), lines[0][5]);
        Assert.Equal(bytes, Convert.FromBase64String(lines[0][6]));
        Assert.Contains("money", Encoding.UTF8.GetString(bytes));
        Assert.Equal(dir["Mesh/3/flag"], lines[4][2]);
    }
}
