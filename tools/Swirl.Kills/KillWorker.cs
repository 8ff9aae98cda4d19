using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Tools;

/// <summary>One data directory: the game played on it is killed at a chosen moment, then started again and checked, over and over.</summary>
sealed class KillWorker(int index, string parent, int seed, Tally tally, string? only = null)
{
    /// <summary>A moment to kill at: the line that announces it, and how long after it the kill may come (ms).</summary>
    sealed record Moment(string Name, Func<string, bool> Announces, int WithinMs);

    static readonly Moment[] Moments =
    [
        new("a level finishes", l => l.StartsWith("autoplay: level ", StringComparison.Ordinal) && l.Contains(" matched", StringComparison.Ordinal), 400),
        new("a creation is captured and written", l => l == "===>SaveAllSkinData", 250),
        new("a creation is decorated", l => l.StartsWith("autoplay: decorates creation", StringComparison.Ordinal), 400),
        new("a cone is bought", l => l == "autoplay: buys a cone", 80),
        new("the wheel spins", l => l.StartsWith("autoplay: spins the lucky draw", StringComparison.Ordinal), 200),
        new("the mystery box opens", l => l == "autoplay: opens the mystery box", 200),
        // A reward paid after its cost: the box's gems fly for some hundredths of a second of the headless run's
        // time, the wheel turns for a few tenths.
        new("the mystery box's gems fly", l => l.StartsWith("mystery box: a reward of ", StringComparison.Ordinal), 15),
        new("the wheel turns to its prize", l => l.StartsWith("lucky draw: the prize is ", StringComparison.Ordinal), 450),
        new("data.bin is first written", _ => false, 1500),
        new("any moment", _ => false, 4000),
    ];

    public static IEnumerable<string> MomentNames => Moments.Select(m => m.Name);

    /// <summary>Whether <paramref name="only"/> names some moment.</summary>
    public static bool Aims(string only) => Moments.Any(m => m.Name.Contains(only, StringComparison.Ordinal));

    // The moments this worker kills at: all, or those whose name holds the text asked for.
    readonly Moment[] _moments = only is null ? Moments : [.. Moments.Where(m => m.Name.Contains(only, StringComparison.Ordinal))];

    static readonly Regex TempName = new(@"^\..+\.[0-9a-f]{8}\.tmp$");

    readonly Random _rng = new(seed);
    readonly string _data = GameRun.NewDataDir(parent, "data" + index.ToString(CultureInfo.InvariantCulture));
    readonly string _journal = Path.Combine(parent, "journal" + index.ToString(CultureInfo.InvariantCulture) + ".txt");

    public void Run()
    {
        // The first start makes data.bin and the store; what a kill may find starts from there.
        Restart(out _);
        while (!tally.Done) Cycle();
    }

    void Cycle()
    {
        var before = Snapshot();
        var moment = _moments[_rng.Next(_moments.Length)];
        if (moment.Name.StartsWith("data.bin", StringComparison.Ordinal))
        {
            File.Delete(Path.Combine(_data, BinaryFile.DataFileName));
            before = Snapshot();
        }
        File.Delete(_journal);

        int delay = _rng.Next(moment.WithinMs + 1);
        var killAt = new ManualResetEventSlim(false);
        string killedWhile = moment.Name;
        int levelsDone = 0;
        bool timedFromStart = moment.Announces("") == false && (moment.Name.StartsWith("data.bin", StringComparison.Ordinal) || moment.Name == "any moment");
        var lines = new List<string>();
        tally.Run();
        using var game = GameRun.Start(["--data-dir", _data, "--headless", "--autoplay", "6", "--save-journal", _journal], line =>
        {
            lock (lines) lines.Add(line);
            if (killAt.IsSet || timedFromStart) return;
            if (line.StartsWith("autoplay: memory after level", StringComparison.Ordinal)) levelsDone++;
            // A moment that does not come in two levels gives way to the next one that does.
            var now = moment.Announces(line) ? moment
                : levelsDone >= 2 ? _moments.FirstOrDefault(m => m.Announces(line)) : null;
            if (now is null) return;
            killedWhile = now.Name;
            delay = _rng.Next(now.WithinMs + 1);
            killAt.Set();
        });
        var started = Stopwatch.StartNew();
        if (timedFromStart) killAt.Set();
        bool killed = false;
        while (!game.HasExited)
        {
            if (killAt.IsSet && started.ElapsedMilliseconds >= 0)
            {
                Thread.Sleep(delay);
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                    killed = true;
                }
                break;
            }
            Thread.Sleep(1);
            if (started.Elapsed > TimeSpan.FromMinutes(3)) { game.Kill(true); break; }
        }
        game.WaitForExit();
        if (!killed)
        {
            if (game.ExitCode != 0 || lines.Any(GameRun.IsWarningOrWorse))
                tally.Failure($"[{index}] a run that was not killed ended badly ({game.ExitCode}):\n" + string.Join("\n", lines.Where(GameRun.IsWarningOrWorse).Take(20)), 0, restart: true);
            Restart(out _);
            return;
        }
        tally.Kill(killedWhile);

        var steps = FileModel.Read(_journal, _data);
        var outcomes = FileModel.Outcomes(before.Model, steps);
        var after = Snapshot();
        var contents = new Dictionary<string, byte[]>(before.Contents, StringComparer.Ordinal);
        foreach (var s in steps) if (s.Bytes is { } b && s.Digest is { } d) contents[d] = b;
        int lost = CheckStore(after, outcomes, contents, killedWhile);

        if (!Restart(out var restartProblem))
            tally.Failure($"[{index}] the start after a kill while {killedWhile} failed: {restartProblem}", 0, restart: true);
        List<string> said;
        lock (lines) said = [.. lines];
        lost += CheckOwed(said, before.Raw.GetValueOrDefault(DefaultFile), after.Raw.GetValueOrDefault(DefaultFile), killedWhile);
        // Whatever that start said, the creations are owed all the same.
        lost += CheckCreations(before.Model, steps, killedWhile, said, after.Raw.GetValueOrDefault(DefaultFile));
        _ = lost;
    }

    // ---- the files ---------------------------------------------------------------------------------

    sealed record Files(FileModel Model, Dictionary<string, byte[]> Contents, Dictionary<string, byte[]> Raw);

    /// <summary>Every saved file (store, data.bin, creations) by relative path and digest; the bytes of the store's value files.</summary>
    Files Snapshot()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var contents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var raw = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(_data, path).Replace('\\', '/');
            if (!(rel.StartsWith("store/", StringComparison.Ordinal) || rel.StartsWith(CreationFiles.RootName + "/", StringComparison.Ordinal) || rel == BinaryFile.DataFileName)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); } catch (IOException) { continue; }
            string digest = Convert.ToHexString(SHA256.HashData(bytes));
            map[rel] = digest;
            if (rel.StartsWith("store/", StringComparison.Ordinal)) { contents[digest] = bytes; raw[rel] = bytes; }
        }
        return new Files(new FileModel(map), contents, raw);
    }

    static bool IsStoreValue(string rel) =>
        (rel.StartsWith("store/", StringComparison.Ordinal) || rel == BinaryFile.DataFileName) && !TempName.IsMatch(Path.GetFileName(rel));

    /// <summary>Each store file and data.bin as the kill left them, against what they may hold; the values that are neither old nor new.</summary>
    int CheckStore(Files after, List<FileModel> outcomes, Dictionary<string, byte[]> contents, string moment)
    {
        var paths = outcomes.SelectMany(o => o.Files.Keys).Concat(after.Model.Files.Keys).Where(IsStoreValue).Distinct().ToArray();
        int lost = 0, values = 0;
        foreach (var path in paths)
        {
            var allowed = outcomes.Select(o => o.Files.GetValueOrDefault(path)).Distinct().ToArray();
            var actual = after.Model.Files.GetValueOrDefault(path);
            values += path.EndsWith(".json", StringComparison.Ordinal) && actual is not null && Entries(contents.GetValueOrDefault(actual)) is { } e ? e.Count : 1;
            if (allowed.Contains(actual)) continue;
            int n = LostIn(actual is null ? null : contents.GetValueOrDefault(actual), allowed.Select(d => d is null ? null : contents.GetValueOrDefault(d)).ToArray());
            lost += n;
            tally.Failure($"[{index}] after a kill while {moment}, {path} holds neither its old nor its new content: {n} value(s) lost", n, restart: false);
        }
        tally.Checked(0, values);
        return lost;
    }

    /// <summary>The entries of a store value file: name → the entry's JSON text.</summary>
    static Dictionary<string, string>? Entries(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o) return null;
            return o.ToDictionary(kv => kv.Key, kv => kv.Value?.ToJsonString() ?? "null");
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>The entries whose value in <paramref name="actual"/> is in none of the versions the file may hold.</summary>
    static int LostIn(byte[]? actual, byte[]?[] versions)
    {
        var now = Entries(actual);
        var olds = versions.Select(Entries).Where(v => v is not null).Select(v => v!).ToArray();
        if (olds.Length == 0) return 1;
        if (now is null) return Math.Max(1, olds.Max(v => v.Count));
        var names = olds.SelectMany(v => v.Keys).Concat(now.Keys).Distinct();
        return names.Count(n => !olds.Any(v => v.GetValueOrDefault(n) == now.GetValueOrDefault(n)));
    }

    // ---- rewards paid after their cost ---------------------------------------------------------------

    const string DefaultFile = "store/default.json";
    static readonly Regex BeforeBox = new(@"^autoplay: before the box of (\d+) finished levels: (\d+) gems$");
    static readonly Regex BoxReward = new(@"^mystery box: a reward of (\d+) gems$");
    static readonly Regex BeforeSpin = new(@"^autoplay: before the spin: (\d+) gems, (\d+) stars, (\d+) advert spins, (\d+) cones$");
    static readonly Regex SpinPrize = new(@"^lucky draw: the prize is (an epic cone, or )?(\d+) gems");

    /// <summary>
    /// A box counted as opened, or a spin's cost taken, in what the kill left on disk must have its reward in the
    /// store once the game has started again: the gems, or the cone. The game's and the bot's log lines say what
    /// was owed and what the balances were before; a cone bought afterwards in the same run spends gems, so such a
    /// run is not judged. The values lost.
    /// </summary>
    int CheckOwed(List<string> said, byte[]? before, byte[]? killed, string moment)
    {
        var restarted = ReadStoreFile();
        var problems = new List<string>();
        int At(Regex r, int from = 0) => said.FindIndex(from, l => r.IsMatch(l));
        bool SpentAfter(int i) => said.Skip(i).Any(l => l == "autoplay: buys a cone");
        double Gems() => Number(restarted, "gem") ?? 0;

        var (boxJudged, boxProblem) = JudgeBox(said, before, killed, restarted);
        if (boxJudged) tally.Owed(box: true);
        if (boxProblem is not null) problems.Add(boxProblem);

        int spin = said.FindLastIndex(l => BeforeSpin.IsMatch(l));
        int prize = spin >= 0 ? At(SpinPrize, spin) : -1;
        if (prize >= 0 && !SpentAfter(spin))
        {
            var b = BeforeSpin.Match(said[spin]).Groups;
            double gems0 = double.Parse(b[1].Value, CultureInfo.InvariantCulture), stars0 = double.Parse(b[2].Value, CultureInfo.InvariantCulture);
            int spins0 = int.Parse(b[3].Value, CultureInfo.InvariantCulture), cones0 = int.Parse(b[4].Value, CultureInfo.InvariantCulture);
            bool paid = (Number(killed, "star") ?? 0) < stars0 - 0.5 || (Number(killed, "FreeSpinTimes") ?? 0) > spins0;
            var p = SpinPrize.Match(said[prize]).Groups;
            double gems = double.Parse(p[2].Value, CultureInfo.InvariantCulture);
            bool cone = p[1].Success && Count(restarted, "unlockedCones") > cones0;
            if (paid) tally.Owed(box: false);
            if (paid && !cone && Gems() < gems0 + gems)
                problems.Add($"a spin was paid for with {gems0} gems before it and a prize of {(p[1].Success ? "a cone or " : "")}{gems} gems, and the next start has {Gems()} gems{(p[1].Success ? $" and {Count(restarted, "unlockedCones")} cones" : "")}");
        }

        if (problems.Count == 0) return 0;
        // The bot's and the rewards' lines of the run, so a report shows what the game had done when it was killed.
        var told = said.Where(l => l.StartsWith("autoplay: ", StringComparison.Ordinal) || l.StartsWith("mystery box: ", StringComparison.Ordinal)
            || l.StartsWith("lucky draw: ", StringComparison.Ordinal)).TakeLast(40);
        tally.Failure($"[{index}] after a kill while {moment}: " + string.Join("; ", problems)
            + string.Create(CultureInfo.InvariantCulture, $"\n  store before the run: mysteryBoxOpened {Number(before, "mysteryBoxOpened")}, after the kill: {Number(killed, "mysteryBoxOpened")}, mysteryBoxOwed {Number(killed, "mysteryBoxOwed")}")
            + "\n  " + string.Join("\n  ", told), problems.Count, restart: false);
        return problems.Count;
    }

    /// <summary>
    /// The last box the bot opened in the run, against the default file before the run, as the kill left it and as
    /// the next start left it: whether that box was counted as opened by the kill (so its gems are owed), and what
    /// went missing if anything did.
    /// </summary>
    internal static (bool judged, string? problem) JudgeBox(List<string> said, byte[]? before, byte[]? killed, byte[]? restarted)
    {
        int box = said.FindLastIndex(l => BeforeBox.IsMatch(l));
        if (box < 0 || said.Skip(box).Any(l => l == "autoplay: buys a cone")) return (false, null);
        var boxSaid = BeforeBox.Match(said[box]).Groups;
        // The open mark is the count of finished levels whose box was opened: a box opened earlier in the same run
        // raised it too, so only the mark of this box's own levels says this one was opened.
        int boxOf = int.Parse(boxSaid[1].Value, CultureInfo.InvariantCulture);
        if (!((Number(before, "mysteryBoxOpened") ?? 0) < boxOf && Number(killed, "mysteryBoxOpened") >= boxOf)) return (false, null);
        double gems0 = double.Parse(boxSaid[2].Value, CultureInfo.InvariantCulture), gems = Number(restarted, "gem") ?? 0;
        int drawn = said.FindIndex(box, l => BoxReward.IsMatch(l));
        if (drawn < 0) return (true, "the mystery box was counted as opened and its reward was never drawn");
        int reward = int.Parse(BoxReward.Match(said[drawn]).Groups[1].Value, CultureInfo.InvariantCulture);
        return (true, gems < gems0 + reward ? $"the mystery box was opened with {gems0} gems for {reward} more, and the next start has {gems}" : null);
    }

    byte[]? ReadStoreFile()
    {
        try { return File.ReadAllBytes(Path.Combine(_data, DefaultFile)); }
        catch (IOException) { return null; }
    }

    /// <summary>A number the store keeps under a plain key, from the bytes of its default file.</summary>
    static double? Number(byte[]? json, string key) =>
        Entry(json, key) is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;

    static int Count(byte[]? json, string key) => Entry(json, key) is JsonArray a ? a.Count : 0;

    static JsonNode? Entry(byte[]? json, string key)
    {
        if (json is null) return null;
        try { return JsonNode.Parse(json)?[key]?["value"]; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    // ---- the next start ----------------------------------------------------------------------------

    /// <summary>Starts the game again for a few frames: it must end well with no warning and leave nothing half done.</summary>
    bool Restart(out string? problem)
    {
        tally.Run();
        var (code, lines) = GameRun.Run(["--data-dir", _data, "--headless", "--frames", "3"], TimeSpan.FromMinutes(2));
        var bad = lines.Where(GameRun.IsWarningOrWorse).ToArray();
        problem = code != 0 ? $"exit code {code}: {string.Join(" | ", bad.Take(5))}"
            : bad.Length > 0 ? string.Join(" | ", bad.Take(5))
            : Leftovers() is { } left ? "left behind: " + left
            : null;
        return problem is null;
    }

    string? Leftovers()
    {
        var left = Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_data, p))
            .Where(p => TempName.IsMatch(Path.GetFileName(p)) || p.Contains(".corrupt", StringComparison.Ordinal)).ToList();
        string root = CreationFiles.Root(_data);
        if (Directory.Exists(root)) left.AddRange(Directory.GetDirectories(root).Select(Path.GetFileName).Where(n => n!.StartsWith('.'))!);
        return left.Count == 0 ? null : string.Join(", ", left.Take(5));
    }

    // ---- the creations -----------------------------------------------------------------------------

    static readonly Regex Finished = new(@"^autoplay: level (\d+) matched ");
    static readonly Regex CreationFile = new(@"^Mesh/(\.?)(\d+)(?:\.(saving|old|deleting))?/(.+)$");

    /// <summary>
    /// After the next start: every creation that was whole before the kill is listed by the photo panel, each
    /// listed one is whole, and its strands all come from one save and every file from some save.
    /// </summary>
    int CheckCreations(FileModel start, List<JournalStep> steps, string moment, List<string> said, byte[]? killed)
    {
        // Creations whole in a state the files surely went through; one the game removed on purpose is not owed.
        var owed = new HashSet<int>();
        foreach (var state in FileModel.SureStates(start, steps))
            foreach (int level in Levels(state)) if (Whole(state, level)) owed.Add(level);
        foreach (var s in steps)
            if (s.Kind == "dirmove" && CreationFile.Match(s.Path + "/x") is { Success: true } a && a.Groups[1].Value == "" && s.To.EndsWith(".deleting", StringComparison.Ordinal))
                owed.Remove(int.Parse(a.Groups[2].Value, CultureInfo.InvariantCulture));

        // Every content each file of a creation had in any state on the way, in its folder or in the one it was saved in.
        var seen = new Dictionary<(int level, string name), HashSet<string>>();
        var strandSets = new Dictionary<int, HashSet<string>>();
        var m = start.Copy();
        void Note(FileModel state)
        {
            var byFolder = new Dictionary<(int, string), SortedDictionary<string, string>>();
            foreach (var (path, digest) in state.Files)
            {
                var c = CreationFile.Match(path);
                if (!c.Success) continue;
                int level = int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture);
                string name = c.Groups[4].Value;
                if (!seen.TryGetValue((level, name), out var set)) seen[(level, name)] = set = new();
                set.Add(digest);
                if (!IsStrandFile(name)) continue;
                var key = (level, c.Groups[3].Value);
                if (!byFolder.TryGetValue(key, out var files)) byFolder[key] = files = new(StringComparer.Ordinal);
                files[name] = digest;
            }
            foreach (var ((level, _), files) in byFolder)
            {
                if (!strandSets.TryGetValue(level, out var sets)) strandSets[level] = sets = new();
                sets.Add(string.Join(";", files.Select(kv => kv.Key + "=" + kv.Value)));
            }
        }
        Note(m);
        foreach (var s in steps) { m.Apply(s); Note(m); }

        var (listed, tiles, hostProblem) = PhotoPanel();
        var now = Snapshot().Model;
        var problems = new List<string>();
        if (hostProblem is not null) problems.Add("the photo panel could not be opened: " + hostProblem);
        foreach (int level in owed.Where(l => !listed.Contains(l)).Order()) problems.Add($"creation {level} was complete before the kill and is not listed");
        // A level the stored progress has moved past must have left its creation: the player never plays it again.
        int progress = (int)(Number(killed, "level") ?? 0);
        foreach (var line in said)
            if (Finished.Match(line) is { Success: true } f && int.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture) is int level
                && level < progress && !listed.Contains(level) && !owed.Contains(level))
                problems.Add($"creation {level} is lost: the stored level moved on to {progress} before it was on disk");
        if (tiles != listed.Count) problems.Add($"the photo panel shows {tiles} tiles for {listed.Count} creations");
        foreach (int level in listed)
        {
            if (CreationFiles.Check(CreationFiles.Dir(_data, level)) is { } why) { problems.Add($"listed creation {level} is not whole: {why}"); continue; }
            var strands = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (path, digest) in now.Files)
            {
                var c = CreationFile.Match(path);
                if (!c.Success || c.Groups[1].Value != "" || int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture) != level) continue;
                string name = c.Groups[4].Value;
                if (!seen.TryGetValue((level, name), out var known) || !known.Contains(digest))
                    problems.Add($"creation {level}: {name} holds content no save wrote");
                if (IsStrandFile(name)) strands[name] = digest;
            }
            string set = string.Join(";", strands.Select(kv => kv.Key + "=" + kv.Value));
            if (!strandSets.TryGetValue(level, out var sets) || !sets.Contains(set)) problems.Add($"creation {level} mixes strands of two saves");
        }
        tally.Checked(listed.Count, 0);
        if (problems.Count == 0) return 0;
        bool panel = hostProblem is not null || tiles != listed.Count;
        tally.Failure($"[{index}] after a kill while {moment}: " + string.Join("; ", problems), panel ? 0 : problems.Count, restart: panel);
        return problems.Count;
    }

    // The pour is kept with the strands it pours: both must come from one save.
    static bool IsStrandFile(string name) => name.EndsWith(CreationFiles.MeshSuffix, StringComparison.Ordinal) || name.StartsWith("Color_", StringComparison.Ordinal)
        || name == PourRecording.FileName;

    static IEnumerable<int> Levels(FileModel state) => state.Files.Keys
        .Select(p => CreationFile.Match(p)).Where(c => c.Success && c.Groups[1].Value == "")
        .Select(c => int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture)).Distinct();

    static bool Whole(FileModel state, int level)
    {
        string dir = CreationFiles.RootName + "/" + level.ToString(CultureInfo.InvariantCulture) + "/";
        bool Has(string name) => state.Files.ContainsKey(dir + name);
        if (!Has(CreationFiles.PictureName)) return false;
        int n = state.Files.Keys.Count(k => k.StartsWith(dir, StringComparison.Ordinal) && k.EndsWith(CreationFiles.MeshSuffix, StringComparison.Ordinal));
        for (int i = 0; i < n; i++)
            if (!Has(CreationFiles.MeshFile(i)) || !Has(CreationFiles.ColorFile(1, i)) || !Has(CreationFiles.ColorFile(2, i))) return false;
        return true;
    }

    /// <summary>The game's own start-up over the data directory, only reading it: the creations it lists and the tiles it builds.</summary>
    (HashSet<int> listed, int tiles, string? problem) PhotoPanel()
    {
        try
        {
            using var host = new HeadlessHost(GameScene.Build, _data);
            host.Store.ReadOnly = true;
            Content.Register(host.World);
            host.Start();
            host.Step();
            var gm = gameManager.Instance!;
            var listed = gm.listAllPhotos.Select(p => p.level).ToHashSet();
            // The panel builds its tiles as they scroll into view: opened and scrolled to its end, it shows them all.
            gm.objPhotoPanel.SetActive(true);
            host.Step();
            if (gm.photoContainer.GetComponentInParent<ScrollView>() is { } list) list.ScrollTo(list.MaxOffset);
            host.Step();
            int tiles = gm.photoContainer.GetComponentsInChildren<PhotoItem>(includeInactive: true).Length;
            // A copy that only reads says so when the start-up would save; anything else is a fault.
            var errors = host.Log.Entries.Where(e => e.Level >= LogLevel.Warning && !e.Message.Contains("only reads", StringComparison.Ordinal)).ToArray();
            return (listed, tiles, errors.Length == 0 ? null : string.Join(" | ", errors.Take(3).Select(e => e.Message)));
        }
        catch (Exception e)
        {
            return ([], 0, e.GetType().Name + ": " + e.Message);
        }
    }
}
