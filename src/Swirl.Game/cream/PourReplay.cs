using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A recorded pour played again in a world of its own: the dispenser, renderer and machine of the level, built and
/// updated in the scene's order, started from the recorded clock and emitter, and stepped by the recorded step times
/// with each press and release put back in its place in its frame. The same simulation on the same inputs builds the
/// same strands, so once the last frame is played they are the saved creation's.
/// </summary>
public sealed class PourReplay : IDisposable
{
    public World World { get; }
    public CreamDispenser Dispenser { get; }
    public CreamMachine Machine { get; }
    public CreamRenderer Renderer { get; }
    public PourRecording Pour { get; }

    int _next, _playing = -1, _cursor;
    bool _settled;
    double _time;

    /// <summary>Frames of the recording played so far.</summary>
    public int FramesPlayed => _next;
    /// <summary>Seconds of the recording played so far.</summary>
    public double Time => _time;
    /// <summary>Every frame has been played and the strands rebuilt from where the cream came to rest.</summary>
    public bool Finished => _settled;
    /// <summary>The frame of the recording on which the stack was complete, or −1 while it is not.</summary>
    public int CompletedOnFrame { get; private set; } = -1;

    public PourReplay(PourRecording pour, ILogSink? log = null)
    {
        Pour = pour;
        var outer = World.Current;
        try
        {
            // A world of its own: nothing in it reaches the player's store, which it could not write anyway.
            World = new World(log ?? new RecordingLogSink()) { PersistentDataPath = Path.Combine(Path.GetTempPath(), "swirl-replay") };
            World.Platform.Store.ReadOnly = true;
            World.Random.state = pour.RandomState;
            World.TimedCalls.StartClockAt(pour.Clock);
            using (World.BeginBuild())
            {
                // The frame steps run in the scene's order (dispenser, renderer, machine); a driver before, between
                // and after them plays each action where it came in its frame.
                Driver(0);
                Dispenser = BuildDispenser(pour);
                Driver(1);
                Renderer = new GameObject("creamRenderer").AddComponent<CreamRenderer>();
                Renderer.dispenser = Dispenser;
                Driver(2);
                Machine = new GameObject("creamMachine").AddComponent<CreamMachine>();
                Machine.dispenser = Dispenser;
                Machine.stackRadii = [.. pour.StackRadii];
                Driver(3);
            }
            Dispenser.creamRenderer = Renderer;
            Dispenser.creamMachineScript = Machine;
            Machine.completed = () => CompletedOnFrame = _playing;
            Dispenser.StartEmitter();
            World.TimedCalls.Reschedule(Dispenser, nameof(CreamDispenser.generateCream), pour.EmitterDue, pour.EmitterScheduledAt);
        }
        finally
        {
            if (outer is not null) outer.MakeCurrent();
        }
    }

    static CreamDispenser BuildDispenser(PourRecording pour)
    {
        var go = new GameObject("dispenser");
        go.transform.position = pour.DispenserPosition;
        go.transform.rotation = pour.DispenserRotation;
        go.transform.localScale = pour.DispenserScale;
        var d = go.AddComponent<CreamDispenser>();
        var nozzle = DispenserRig.BuildNozzle(go.transform);
        nozzle.transform.position = pour.NozzlePosition;
        d.creamTap = nozzle.transform;
        var (particle, strand) = DispenserRig.CreamTemplates();
        var skin = strand.GetComponent<CreamSkin>()!;
        skin.sides = pour.Sides;
        skin.longitudinalResolution = pour.LongitudinalResolution;
        skin.updateFrequency = pour.UpdateFrequency;
        d.creamParticlePrefab = particle;
        d.creamStrandPrefab = strand;
        d.flavorMat = new Material(Shader.Cream) { name = "cream" };
        d.slotFlavors = [.. pour.SlotColors.Select(c => new flavorData { creamColor = c, tapColor = c, tapBtnColor = c })];
        d.recordPour = false;
        d.reserveStrands = false;
        d.height = pour.Height;
        d.thickness = pour.Thickness;
        d.rotationSpeed = pour.RotationSpeed;
        d.pourGravity = pour.PourGravity;
        d.pourInitialSpeed = pour.PourInitialSpeed;
        d.armRadius = pour.ArmRadius;
        d.coveredAngle = pour.CoveredAngle;
        d.dispenserRotations = pour.DispenserRotations;
        d.allowRotation = pour.AllowRotation;
        return d;
    }

    void Driver(byte phase)
    {
        var driver = new GameObject("replayActions" + phase).AddComponent<PourReplayDriver>();
        driver.replay = this;
        driver.phase = phase;
    }

    /// <summary>Plays the actions of the frame being played that came at <paramref name="phase"/> of it.</summary>
    internal void Apply(byte phase)
    {
        var events = Pour.Events;
        while (_cursor < events.Length && events[_cursor].Frame == _playing && events[_cursor].Phase == phase)
        {
            var e = events[_cursor++];
            switch (e.Action)
            {
                case PourAction.Press: Dispenser.StartPouring(e.Slot); break;
                case PourAction.Release: Dispenser.StopPouring(e.Slot); break;
                case PourAction.Hold: Dispenser.DisPouring(); break;
                case PourAction.MachineStop: Machine.Stop(); break;
                case PourAction.MachineRun: Machine.Run(); break;
            }
        }
    }

    /// <summary>Plays the next recorded frame; after the last, one still frame in which the strands take their final shape.</summary>
    public void Step()
    {
        if (_settled) return;
        if (_next < Pour.FrameCount)
        {
            _playing = _next;
            float dt = Pour.Steps[_next];
            Within(() => World.Step(dt));
            _time += dt;
            _next++;
        }
        else
        {
            _playing = -1;
            Within(() => World.Step(0f));
            _settled = true;
        }
    }

    /// <summary>Runs a frame of <paramref name="dt"/> seconds once the pour is over: what was added to its world moves on (toppings dropping in).</summary>
    public void Advance(float dt)
    {
        if (!_settled) throw new InvalidOperationException("the pour is still being played");
        Within(() => World.Step(dt));
    }

    /// <summary>Runs <paramref name="act"/> with the replay's world as the current one.</summary>
    public T Within<T>(Func<T> act)
    {
        var outer = World.Current;
        World.MakeCurrent();
        try { return act(); }
        finally
        {
            if (outer is not null && !ReferenceEquals(outer, World)) outer.MakeCurrent();
        }
    }

    public void Within(Action act) => Within(() => { act(); return 0; });

    /// <summary>Whether the next frame to play ends by <paramref name="seconds"/> of the recording (the still frame after the last always does).</summary>
    public bool Due(double seconds) => !_settled && (_next >= Pour.FrameCount || _time + Pour.Steps[_next] <= seconds + 1e-9);

    /// <summary>Plays on until <see cref="Time"/> reaches <paramref name="seconds"/> (or the end): the frames that fall in it.</summary>
    public void PlayUntil(double seconds)
    {
        while (Due(seconds)) Step();
    }

    public void PlayToEnd()
    {
        while (!_settled) Step();
    }

    /// <summary>The strands' meshes as a creation keeps them: in pouring order, those too short to skin left out.</summary>
    public List<Mesh> StrandMeshes()
    {
        var meshes = new List<Mesh>();
        foreach (var skin in Renderer.creamSkins)
            if (CreamDispenser.SavedMeshOf(skin) is { } mesh) meshes.Add(mesh);
        return meshes;
    }

    /// <summary>The strand objects of the pour, oldest first, with their materials.</summary>
    public IReadOnlyList<CreamSkin> Skins => Renderer.creamSkins;

    /// <summary>
    /// How far the replayed strands are from the saved ones: the largest difference of a vertex coordinate, 0 when they
    /// are the same bit for bit, or null when the strands or their vertices are not as many.
    /// </summary>
    public static float? Difference(IReadOnlyList<Mesh> replayed, IReadOnlyList<Mesh> saved, out bool bitExact)
    {
        bitExact = false;
        if (replayed.Count != saved.Count) return null;
        float largest = 0f;
        bool exact = true;
        for (int i = 0; i < replayed.Count; i++)
        {
            var a = replayed[i].VertexSpan;
            var b = saved[i].VertexSpan;
            if (a.Length != b.Length) return null;
            for (int v = 0; v < a.Length; v++)
            {
                var d = Vector3.Abs(a[v] - b[v]);
                largest = MathF.Max(largest, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
                exact &= BitConverter.SingleToInt32Bits(a[v].X) == BitConverter.SingleToInt32Bits(b[v].X)
                    && BitConverter.SingleToInt32Bits(a[v].Y) == BitConverter.SingleToInt32Bits(b[v].Y)
                    && BitConverter.SingleToInt32Bits(a[v].Z) == BitConverter.SingleToInt32Bits(b[v].Z);
            }
        }
        bitExact = exact;
        return largest;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Plays a replay's actions at one place in the frame: before, between or after the pour's frame steps.</summary>
public sealed class PourReplayDriver : Behaviour
{
    public PourReplay replay = null!;
    public byte phase;

    protected override void Update() => replay.Apply(phase);

    protected override void LateUpdate()
    {
        if (phase == 3) replay.Apply(PourRecording.LatePhase);
    }
}
