using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A bot that plays levels through the player's own controls: it holds the pour keys, reads the match
/// panel, clicks its Next button and, after <see cref="levelsToPlay"/> levels, quits. It survives scene loads.
/// With <see cref="tour"/> it also makes a round of the home screen's panels before each pour, and after each
/// finished level it logs the memory the game holds once the level's scene has gone.
/// </summary>
public sealed partial class AutoPlayer : SurvivingSingleton<AutoPlayer>
{
    /// <summary>The bot of the current world, if one is installed.</summary>
    public static AutoPlayer? instance => Current;

    public int levelsToPlay = 1;
    /// <summary>Seconds to look at the panel after its numbers have counted up, before Next.</summary>
    public float nextDelay = 0.5f;
    /// <summary>Unscaled seconds a level (or the wait for the next one) may take before the bot gives up.</summary>
    public float levelTimeout = 180f;

    /// <summary>Level number and final match of every level played, in order.</summary>
    public List<(int level, float percentage)> results { get; } = new();
    /// <summary>True when a level stalled and the bot stopped the run.</summary>
    public bool gaveUp { get; private set; }
    /// <summary>Seconds of game time the dispenser poured while the bot played.</summary>
    public double pourSeconds { get; private set; }

    enum Phase { Home, Pour, Panel, Finish, Done }

    static readonly Key[] DefaultKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];
    const float CountUpLimit = 10f;
    const int StuckFrames = 5;

    Phase _phase;
    gameManager? _gm;
    readonly bool[] _holding = new bool[3];
    readonly Key[] _keys = new Key[3];
    float _phaseStart;
    float _countedAt = -1f;
    int _idleFrames;

    /// <summary>Adds the bot to the current world, or retargets the one already there.</summary>
    public static AutoPlayer Install(int levels, bool tour = false)
    {
        if (instance is { } kept)
        {
            kept.levelsToPlay = levels;
            kept.tour = tour;
            return kept;
        }
        var bot = new GameObject("autoPlayer").AddComponent<AutoPlayer>();
        bot.levelsToPlay = levels;
        bot.tour = tour;
        return bot;
    }

    float Now => Time.unscaledTime;

    protected override void Update()
    {
        if (_phase == Phase.Done) return;
        var gm = gameManager.Instance;
        if (!gm || gm!.gameObject.world != gameObject.world || gm.Targets is null || gm.curTargets is null || !gm.dispenerScript)
        {
            // A start-up that never finishes must not hold a headless run for ever.
            if (Now - _phaseStart > levelTimeout)
                GiveUp(_phase == Phase.Finish ? "the next level did not load" : $"no level became playable within {levelTimeout:0} s");
            return;
        }

        if (_memoryIn > 0 && --_memoryIn == 0)
        {
            LogMemory();
            if (results.Count >= levelsToPlay) { Stop(); return; }
        }
        // The run is over; only the last level's memory line is still to come.
        if (_memoryIn > 0 && results.Count >= levelsToPlay) return;
        if (!ReferenceEquals(gm, _gm))
        {
            // A new scene: the old level's keys are gone with its buttons.
            _gm = gm;
            ReleaseAll();
            StopRound();
            // The memory is measured a few frames on, clear of the new scene's start-up and once the old scene's
            // finalizers have run; the last level's too, so it compares with the others, and the run ends then.
            if (_phase == Phase.Finish) _memoryIn = MemoryDelayFrames;
            if (results.Count >= levelsToPlay)
            {
                if (_memoryIn == 0) Stop();
                return;
            }
            ReadKeys(gm);
            if (tour)
            {
                Enter(Phase.Home);
                StartRound(gm);
            }
            else Enter(Phase.Pour);
        }

        if (gm.dispenerScript.IsPouring) pourSeconds += Time.deltaTime;
        switch (_phase)
        {
            case Phase.Home:
                if (Now - _phaseStart > levelTimeout) GiveUp("the round of the home screen did not end");
                break;
            case Phase.Pour: Pour(gm); break;
            case Phase.Panel: Panel(gm); break;
            case Phase.Finish:
                if (Now - _phaseStart > levelTimeout) GiveUp("the finish did not reload the scene");
                break;
        }
    }

    void Pour(gameManager gm)
    {
        // The pre-level offer holds the game still until it is answered: the bot says no thanks.
        if (gm.beforeGamePropPanel && gm.beforeGamePropPanel.activeInHierarchy)
        {
            ReleaseAll();
            var skip = gm.beforeGamePropPanel.transform.Find("card/skipBtn");
            if (skip is null || !gameObject.world!.Ui.SendPointerClick(skip.gameObject)) GiveUp("the pre-level offer has no button to decline it");
            return;
        }
        // The mystery box covers the pour buttons, keys and all, until it is answered.
        if (gm.mysteryBoxPanel && gm.mysteryBoxPanel.activeInHierarchy)
        {
            ReleaseAll();
            AnswerMysteryBox(gm);
            return;
        }
        if (gm.matchPanel.activeSelf)
        {
            ReleaseAll();
            float p = gm.percentage;
            results.Add((gm.level, p));
            Log.Info($"autoplay: level {gm.level} matched {p.ToString("F0", CultureInfo.InvariantCulture)}%");
            _countedAt = -1f;
            Enter(Phase.Panel);
            return;
        }
        if (Now - _phaseStart > levelTimeout) { GiveUp($"level {gm.level} did not complete"); return; }
        // Once the stack is full the pour has stopped; the panel follows.
        if (gm.dispenerScript.creamMachineScript is { } machine && machine && machine.iceCreamCompleted) { ReleaseAll(); return; }

        // Held keys that do not pour (the dispenser lost one of them) are let go and pressed afresh.
        bool holdingAny = _holding[0] || _holding[1] || _holding[2];
        _idleFrames = holdingAny && !gm.dispenerScript.IsPouring ? _idleFrames + 1 : 0;
        if (_idleFrames > StuckFrames) { _idleFrames = 0; ReleaseAll(); return; }

        var want = Choose(gm.Targets, gm.curTargets, _holding);
        var input = gameObject.world!.Input;
        bool released = false;
        for (int s = 0; s < 3; s++)
        {
            if (want[s] || !_holding[s]) continue;
            input.ReleaseKey(_keys[s]);
            _holding[s] = false;
            released = true;
        }
        // The dispenser pours a pair of slots; a press before a release reaches it would push out the wrong
        // one, so new keys wait a frame after any release.
        if (released) return;
        for (int s = 0; s < 3; s++)
        {
            if (!want[s] || _holding[s]) continue;
            input.PressKey(_keys[s]);
            _holding[s] = true;
        }
    }

    /// <summary>
    /// The slots to hold next. A held slot stays held until its target is met, so strands are not cut every
    /// frame; free hands go to the slots furthest from their targets, two at most (a swirl). When every target
    /// is met, one slot keeps pouring (past a target costs nothing) until the stack is full.
    /// </summary>
    internal static bool[] Choose(int[] targets, int[] poured, bool[] holding)
    {
        var want = new bool[3];
        int n = Math.Min(3, Math.Min(targets.Length, poured.Length));
        int Deficit(int s) => s < n ? targets[s] - poured[s] : 0;

        int count = 0;
        for (int s = 0; s < 3; s++)
            if (holding[s] && Deficit(s) > 0) { want[s] = true; count++; }
        while (count < 2)
        {
            int best = -1;
            for (int s = 0; s < 3; s++)
                if (!want[s] && Deficit(s) > 0 && (best < 0 || Deficit(s) > Deficit(best))) best = s;
            if (best < 0) break;
            want[best] = true;
            count++;
        }
        if (count > 0) return want;

        // Everything is met: keep one held slot with a target, else the slot with the largest target.
        for (int s = 0; s < n; s++)
            if (holding[s] && targets[s] > 0) { want[s] = true; return want; }
        int top = 0;
        for (int s = 1; s < n; s++) if (targets[s] > targets[top]) top = s;
        want[top] = true;
        return want;
    }

    void Panel(gameManager gm)
    {
        // The panel's bar counts up to the match; Next waits for it, or for a limit should it never get there.
        float goal = gm.percentage / 100f;
        if (_countedAt < 0f && (gm.matchProgressBar.fillAmount >= goal - 0.001f || Now - _phaseStart > CountUpLimit))
            _countedAt = Now;
        if (_countedAt < 0f || Now - _countedAt < nextDelay) return;

        var next = gm.matchPanel.transform.Find("card/nextBtn");
        if (next is null || !gameObject.world!.Ui.SendPointerClick(next.gameObject))
        {
            GiveUp("the match panel has no Next button to click");
            return;
        }
        Enter(Phase.Finish);
    }

    void ReadKeys(gameManager gm)
    {
        var taps = gm.dispenerScript.tapBtns;
        for (int s = 0; s < 3; s++)
        {
            var shortcut = taps is not null && s < taps.Length && taps[s] is { } t && t ? t.GetComponent<KeyShortcut>() : null;
            _keys[s] = shortcut is not null ? shortcut.key : DefaultKeys[s];
        }
    }

    void ReleaseAll()
    {
        for (int s = 0; s < 3; s++)
        {
            if (_holding[s]) gameObject.world!.Input.ReleaseKey(_keys[s]);
            _holding[s] = false;
        }
    }

    void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = Now;
    }

    void GiveUp(string why)
    {
        Log.Error($"autoplay: {why}; stopping after {results.Count} of {levelsToPlay} levels.");
        gaveUp = true;
        Stop();
    }

    const int MemoryDelayFrames = 3;
    int _memoryIn;

    /// <summary>
    /// What the game holds once the finished level's scene has gone: the managed heap after a full collection, and
    /// the process's resident memory.
    /// </summary>
    void LogMemory()
    {
        // One full collection: what the finalizers let go then is too little to tell.
        GC.Collect();
        double managed = GC.GetTotalMemory(forceFullCollection: false) / 1048576.0;
        double resident = Environment.WorkingSet / 1048576.0;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: memory after level {results.Count}: managed {managed:F1} MB, resident {resident:F1} MB"));
    }

    void Stop()
    {
        StopRound();
        ReleaseAll();
        _phase = Phase.Done;
        gameObject.world!.Quit();
    }
}
