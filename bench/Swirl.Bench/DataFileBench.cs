/*
 * Compares the project's data.bin encoder and decoder with .NET's NrbfDecoder on the same bytes.
 * Graph builds the two cases, and Setup encodes the chosen one once so that both decode benchmarks
 * read identical input. Quick times the calls in pairs through QuickRun, prints a table and judges
 * the ratios. SaveCallMs separately measures how long BinaryFile.SaveData holds its caller, since
 * the write goes on in another thread.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Data;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// data.bin: our encoder, and our reader (the reference decoder plus the checked mapping into our classes)
/// against the reference decoder alone on the same bytes, for the fresh file the game writes and for a table of
/// 30 levels of 5 strands of 300 particles.
/// </summary>
[MemoryDiagnoser]
public class DataFileBench
{
    [Params("fresh", "30x5x300")]
    public string Case = "fresh";

    SaveDatas _graph = null!;
    byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _graph = Graph(Case);
        _bytes = DataFileWriter.Encode(_graph);
    }

    [Benchmark]
    public byte[] Encode() => DataFileWriter.Encode(_graph);

    [Benchmark(Baseline = true)]
    public SerializationRecord ReferenceDecoder() => NrbfDecoder.Decode(new MemoryStream(_bytes));

    [Benchmark]
    public SaveDatas OurDecode() => DataFileReader.Decode(_bytes, []);

    internal static SaveDatas Graph(string name)
    {
        var root = new SaveDatas();
        root.gameData.Init();
        // An initialised root is the whole fresh case; any other name gets the large table of 30 ×
        // 5 × 300 = 45,000 particles.
        if (name == "fresh") return root;
        var g = root.gameData;
        // The fixed seed gives each call the same coordinates, so separately built graphs hold
        // equal data.
        var rng = new Random(9);
        for (int level = 1; level <= 30; level++)
        {
            // Each level keeps this order: the overload without arguments, one call per strand,
            // then StopRecordMeshData with the level's number.
            g.RecordMeshData();
            for (int strand = 0; strand < 5; strand++)
            {
                var particles = new List<System.Numerics.Vector3>(300);
                for (int i = 0; i < 300; i++)
                    particles.Add(new((float)rng.NextDouble(), i * 0.01f, (float)rng.NextDouble()));
                g.RecordMeshData(new Color(strand / 5f, level / 30f, 0.4f), Color.white, particles);
            }
            g.StopRecordMeshData(level);
        }
        return root;
    }

    const double DecodeRatioGoal = 1.5;
    const double EncodeRatioGoal = 1.0;
    const double FrameBudgetMs = 1000.0 / 60;

    /// <summary>Paired batches of each call in one run, quoted as ratios to the reference decoder.</summary>
    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("data.bin (quick run; every figure from this one run)");
        Console.WriteLine($"{"case",-10}{"bytes",10}{"encode µs",12}{"decoder µs",12}{"ours µs",10}{"ours/decoder",14}{"encode/decoder",16}");
        bool allMet = true;
        var goals = new List<(string text, bool met)>();
        // Goals are held back until the table and the save figure are printed, so their lines do
        // not break up the rows.
        void Goal(string text, bool met)
        {
            allMet &= met;
            goals.Add((text, met));
        }
        foreach (string name in new[] { "fresh", "30x5x300" })
        {
            var graph = Graph(name);
            var bytes = DataFileWriter.Encode(graph);
            var (ours, decoder, decodeRatio) = QuickRun.TimePaired(() => DataFileReader.Decode(bytes, []), () => NrbfDecoder.Decode(new MemoryStream(bytes)));
            // The encoder is paired with a decoder timing of its own, which is dropped here. The
            // printed encode ratio therefore need not equal the quotient of the two printed
            // columns.
            var (encode, _, encodeRatio) = QuickRun.TimePaired(() => DataFileWriter.Encode(graph), () => NrbfDecoder.Decode(new MemoryStream(bytes)));
            Console.WriteLine(string.Create(ci,
                $"{name,-10}{bytes.Length,10}{encode / 1000,12:F1}{decoder / 1000,12:F1}{ours / 1000,10:F1}{decodeRatio,14:F2}{encodeRatio,16:F2}"));
            Goal(string.Create(ci, $"{name}: our decode is {decodeRatio:F2} × the reference decoder alone (goal at most {DecodeRatioGoal})"), decodeRatio <= DecodeRatioGoal);
            Goal(string.Create(ci, $"{name}: our encode is {encodeRatio:F2} × the reference decoder alone (goal at most {EncodeRatioGoal})"), encodeRatio <= EncodeRatioGoal);
        }

        double call = SaveCallMs(Graph("30x5x300"));
        Console.WriteLine(string.Create(ci, $"asking for a background save of 30x5x300 holds the frame {call:F3} ms"));
        // A tenth of a 16.7 ms frame allows the call about 1.67 ms.
        Goal(string.Create(ci, $"the save's cost on the main thread is {call / FrameBudgetMs:F3} of the {FrameBudgetMs:F1} ms frame (goal at most 0.1)"), call <= FrameBudgetMs * 0.1);

        Console.WriteLine();
        Console.WriteLine("goals");
        foreach (var (text, met) in goals) Goals.Check(text, met);
        Console.WriteLine(allMet ? "all goals met" : "some goals missed (figures from a shared machine vary; run the full benchmark to confirm)");
    }

    /// <summary>Median time <see cref="BinaryFile.SaveData"/> takes to return, the write itself running on its own thread.</summary>
    static double SaveCallMs(SaveDatas graph)
    {
        using var host = new HeadlessHost();
        // BinaryFile is given no world or path here, so the host's world is made current before it
        // is created.
        host.World.MakeCurrent();
        var file = new BinaryFile();
        _ = file.SaveDatas;
        var bytes = DataFileWriter.Encode(graph);
        File.WriteAllBytes(Path.Combine(host.World.PersistentDataPath, BinaryFile.DataFileName), bytes);
        // Loading the file written above gives BinaryFile the large graph, so SaveData is timed on
        // that and not on a fresh table.
        file.LoadData();
        var times = new double[15];
        var watch = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            watch.Restart();
            file.SaveData();
            times[i] = watch.Elapsed.TotalMilliseconds;
            // The time is already taken; joining lets this write end before the next save starts,
            // so that the samples do not overlap.
            file.newThread!.Join();
        }
        return QuickRun.Median(times);
    }
}
