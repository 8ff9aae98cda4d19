using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The replay view: a saved creation's pour played again on the counter as it was poured, the nozzle circling, the
/// stream falling and the cream stacking on the creation's cone, and a decorated creation's toppings dropping at the
/// end. The pour runs in a world of its own (<see cref="PourReplay"/>); the scene shows its strands and its nozzle.
/// It plays at the game's pace or twice that, skips to the end, and writes the pour as an animated picture beside the
/// frame loop. It only reads: nothing is saved or paid while it plays.
/// </summary>
public sealed class ReplayPanel : Behaviour
{
    const float Double = 2f;
    /// <summary>Recorded frames played in one frame at most, so a long hitch is not made up in one go.</summary>
    const int MaxFramesAFrame = 12;
    /// <summary>Milliseconds of a frame a skip spends playing the rest of the pour: it rushes to the end in a blink.</summary>
    const double SkipMsAFrame = 6;

    public gameManager gm = null!;
    public Text title = null!;
    public Image progress = null!;
    public Text speedLabel = null!;
    public Image speedBack = null!;
    public Text skipLabel = null!;
    public Text exportLabel = null!;
    public Image exportFill = null!;

    PourReplay? _replay;
    PourRecording? _pour;
    int _level, _cone;
    IReadOnlyList<int>? _decoration;
    Action? _back;
    readonly List<(GameObject shown, MeshFilter filter, CreamSkin from)> _strands = new();
    GameObject? _toppings;
    double _clock;
    float _toppingsLeft;
    bool _double, _skipping, _done, _sounding;
    int[] _pouringTaps = [];
    // What the scene showed before, put back when the replay ends.
    bool[] _conesShown = [];
    Vector3 _nozzleAt;
    Task? _export;
    float _exportShare;

    /// <summary>The pour and the toppings have been played to the end.</summary>
    public bool Done => _done;
    public PourReplay? Replay => _replay;
    /// <summary>The strands the scene shows, oldest first.</summary>
    public IEnumerable<MeshFilter> Shown => _strands.Select(s => s.filter);
    public bool Exporting => _export is { IsCompleted: false };

    /// <summary>
    /// Plays creation <paramref name="level"/>'s pour on cone <paramref name="cone"/>, with the toppings record
    /// <paramref name="decoration"/> (its place in the game's list, then each piece's colour) dropped at the end;
    /// <paramref name="back"/> puts back the view it came from.
    /// </summary>
    public void Play(int level, PourRecording pour, int cone, IReadOnlyList<int>? decoration, Action back)
    {
        Stop();
        _level = level;
        _pour = pour;
        _cone = cone;
        _decoration = decoration;
        _back = back;
        _double = false;
        var d = gm.dispenerScript;
        _nozzleAt = d.creamTap.position;
        _conesShown = [.. gm.cones.Select(c => c && c.gameObject.activeSelf)];
        for (int c = 0; c < gm.cones.Length; c++)
            if (gm.cones[c]) gm.cones[c].gameObject.SetActive(c == ValidCone(cone));
        title.text = Captions.Pick("回放 · 关卡", "Replay · Level ") + level.ToString(CultureInfo.InvariantCulture);
        gameObject.SetActive(true);
        Restart();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"replay {level}: playing {pour.FrameCount} frames ({pour.Duration:F1} s)"));
    }

    int ValidCone(int cone) => (uint)cone < (uint)gm.cones.Length && gm.cones[cone] ? cone : gm.coneID;

    void Restart()
    {
        ClearShown();
        _replay?.Dispose();
        _replay = new PourReplay(_pour!, World.Current!.LogSink);
        _clock = 0;
        _skipping = _done = false;
        _toppingsLeft = 0f;
        Refresh();
    }

    protected override void Update()
    {
        if (_replay is not { } replay) return;
        if (!replay.Finished) Advance(replay);
        else if (!_done) Finish();
        Mirror(replay);
        Refresh();
    }

    void Advance(PourReplay replay)
    {
        if (_skipping)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!replay.Finished && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < SkipMsAFrame) replay.Step();
            _clock = replay.Time;
            return;
        }
        // The game's own clock, so the replay holds still behind an advert as the game does.
        _clock += Time.deltaTime * (_double ? Double : 1f);
        for (int n = 0; n < MaxFramesAFrame && replay.Due(_clock); n++) replay.Step();
        if (!replay.Finished && _clock > replay.Time + 0.25) _clock = replay.Time;
    }

    /// <summary>The pour is over: its toppings drop on it, and then it is done.</summary>
    void Finish()
    {
        if (_toppings is null && Toppings() is { } t)
        {
            _toppings = Instantiate(t.template, Vector3.Zero, Quaternion.Identity);
            CreationExport.Paint(_toppings, t.colours);
            _toppingsLeft = gameManager.DecorationWait(t.template) / (_double ? Double : 1f);
            foreach (var drop in _toppings.GetComponentsInChildren<decoration>(true))
            {
                if (_skipping)
                {
                    // Skipped to the end: the pieces lie where they come to rest, with no drop.
                    drop.enabled = false;
                    foreach (var piece in drop.transform.Children) piece.gameObject.SetActive(true);
                }
                else if (_double)
                {
                    drop.speed /= Double;
                    drop.delay /= Double;
                }
            }
        }
        _toppingsLeft -= Time.deltaTime;
        if (_toppingsLeft <= 0f || _skipping) _done = true;
    }

    (GameObject template, IReadOnlyList<Color> colours)? Toppings()
    {
        if (_decoration is not { Count: > 0 } record || gm.decorations is not { } list || (uint)record[0] >= (uint)list.Length || !list[record[0]]) return null;
        return (list[record[0]], CreationExport.RecordColours(record));
    }

    /// <summary>Shows in the scene what the replay's world holds now: its strands, its nozzle, its taps and its sound.</summary>
    void Mirror(PourReplay replay)
    {
        var d = gm.dispenerScript;
        var skins = replay.Skins;
        while (_strands.Count < skins.Count)
        {
            var from = skins[_strands.Count];
            var go = new GameObject("replayStrand" + _strands.Count.ToString(CultureInfo.InvariantCulture));
            go.transform.SetParent(d.transform, false);
            go.layer = CreamDispenser.StrandLayer;
            var filter = go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sharedMaterial = from ? from.GetComponent<MeshRenderer>()?.sharedMaterial : null;
            _strands.Add((go, filter, from));
        }
        // A strand's mesh is the replay's own, drawn where the replay builds it: nothing is copied.
        foreach (var (_, filter, from) in _strands) filter.sharedMesh = from ? from.GetComponent<MeshFilter>()?.sharedMesh : null;
        d.creamTap.position = replay.Dispenser.creamTap.position;

        bool pouring = replay.Dispenser.IsPouring;
        int[] taps = pouring ? [.. replay.Dispenser.activeFlavorID.Distinct()] : [];
        if (!taps.SequenceEqual(_pouringTaps))
        {
            _pouringTaps = taps;
            d.ShowPouring(taps);
        }
        if (pouring != _sounding) Sound(pouring);
    }

    void Sound(bool on)
    {
        _sounding = on;
        if (SoundManager_VELTA._soundManager is not { } sound || !sound) return;
        if (on) sound.play("MakeIceCream");
        else sound.stop("MakeIceCream");
    }

    void Refresh()
    {
        if (_replay is not { } replay || _pour is not { } pour) return;
        progress.fillAmount = replay.Finished ? 1f : (float)Math.Clamp(replay.Time / Math.Max(1e-6, pour.Duration), 0, 1);
        speedLabel.text = _double ? "▶▶ 2×" : "▶ 1×";
        speedBack.color = _double ? FlavorBook.Hex("FFC93C") : FlavorBook.Hex("FFF8EE");
        skipLabel.text = _done ? Captions.Pick("再看一次", "Watch again") : Captions.Pick("跳到最后", "Skip to end");
        if (Exporting)
        {
            float share = Volatile.Read(ref _exportShare);
            exportFill.fillAmount = share;
            exportLabel.text = Captions.Pick("导出中 ", "Saving ") + (share * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
        }
        else
        {
            exportFill.fillAmount = 0f;
            exportLabel.text = Captions.Pick("导出动图", "Save as animation");
        }
    }

    /// <summary>The speed button: the game's pace, or twice that.</summary>
    public void ToggleSpeed()
    {
        _double = !_double;
        Refresh();
    }

    /// <summary>The skip button: rushes to the end; once there, plays the pour again from its first drop.</summary>
    public void SkipOrAgain()
    {
        if (_replay is null) return;
        if (_done) Restart();
        else _skipping = true;
        Refresh();
    }

    /// <summary>Back, or the back key: the view the replay came from, as it was.</summary>
    public void Back()
    {
        var back = _back;
        Stop();
        gameObject.SetActive(false);
        back?.Invoke();
    }

    /// <summary>
    /// Writes the pour as an animated PNG to the Exports folder beside the frame loop: the button fills as it goes,
    /// and a toast names the file when it is written (or says it failed).
    /// </summary>
    public void Export()
    {
        if (_pour is not { } pour || Exporting) return;
        int level = _level;
        string dataDir = Application.persistentDataPath;
        string path = Path.Combine(dataDir, CreationExport.Folder, ReplayFileName(level));
        var log = World.Current!.LogSink;
        var decorations = gm.decorations ?? [];
        var decoration = _decoration;
        var reports = gm.GetComponent<ExportReports>() ?? gm.gameObject.AddComponent<ExportReports>();
        string done = Captions.Pick("动图已保存到\n", "Animation saved to\n") + Notice.ShortPath(path);
        string failed = Captions.Pick("动图导出失败", "The animation could not be saved");
        Volatile.Write(ref _exportShare, 0f);
        _export = Task.Run(() =>
        {
            try
            {
                var saved = CreationExport.Load(dataDir, level, log, out var problem) ?? throw new InvalidDataException(problem);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var made = ReplayPicture.Make(pour, saved with { Decoration = decoration }, decorations,
                    progress: share => Volatile.Write(ref _exportShare, share), log: log);
                log.Write(made.Matches ? LogLevel.Info : LogLevel.Warning, ReplayPicture.Report(level, made));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (StoreFiles.Disk.ReplaceFile(path, made.Png) is { } unflushed) log.Write(LogLevel.Warning, $"export: the folder of {path} could not be flushed to the disk ({unflushed})");
                log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                    $"export: {path} written, {made.PictureFrames} pictures, {made.Png.Length / 1e6:F2} MB, in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds:F1} s beside the frame loop"));
                reports.Post(done);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the game goes on and the player hears of it.
                log.Write(LogLevel.Error, $"export: the animation of creation {level} could not be written: {e.Message}");
                reports.Post(failed);
            }
        });
        Refresh();
    }

    /// <summary>The file name, in the Exports folder, of creation <paramref name="level"/>'s animated pour: built from the number alone.</summary>
    public static string ReplayFileName(int level) => "Replay_" + level.ToString(CultureInfo.InvariantCulture) + ".png";

    void ClearShown()
    {
        foreach (var (go, _, _) in _strands) if (go) Destroy(go);
        _strands.Clear();
        if (_toppings) Destroy(_toppings);
        _toppings = null;
    }

    /// <summary>Ends the replay and puts the scene back: the cones, the nozzle, the taps, the sound.</summary>
    void Stop()
    {
        if (_pour is null) return;
        ClearShown();
        _replay?.Dispose();
        _replay = null;
        _pour = null;
        var d = gm ? gm.dispenerScript : null;
        if (d && d!.creamTap) d.creamTap.position = _nozzleAt;
        if (d && _pouringTaps.Length > 0) d!.ShowPouring([]);
        _pouringTaps = [];
        if (_sounding) Sound(false);
        for (int c = 0; c < _conesShown.Length && gm && c < gm.cones.Length; c++)
            if (gm.cones[c]) gm.cones[c].gameObject.SetActive(_conesShown[c]);
    }

    protected override void OnDisable() => Stop();
}
