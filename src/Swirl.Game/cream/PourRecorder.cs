using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Records a level's pour from its first press until the finished stack has settled: one step time a frame and each
/// press and release with its place in its frame, into arrays made ready for the whole level at the first press (they
/// only grow, by doubling, past a level's length), so a frame of pouring allocates nothing.
/// </summary>
public sealed class PourRecorder : Behaviour
{
    /// <summary>Frames a second the arrays are first made for; a faster window doubles them once or twice.</summary>
    const int ExpectedFrameRate = 60;
    const float SpareSeconds = 10f;

    public CreamDispenser dispenser;
    PourRecording? _recording;
    int _lastFrame = -1;
    bool _finished;

    /// <summary>The recording, once the stack is finished and its cream has landed; null before, or when it could not be kept.</summary>
    public PourRecording? Finished => _finished ? _recording : null;

    /// <summary>Starts recording at a press of <paramref name="dispenser"/>, before the press has done anything.</summary>
    public static PourRecorder Begin(CreamDispenser dispenser)
    {
        var recorder = dispenser.gameObject.AddComponent<PourRecorder>();
        recorder.dispenser = dispenser;
        recorder._recording = recorder.Capture();
        return recorder;
    }

    PourRecording? Capture()
    {
        var world = gameObject.world!;
        var d = dispenser;
        var machine = d.creamMachineScript;
        // Where the press falls in its frame decides what the frame's steps see; one after the emitter has run could
        // not be put back in its place.
        if (world.Stage > FrameStage.Update)
        {
            Log.Info("pour: the first press came after the frame steps; this pour is not recorded for a replay");
            return null;
        }
        if (!machine || !world.TimedCalls.TryGetSchedule(d, nameof(CreamDispenser.generateCream), out double due, out double scheduledAt))
        {
            Log.Info("pour: the dispenser has no emitter or no machine; this pour is not recorded for a replay");
            return null;
        }
        var radii = machine!.stackRadii ?? [];
        float seconds = Math.Max(0, radii.Count - 1) * 360f / Math.Max(1e-3f, d.rotationSpeed) + SpareSeconds;
        var r = new PourRecording(frameCapacity: (int)Math.Min(PourRecording.MaxFrames, seconds * ExpectedFrameRate), eventCapacity: 64)
        {
            Id = (ulong)Random.Shared.NextInt64() ^ (ulong)DateTime.UtcNow.Ticks,
            DispenserPosition = d.transform.position,
            DispenserRotation = d.transform.rotation,
            DispenserScale = d.transform.lossyScale,
            NozzlePosition = d.creamTap.position,
            Height = d.height,
            Thickness = d.thickness,
            RotationSpeed = d.rotationSpeed,
            PourGravity = d.pourGravity,
            PourInitialSpeed = d.pourInitialSpeed,
            ArmRadius = d.armRadius,
            CoveredAngle = d.coveredAngle,
            DispenserRotations = d.dispenserRotations,
            AllowRotation = d.allowRotation,
            StackRadii = [.. radii],
            RandomState = world.Random.state,
            Clock = world.TimedCalls.ClockAtFrameStart,
            EmitterDue = due,
            EmitterScheduledAt = scheduledAt,
        };
        if (d.creamStrandPrefab?.GetComponent<CreamSkin>() is { } skin)
        {
            r.Sides = skin.sides;
            r.LongitudinalResolution = skin.longitudinalResolution;
            r.UpdateFrequency = skin.updateFrequency;
        }
        for (int s = 0; s < 3; s++) r.SlotColors[s] = d.FlavorOfSlot(s).creamColor;
        if (d.gameManagerScript is { } gm && gm)
        {
            r.Level = gm.level;
            r.LevelId = gm.levelId;
            r.Procedural = gm.proceduralLvl;
            for (int s = 0; s < 3; s++)
                r.Flavors[s] = gm.proceduralLvl ? gm.proceduralFlavors[s] : gm._levelConfig.levelData[gm.levelId].flavors[s];
            r.Cone = gm.coneID;
        }
        r.AddFrame(Time.deltaTime);
        _lastFrame = Time.frameCount;
        return r;
    }

    /// <summary>Notes an action of the player's now, in its place in this frame.</summary>
    public void Note(PourAction action, int slot)
    {
        if (_recording is not { } r || _finished) return;
        NoteFrame();
        if (!r.AddEvent(PhaseNow(), action, slot)) GiveUp("it has more presses and releases than a recording keeps");
    }

    /// <summary>How many of the pour's frame steps (dispenser, renderer, machine, in their scene order) have run this frame.</summary>
    byte PhaseNow()
    {
        var world = gameObject.world!;
        if (world.Stage < FrameStage.Update) return 0;
        if (world.Stage > FrameStage.Update) return PourRecording.LatePhase;
        byte phase = 0;
        if (world.HasUpdatedThisFrame(dispenser)) phase++;
        if (dispenser.creamRenderer && world.HasUpdatedThisFrame(dispenser.creamRenderer)) phase++;
        if (dispenser.creamMachineScript && world.HasUpdatedThisFrame(dispenser.creamMachineScript)) phase++;
        return phase;
    }

    void NoteFrame()
    {
        if (_recording is not { } r || Time.frameCount == _lastFrame) return;
        _lastFrame = Time.frameCount;
        if (!r.AddFrame(Time.deltaTime)) GiveUp("it is longer than a recording keeps");
    }

    protected override void Update() => Tick();

    /// <summary>A frame's recording: its step time, and whether the finished stack's cream has all landed.</summary>
    internal void Tick()
    {
        if (_recording is null || _finished) return;
        NoteFrame();
        // Once the stack is full, the recording ends on the frame its last cream lands.
        if (dispenser.creamMachineScript is { iceCreamCompleted: true } && !AnyFalling(dispenser)) _finished = true;
    }

    internal static bool AnyFalling(CreamDispenser dispenser)
    {
        foreach (var strand in dispenser.strands)
            foreach (var p in strand.Particles)
                if (p && p.IsFalling) return true;
        return false;
    }

    void GiveUp(string why)
    {
        if (_recording is null) return;
        Log.Warning($"pour: {why}; this level's creation will have no replay");
        _recording = null;
    }
}
