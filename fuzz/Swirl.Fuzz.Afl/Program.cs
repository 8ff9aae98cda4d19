using System.Buffers.Binary;
using System.Diagnostics;
using SharpFuzz;
using Swirl.Engine;
using Swirl.Fuzz;

namespace Swirl.Fuzz.Afl;

/// <summary>
/// The coverage-guided run of the readers of outside data: afl-fuzz feeds one reader its inputs, and each goes to
/// the same check the hostile-input program makes of that reader, so both hold every reader to one promise. An input
/// that throws, breaks the promise or allocates more than the limit is a crash to afl-fuzz; one that runs past its
/// time limit is a hang. Run it through afl.sh beside it (see the README).
/// </summary>
public static class Program
{
    const string Usage = """
        Usage: Swirl.Fuzz.Afl READER                   read inputs from afl-fuzz (instrumented build only)
               Swirl.Fuzz.Afl READER FILE...           try the inputs in FILE... again and say what each does
               Swirl.Fuzz.Afl READER --seeds DIR       write the reader's first inputs into DIR
               Swirl.Fuzz.Afl READER --keep FILE NAME  keep FILE, as the reader saw it, as fuzz/faults/READER/NAME.bin
               Swirl.Fuzz.Afl --list                   name the readers
        All but the first run on the plain build.
        """;

    public static int Main(string[] args)
    {
        // The instrumented assemblies write their trace to memory that afl-fuzz hands over only inside the run, so
        // under afl-fuzz nothing of the game is touched before it: not even the list of readers.
        if (args is [var name] && !name.StartsWith('-'))
        {
            Reader? fuzzed = null;
            Fuzzer.OutOfProcess.Run(stream =>
            {
                fuzzed ??= Find(name) ?? throw new ArgumentException($"no reader \"{name}\"");
                using var input = new MemoryStream();
                stream.CopyTo(input);
                Check(fuzzed, AsRead(fuzzed, input.ToArray()));
            });
            return 0;
        }
        if (args is ["--list"])
        {
            foreach (var r in Readers.All) Console.WriteLine($"{FolderName(r),-30} {r.Name}");
            return 0;
        }
        if (args.Length < 2 || Find(args[0]) is not { } reader)
        {
            Console.Error.WriteLine(args.Length == 0 ? Usage : $"no reader \"{args[0]}\"; --list names them\n{Usage}");
            return 2;
        }
        if (args is [_, "--seeds", var dir]) return WriteSeeds(reader, dir);
        if (args is [_, "--keep", var found, var what]) return Keep(reader, found, what);
        return Replay(reader, args[1..]);
    }

    static Reader? Find(string name) => Readers.All.FirstOrDefault(r => FolderName(r) == name);

    /// <summary>A reader's name as its folder under fuzz/faults spells it, which names it here too.</summary>
    static string FolderName(Reader r) => Path.GetFileName(FaultCorpus.FolderOf(r.Name));

    /// <summary>
    /// The bytes the reader is given for an input. Checksums are mended first where a reader stops at a bad one, since
    /// afl-fuzz cannot mend them and nothing past the check would be seen: every chunk's CRC of a PNG, the CRC at a
    /// pour's end. (Broken PNG CRCs still reach the PNG reader through the store's own files, which take the bytes as
    /// they are; the pour reader's own check of its checksum is the CsCheck fuzzer's to try.)
    /// </summary>
    static byte[] AsRead(Reader reader, byte[] input)
    {
        switch (FolderName(reader))
        {
            case "png-picture":
                var png = (byte[])input.Clone();
                for (int pos = 8; pos + 12 <= png.Length;)
                {
                    uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
                    if (length > png.Length - pos - 12) break;
                    BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), Crc32.Of(png.AsSpan(pos + 4, 4 + (int)length)));
                    pos += 12 + (int)length;
                }
                return png;
            case "pour-file" when input.Length >= 8:
                var pour = (byte[])input.Clone();
                BinaryPrimitives.WriteUInt32LittleEndian(pour.AsSpan(pour.Length - 4), Crc32.Of(pour.AsSpan(0, pour.Length - 4)));
                return pour;
            default:
                return input;
        }
    }

    static void Check(Reader reader, byte[] input)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        reader.Check(input);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > Swirl.Fuzz.Program.AllocationLimit) throw new FuzzFault($"allocated {allocated >> 20} MB for {input.Length} bytes of input");
    }

    static int WriteSeeds(Reader reader, string dir)
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i < reader.Seeds.Length; i++) File.WriteAllBytes(Path.Combine(dir, $"seed-{i}.bin"), reader.Seeds[i]);
        return 0;
    }

    static int Keep(Reader reader, string found, string what)
    {
        string folder = FaultCorpus.FolderOf(reader.Name), kept = Path.Combine(folder, what + ".bin");
        if (what.Length == 0 || what.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '-')))
        {
            Console.Error.WriteLine($"name it with letters, digits and dashes, as \"claims-4096x4096-tiny-data\"");
            return 2;
        }
        if (File.Exists(kept))
        {
            Console.Error.WriteLine($"{kept} exists already");
            return 1;
        }
        byte[] input;
        try { input = File.ReadAllBytes(found); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{found} cannot be read ({e.Message})");
            return 1;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(kept, AsRead(reader, input));
        Console.WriteLine($"kept as {kept}");
        return 0;
    }

    static int Replay(Reader reader, string[] files)
    {
        int faults = 0;
        foreach (var file in files)
        {
            byte[] input;
            try { input = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.WriteLine($"{file}: cannot be read ({e.Message})");
                faults++;
                continue;
            }
            var clock = Stopwatch.StartNew();
            try
            {
                Check(reader, AsRead(reader, input));
                Console.WriteLine($"{file}: kept its promise ({input.Length} B, {clock.Elapsed.TotalMilliseconds:F1} ms)");
            }
            catch (Exception e)
            {
                faults++;
                Console.WriteLine($"{file}: FAULT after {clock.Elapsed.TotalMilliseconds:F1} ms: {e}");
            }
        }
        return faults == 0 ? 0 : 1;
    }
}
