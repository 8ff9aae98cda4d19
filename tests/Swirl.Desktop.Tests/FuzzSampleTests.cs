using CsCheck;
using Swirl.Fuzz;

namespace Swirl.Desktop.Tests;

/// <summary>
/// A small, fixed sample of the fuzzing run for every reader of outside data, and every input that ever found a
/// fault in one (fuzz/faults), tried again on each test run. The long run is its own program (see the README).
/// </summary>
public class FuzzSampleTests
{
    public static TheoryData<string> ReaderNames => new(Readers.All.Select(r => r.Name));

    [Theory, MemberData(nameof(ReaderNames))]
    public void EveryReaderKeepsItsPromiseOnASeededSampleAndOnEveryInputThatEverFoundAFault(string name)
    {
        var reader = Readers.All.Single(r => r.Name == name);
        var faults = new List<string>();
        foreach (var file in FaultCorpus.Inputs(name))
        {
            var input = File.ReadAllBytes(file);
            // Some of these once made a reader allocate gigabytes for a few bytes of file.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { reader.Check(input); }
            catch (Exception e) { faults.Add($"{Path.GetFileName(file)}: {e.GetType().Name}: {e.Message}"); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 64L << 20) faults.Add($"{Path.GetFileName(file)}: allocated {allocated >> 20} MB");
        }
        var pcg = new PCG(7, 20240229);
        for (int i = 0; i < 300; i++)
        {
            var input = reader.Inputs.Generate(pcg, null!, out _);
            try { reader.Check(input); }
            catch (Exception e) { faults.Add($"sample {i} ({Convert.ToBase64String(input)}): {e.GetType().Name}: {e.Message}"); }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void EveryFolderOfFaultsNamesAReaderSoNoneGoesUntried()
    {
        var readers = Readers.All.Select(r => FaultCorpus.FolderOf(r.Name)).ToHashSet();
        Assert.All(Directory.GetDirectories(FaultCorpus.Directory), dir => Assert.Contains(dir, readers));
    }
}
