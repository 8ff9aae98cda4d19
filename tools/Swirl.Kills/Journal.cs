namespace Swirl.Tools;

/// <summary>One step of the game's save journal: what it was about to do to its files.</summary>
sealed record JournalStep(string Kind, int Thread, string Path, string To, string? Digest, byte[]? Bytes);

/// <summary>
/// The files of a data directory as a map from path (relative, with '/') to content digest, and what the game's
/// journal says it did to them: replaying every step gives the files as they are if each step was taken; leaving
/// out the last step of a thread gives them as they are if that step had not been taken when the game was killed.
/// </summary>
sealed class FileModel
{
    public readonly Dictionary<string, string> Files;

    public FileModel(Dictionary<string, string> files) => Files = new(files, StringComparer.Ordinal);

    public FileModel Copy() => new(Files);

    public static List<JournalStep> Read(string journal, string dataDir)
    {
        var steps = new List<JournalStep>();
        if (!File.Exists(journal)) return steps;
        var text = File.ReadAllText(journal);
        // A line cut short by the kill is not a step that was taken.
        int end = text.LastIndexOf('\n');
        if (end < 0) return steps;
        string root = System.IO.Path.GetFullPath(dataDir).TrimEnd('/') + "/";
        foreach (var line in text[..end].Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length < 5 || !f[2].StartsWith(root, StringComparison.Ordinal)) continue;
            string Rel(string p) => p.Length == 0 ? "" : p.StartsWith(root, StringComparison.Ordinal) ? p[root.Length..] : "/" + p;
            string? digest = f[0] == "write" && f.Length >= 7 ? f[5] : null;
            byte[]? bytes = f[0] == "write" && f.Length >= 7 && f[6].Length > 0 ? Convert.FromBase64String(f[6]) : null;
            steps.Add(new JournalStep(f[0], int.Parse(f[1]), Rel(f[2]), Rel(f[3]), digest, bytes));
        }
        return steps;
    }

    public void Apply(JournalStep s)
    {
        switch (s.Kind)
        {
            case "write": Files[s.Path] = s.Digest!; break;
            case "replace":
            case "move":
                if (Files.Remove(s.Path, out var d)) Files[s.To] = d;
                break;
            case "delete": Files.Remove(s.Path); break;
            case "dirmove":
                foreach (var key in Files.Keys.Where(k => k.StartsWith(s.Path + "/", StringComparison.Ordinal)).ToArray())
                {
                    Files.Remove(key, out var v);
                    Files[s.To + key[s.Path.Length..]] = v!;
                }
                break;
            case "deltree":
                foreach (var key in Files.Keys.Where(k => k.StartsWith(s.Path + "/", StringComparison.Ordinal)).ToArray()) Files.Remove(key);
                break;
        }
    }

    /// <summary>
    /// Every state the files may be in after the kill: all steps taken, or all but the last step of one thread
    /// (each thread takes its steps one after another, so only its last one can have been under way).
    /// </summary>
    public static List<FileModel> Outcomes(FileModel start, List<JournalStep> steps)
    {
        var lastOfThread = steps.Select((s, i) => (s.Thread, i)).GroupBy(x => x.Thread).Select(g => g.Max(x => x.i)).ToHashSet();
        var all = start.Copy();
        foreach (var s in steps) all.Apply(s);
        var outcomes = new List<FileModel> { all };
        foreach (int skip in lastOfThread)
        {
            var m = start.Copy();
            for (int i = 0; i < steps.Count; i++) if (i != skip) m.Apply(steps[i]);
            outcomes.Add(m);
        }
        return outcomes;
    }

    /// <summary>
    /// The states the files went through on the way with every step taken but the last of each thread: a creation
    /// whole in any of them was complete before the kill.
    /// </summary>
    public static IEnumerable<FileModel> SureStates(FileModel start, List<JournalStep> steps)
    {
        var lastOfThread = steps.Select((s, i) => (s.Thread, i)).GroupBy(x => x.Thread).Select(g => g.Max(x => x.i)).ToHashSet();
        var m = start.Copy();
        yield return m.Copy();
        for (int i = 0; i < steps.Count; i++)
        {
            if (lastOfThread.Contains(i)) continue;
            m.Apply(steps[i]);
            yield return m.Copy();
        }
    }
}
