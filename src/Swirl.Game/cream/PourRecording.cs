using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>What the player did at the pour buttons, and where in its frame it came.</summary>
public enum PourAction : byte
{
    /// <summary>A pour button pressed: the dispenser's StartPouring of the slot.</summary>
    Press = 1,
    /// <summary>A pour button let go: StopPouring of the slot.</summary>
    Release = 2,
    /// <summary>The pour held without a release (the pre-level offer opening).</summary>
    Hold = 3,
    /// <summary>The cream machine stopped or started from outside the pour.</summary>
    MachineStop = 4,
    MachineRun = 5,
}

/// <summary>
/// One action of a recorded pour: the frame it came in, and its phase there: 0 before the dispenser's frame step,
/// 1 after it, 2 after the renderer's as well, 3 after the machine's as well, <see cref="PourRecording.LatePhase"/>
/// once the frame steps were over.
/// </summary>
public readonly record struct PourEvent(int Frame, byte Phase, PourAction Action, byte Slot);

/// <summary>
/// A level's pour as the simulation needs it to pour it again: the dispenser, machine and clock as the first press
/// found them, every frame's step time from then on, and every press and release with its place in its frame. It is
/// kept with the creation as the file "Pour": a versioned header, the frames, the actions and a CRC-32 of it all.
/// </summary>
public sealed class PourRecording
{
    public const string FileName = "Pour";
    public const int Version = 1;
    public const byte LatePhase = 4;
    /// <summary>Most frames kept: about 55 minutes at 60 frames a second, far past the longest level.</summary>
    public const int MaxFrames = 200_000;
    /// <summary>Most presses and releases kept: a strand for each, far more than hands make in a level.</summary>
    public const int MaxEvents = 8192;
    /// <summary>Most stack radii: the tallest designed stack has fifteen.</summary>
    public const int MaxRadii = 64;
    /// <summary>Longest pour a stack may take, as the dispenser reserves for it; and the longest a recording may run.</summary>
    public const float MaxPourSeconds = 600f;
    public const double MaxSeconds = 3600;
    /// <summary>The longest frame step a recording holds; the window never steps a frame longer than this.</summary>
    public const float MaxStep = 1f;
    /// <summary>Largest file read: what the most frames and actions take, and a little more.</summary>
    public const long MaxFileBytes = 8L << 20;
    static ReadOnlySpan<byte> Magic => "SWPOUR"u8;

    /// <summary>Tells recordings apart: a gallery record names the pour it was taken from.</summary>
    public ulong Id;
    public int Level = 1, LevelId, Cone;
    public bool Procedural;
    public int[] Flavors = new int[3];
    public Color[] SlotColors = new Color[3];

    public Vector3 DispenserPosition;
    public Quaternion DispenserRotation = Quaternion.Identity;
    public Vector3 DispenserScale = Vector3.One;
    public Vector3 NozzlePosition;
    public float Height, Thickness, RotationSpeed, PourGravity, PourInitialSpeed, ArmRadius, CoveredAngle;
    public int DispenserRotations;
    public bool AllowRotation;
    public float[] StackRadii = [];
    public int Sides = 12, UpdateFrequency = 10;
    public float LongitudinalResolution = 0.05f;
    public GameRandom.State RandomState = new(0, 0, 0, 1);
    /// <summary>The timed calls' clock as the frame of the first press began, and the emitter's schedule then.</summary>
    public double Clock, EmitterDue, EmitterScheduledAt;

    float[] _steps;
    int _frames;
    PourEvent[] _events;
    int _eventCount;

    public PourRecording(int frameCapacity = 64, int eventCapacity = 16)
    {
        _steps = new float[Math.Max(1, frameCapacity)];
        _events = new PourEvent[Math.Max(1, eventCapacity)];
    }

    public int FrameCount => _frames;
    public ReadOnlySpan<float> Steps => _steps.AsSpan(0, _frames);
    public ReadOnlySpan<PourEvent> Events => _events.AsSpan(0, _eventCount);

    /// <summary>Seconds of game time the frames cover.</summary>
    public double Duration
    {
        get
        {
            double t = 0;
            foreach (float s in Steps) t += s;
            return t;
        }
    }

    /// <summary>Adds a frame; false when the recording is full.</summary>
    public bool AddFrame(float step)
    {
        if (_frames == MaxFrames) return false;
        if (_frames == _steps.Length) Array.Resize(ref _steps, Math.Min(MaxFrames, _steps.Length * 2));
        _steps[_frames++] = step;
        return true;
    }

    /// <summary>Adds an action to the newest frame; false when the recording is full.</summary>
    public bool AddEvent(byte phase, PourAction action, int slot)
    {
        if (_eventCount == MaxEvents || _frames == 0) return false;
        if (_eventCount == _events.Length) Array.Resize(ref _events, Math.Min(MaxEvents, _events.Length * 2));
        _events[_eventCount++] = new PourEvent(_frames - 1, phase, action, (byte)slot);
        return true;
    }

    // ---- the file ------------------------------------------------------------------------------

    const int FixedBytes = 6 + 2 + 8 + 4 * 2 + 1 + 4 * 3 + 4 + 16 * 3 + 4 * (3 + 4 + 3 + 3) + 4 * 7 + 4 + 1 + 4 * 3 + 2 + 16 + 8 * 3 + 4 + 4;
    const int EventBytes = 4 + 3;

    public byte[] ToBytes()
    {
        var bytes = new byte[FixedBytes + 4 * StackRadii.Length + 4 * _frames + EventBytes * _eventCount + 4];
        var w = new Writer(bytes);
        w.Bytes(Magic);
        w.U16(Version);
        w.U64(Id);
        w.I32(Level); w.I32(LevelId); w.U8(Procedural ? (byte)1 : (byte)0);
        foreach (int f in Flavors) w.I32(f);
        w.I32(Cone);
        foreach (var c in SlotColors) { w.F32(c.r); w.F32(c.g); w.F32(c.b); w.F32(c.a); }
        w.V3(DispenserPosition);
        w.F32(DispenserRotation.X); w.F32(DispenserRotation.Y); w.F32(DispenserRotation.Z); w.F32(DispenserRotation.W);
        w.V3(DispenserScale);
        w.V3(NozzlePosition);
        w.F32(Height); w.F32(Thickness); w.F32(RotationSpeed); w.F32(PourGravity); w.F32(PourInitialSpeed); w.F32(ArmRadius); w.F32(CoveredAngle);
        w.I32(DispenserRotations); w.U8(AllowRotation ? (byte)1 : (byte)0);
        w.I32(Sides); w.F32(LongitudinalResolution); w.I32(UpdateFrequency);
        w.U16(checked((ushort)StackRadii.Length));
        foreach (float r in StackRadii) w.F32(r);
        w.U32(RandomState.X); w.U32(RandomState.Y); w.U32(RandomState.Z); w.U32(RandomState.W);
        w.F64(Clock); w.F64(EmitterDue); w.F64(EmitterScheduledAt);
        w.U32((uint)_frames);
        foreach (float s in Steps) w.F32(s);
        w.U32((uint)_eventCount);
        foreach (var e in Events) { w.U32((uint)e.Frame); w.U8(e.Phase); w.U8((byte)e.Action); w.U8(e.Slot); }
        w.U32(Crc32.Of(bytes.AsSpan(0, w.At)));
        if (w.At != bytes.Length) throw new InvalidOperationException("the pour's size was counted wrong");
        return bytes;
    }

    /// <summary>Reads a recording, checking every field; null, with what is wrong in <paramref name="problem"/>, for a broken one.</summary>
    public static PourRecording? FromBytes(ReadOnlySpan<byte> data, out string problem)
    {
        try
        {
            var p = Parse(data);
            problem = "";
            return p;
        }
        catch (PourFormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The recording of a saved creation's folder: null when there is none, or, with a warning, when it cannot be read
    /// or is broken (the creation then has no replay; nothing is moved or changed).
    /// </summary>
    public static PourRecording? Load(string creationDir, int level, ILogSink log)
    {
        string path = Path.Combine(creationDir, FileName);
        byte[] bytes;
        try { bytes = PlainFile.ReadAll(path, MaxFileBytes); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (UnusableFileException e)
        {
            log.Write(LogLevel.Warning, $"creation {level}: its pour is {e.Why}, so it has no replay");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"creation {level}: its pour cannot be read ({e.Message}), so it has no replay");
            return null;
        }
        var recording = FromBytes(bytes, out var problem);
        if (recording is null) log.Write(LogLevel.Warning, $"creation {level}: its pour is broken ({problem}), so it has no replay");
        else if (recording.Level != level)
        {
            log.Write(LogLevel.Warning, $"creation {level}: its pour was recorded on level {recording.Level}, so it has no replay");
            return null;
        }
        return recording;
    }

    /// <summary>Whether the creation folder holds a pour file at all (read only when it is played).</summary>
    public static bool Exists(string creationDir) => File.Exists(Path.Combine(creationDir, FileName));

    sealed class PourFormatException(string message) : Exception(message);

    static PourRecording Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < FixedBytes + 4) throw new PourFormatException($"it is {data.Length} bytes long, too short for a pour");
        if (!data[..6].SequenceEqual(Magic)) throw new PourFormatException("it does not start as a pour does");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        if (version != Version) throw new PourFormatException(version > Version ? $"it is of version {version}, made by a newer game" : $"it is of an unknown version {version}");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (Crc32.Of(data[..^4]) != stored) throw new PourFormatException("its checksum does not match (it was changed or cut short)");

        var r = new Reader(data[..^4]) { At = 8 };
        var p = new PourRecording(1, 1) { Id = r.U64() };
        p.Level = r.I32();
        if (p.Level < 1) throw new PourFormatException($"level {p.Level} is not a level number");
        p.LevelId = r.I32();
        if (p.LevelId < 0) throw new PourFormatException($"level record {p.LevelId} is not a record");
        p.Procedural = r.Flag("procedural");
        for (int s = 0; s < 3; s++) p.Flavors[s] = r.I32();
        if (p.Flavors.Any(f => f < 0)) throw new PourFormatException("a slot has a negative flavour");
        p.Cone = r.I32();
        for (int s = 0; s < 3; s++) p.SlotColors[s] = new Color(r.Unit("colour"), r.Unit("colour"), r.Unit("colour"), r.Unit("colour"));
        p.DispenserPosition = r.V3("the dispenser's place");
        p.DispenserRotation = new Quaternion(r.F32("the dispenser's turn"), r.F32("the dispenser's turn"), r.F32("the dispenser's turn"), r.F32("the dispenser's turn"));
        if (MathF.Abs(p.DispenserRotation.Length() - 1f) > 1e-3f) throw new PourFormatException("the dispenser's turn is no rotation");
        p.DispenserScale = r.V3("the dispenser's scale");
        if (p.DispenserScale.X <= 0f || p.DispenserScale.Y <= 0f || p.DispenserScale.Z <= 0f) throw new PourFormatException("the dispenser's scale is not positive");
        p.NozzlePosition = r.V3("the nozzle's place");
        p.Height = r.F32("the pour height");
        p.Thickness = r.Range("the strand thickness", 0f, 100f);
        p.RotationSpeed = r.Range("the orbit speed", 1e-3f, 100_000f);
        p.PourGravity = r.F32("the pour's gravity");
        p.PourInitialSpeed = r.F32("the pour's speed");
        p.ArmRadius = r.F32("the arm radius");
        p.CoveredAngle = r.Range("the angle turned", 0f, 360f);
        p.DispenserRotations = r.I32();
        if (p.DispenserRotations < 0) throw new PourFormatException("the turn count is negative");
        p.AllowRotation = r.Flag("the orbit switch");
        p.Sides = r.I32();
        if (p.Sides is < 3 or > CreamSkin.MaxSides) throw new PourFormatException($"a strand of {p.Sides} sides cannot be skinned");
        p.LongitudinalResolution = r.Range("the strand resolution", 1e-3f, 100f);
        p.UpdateFrequency = r.I32();
        if (p.UpdateFrequency is < 1 or > 10_000) throw new PourFormatException($"a rebuild every {p.UpdateFrequency} frames is out of range");
        int radii = r.U16();
        if (radii < 2 || radii > MaxRadii) throw new PourFormatException($"{radii} stack radii make no stack");
        p.StackRadii = new float[radii];
        for (int i = 0; i < radii; i++) p.StackRadii[i] = r.Range("a stack radius", 0f, 10_000f);
        // A replay pours what the stack takes: bounded as the game bounds a level's pour.
        if ((radii - 1 - p.DispenserRotations) * 360f / p.RotationSpeed > MaxPourSeconds) throw new PourFormatException("its stack would take more than ten minutes to pour");
        p.RandomState = new GameRandom.State(r.U32(), r.U32(), r.U32(), r.U32());
        p.Clock = r.Seconds("the clock");
        p.EmitterDue = r.Seconds("the emitter's next call");
        p.EmitterScheduledAt = r.Seconds("the emitter's start");
        if (p.EmitterScheduledAt > p.EmitterDue) throw new PourFormatException("the emitter was due before it was started");

        uint frames = r.U32();
        if (frames < 1 || frames > MaxFrames) throw new PourFormatException($"{frames} frames is out of range");
        long needed = 4L * frames + 4;
        if (r.Left < needed) throw new PourFormatException($"it is cut short: {frames} frames need {needed} bytes, {r.Left} are left");
        p._steps = new float[frames];
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            p._steps[i] = r.Range("a frame's step", 0f, MaxStep);
            total += p._steps[i];
        }
        if (total > MaxSeconds) throw new PourFormatException($"its frames last {total:F0} s, more than an hour");
        p._frames = (int)frames;
        uint events = r.U32();
        if (events < 1 || events > MaxEvents) throw new PourFormatException($"{events} presses and releases is out of range");
        if (r.Left != (long)EventBytes * events) throw new PourFormatException($"{events} presses and releases need {EventBytes * (long)events} bytes, {r.Left} are there");
        p._events = new PourEvent[events];
        for (int i = 0; i < events; i++)
        {
            int frame = (int)Math.Min(r.U32(), int.MaxValue);
            byte phase = r.U8();
            byte action = r.U8();
            byte slot = r.U8();
            if (frame >= frames) throw new PourFormatException($"action {i} falls on frame {frame}, past the last");
            if (phase > LatePhase) throw new PourFormatException($"action {i} has no place in its frame ({phase})");
            if (action is < (byte)PourAction.Press or > (byte)PourAction.MachineRun) throw new PourFormatException($"action {i} is of no known kind ({action})");
            if (slot > 2) throw new PourFormatException($"action {i} is for slot {slot}, of three");
            var e = new PourEvent(frame, phase, (PourAction)action, slot);
            if (i > 0 && (frame < p._events[i - 1].Frame || (frame == p._events[i - 1].Frame && phase < p._events[i - 1].Phase)))
                throw new PourFormatException($"action {i} comes before the one ahead of it");
            if (i == 0 && (frame != 0 || e.Action != PourAction.Press)) throw new PourFormatException("it does not start with a press");
            p._events[i] = e;
        }
        p._eventCount = (int)events;
        return p;
    }

    ref struct Writer(Span<byte> into)
    {
        readonly Span<byte> _b = into;
        public int At;
        public void Bytes(ReadOnlySpan<byte> v) { v.CopyTo(_b[At..]); At += v.Length; }
        public void U8(byte v) => _b[At++] = v;
        public void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(_b[At..], (ushort)v); At += 2; }
        public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_b[At..], v); At += 4; }
        public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_b[At..], v); At += 4; }
        public void U64(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(_b[At..], v); At += 8; }
        public void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(_b[At..], v); At += 4; }
        public void F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(_b[At..], v); At += 8; }
        public void V3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    }

    ref struct Reader(ReadOnlySpan<byte> from)
    {
        readonly ReadOnlySpan<byte> _b = from;
        public int At;
        public readonly long Left => _b.Length - At;

        ReadOnlySpan<byte> Take(int n)
        {
            if (At + n > _b.Length) throw new PourFormatException("it is cut short");
            var s = _b.Slice(At, n);
            At += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public bool Flag(string what) => U8() switch
        {
            0 => false,
            1 => true,
            var b => throw new PourFormatException($"{what} is {b}, neither on nor off"),
        };

        /// <summary>A finite float no larger than the game's world in size.</summary>
        public float F32(string what)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(v) || MathF.Abs(v) > 1e6f) throw new PourFormatException($"{what} is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return v;
        }

        public float Range(string what, float min, float max)
        {
            float v = F32(what);
            if (v < min || v > max) throw new PourFormatException($"{what} is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {min}..{max}");
            return v;
        }

        /// <summary>A colour channel: the game's colours stay within 0 to 1 but for a little overshoot.</summary>
        public float Unit(string what) => Range(what, -1f, 2f);

        public Vector3 V3(string what) => new(F32(what), F32(what), F32(what));

        public double Seconds(string what)
        {
            double v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            if (!double.IsFinite(v) || v < 0 || v > 1e9) throw new PourFormatException($"{what} is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
            return v;
        }
    }

    public override string ToString() => new StringBuilder()
        .Append("pour of level ").Append(Level).Append(": ").Append(_frames).Append(" frames, ").Append(_eventCount).Append(" actions").ToString();
}
