using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Pours a level's target ice cream with the game's own dispenser, particles and cream machine, in a world of its
/// own with no window: the same choice of taps the autoplay bot makes (the slot furthest from its target, two at
/// once for a swirl), held until the machine says the stack is full. What comes out is every strand's landed
/// points and the pair of slots it was poured from, relative to the dispenser's axis at the cone's rim.
/// A shape and its targets always pour the same, so each is poured once per run and kept.
/// </summary>
public static class TargetPour
{
    /// <summary>One poured strand: its points, and the slots of its two colours (the same slot twice for one colour).</summary>
    public sealed record Strand(int slotA, int slotB, Vector3[] points);

    /// <summary>A whole pour: its strands, the units poured per slot, the seconds the nozzle poured, and whether the stack was completed.</summary>
    public sealed record Result(Strand[] strands, int[] poured, float pourSeconds, bool completed);

    const float FrameTime = 1f / 60f;
    const int StuckFrames = 5;
    const int LandingFrames = 120;

    // Every pour asked for, done or under way; a pour asked for twice is poured once, and waited for.
    static readonly Dictionary<string, Lazy<Result>> Poured = new();
    static readonly Queue<(IReadOnlyList<float> radii, IReadOnlyList<int> targets)> Ahead = new();
    static bool _pouringAhead;

    /// <summary>The pour of that shape and those targets, in arrays of the caller's own: the kept one is shared by every game.</summary>
    public static Result Pour(IReadOnlyList<float> stackRadii, IReadOnlyList<int> targets) => Copy(Entry(stackRadii, targets, World.Current?.LogSink).Value);

    static Result Copy(Result kept) =>
        kept with { strands = [.. kept.strands.Select(s => s with { points = [.. s.points] })], poured = [.. kept.poured] };

    static Lazy<Result> Entry(IReadOnlyList<float> stackRadii, IReadOnlyList<int> targets, ILogSink? log)
    {
        string key = Key(stackRadii, targets);
        lock (Poured)
        {
            if (!Poured.TryGetValue(key, out var entry))
                Poured[key] = entry = new Lazy<Result>(() => PourNow(stackRadii, targets, log), LazyThreadSafetyMode.ExecutionAndPublication);
            return entry;
        }
    }

    /// <summary>
    /// Pours the given shapes and targets one after another on a thread of their own, beside the frame loop, so a
    /// level that comes up finds its target poured already instead of pouring it in its first frame. Those poured
    /// or under way are passed over; problems go to <paramref name="log"/>.
    /// </summary>
    public static void PourAhead(IEnumerable<(IReadOnlyList<float> radii, IReadOnlyList<int> targets)> pours, ILogSink? log)
    {
        lock (Poured)
        {
            foreach (var p in pours)
                if (!Poured.ContainsKey(Key(p.radii, p.targets))) Ahead.Enqueue(p);
            if (_pouringAhead || Ahead.Count == 0) return;
            _pouringAhead = true;
        }
        var thread = new Thread(() =>
        {
            while (true)
            {
                (IReadOnlyList<float> radii, IReadOnlyList<int> targets) next;
                lock (Poured)
                {
                    if (Ahead.Count == 0) { _pouringAhead = false; return; }
                    next = Ahead.Dequeue();
                }
                try { _ = Entry(next.radii, next.targets, log).Value; }
                catch (Exception e) { log?.Write(LogLevel.Warning, $"target pour ahead: {e.GetType().Name}: {e.Message}"); }
            }
        }) { IsBackground = true, Name = "target pours", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static string Key(IReadOnlyList<float> radii, IReadOnlyList<int> targets) =>
        string.Join(",", radii.Select(r => r.ToString("R", CultureInfo.InvariantCulture))) + "|" + string.Join(",", targets);

    internal static Result PourNow(IReadOnlyList<float> stackRadii, IReadOnlyList<int> targets, ILogSink? problems = null)
    {
        var outer = World.Current;
        var log = new ForwardProblems(problems ?? outer?.LogSink);
        var world = new World(log);
        try
        {
            CreamDispenser dispenser;
            gameManager counter;
            using (world.BeginBuild()) (dispenser, counter) = BuildRig(stackRadii, targets);
            world.Step(0f);
            return Run(world, dispenser, counter, stackRadii.Count);
        }
        finally
        {
            world.Dispose();
            outer?.MakeCurrent();
        }
    }

    /// <summary>
    /// The dispenser at the origin with its nozzle, a cream machine that ends the pour without a level to finish,
    /// and a controller that is never woken: it only counts the units and names the three slots' flavours.
    /// </summary>
    static (CreamDispenser, gameManager) BuildRig(IReadOnlyList<float> stackRadii, IReadOnlyList<int> targets)
    {
        var flavors = new flavorConfig();
        for (int s = 0; s < 3; s++) flavors.flavorData.Add(new flavorData { creamColor = new Color(s / 2f, 1f, 1f) });

        var counterObject = new GameObject("counter");
        counterObject.SetActive(false);
        var counter = counterObject.AddComponent<gameManager>();
        counter.proceduralLvl = true;
        counter.proceduralFlavors = [0, 1, 2];
        counter.Targets = [.. targets];
        counter.curTargets = new int[targets.Count];

        var go = new GameObject("dispenser");
        var dispenser = go.AddComponent<CreamDispenser>();
        PourTuning.Apply(dispenser, new iceCreamData { stackRadii = [.. stackRadii] });
        var nozzle = new GameObject("creamTap");
        nozzle.transform.SetParent(go.transform, false);
        new GameObject("head").transform.SetParent(go.transform, false);

        var particle = GameObject.CreateTemplate("creamParticle");
        particle.AddComponent<CreamParticle>();
        var strand = GameObject.CreateTemplate("creamStrand");
        strand.AddComponent<MeshFilter>();
        strand.AddComponent<MeshRenderer>();
        // Only the points are kept; the model is skinned where it is shown.
        strand.AddComponent<CreamSkin>().freeze = true;

        var renderer = new GameObject("creamRenderer").AddComponent<CreamRenderer>();
        renderer.dispenser = dispenser;
        renderer.enabled = false;
        var machine = new GameObject("creamMachine").AddComponent<RigMachine>();
        machine.dispenser = dispenser;
        machine.stackRadii = [.. stackRadii];

        dispenser.creamTap = nozzle.transform;
        dispenser.creamParticlePrefab = particle;
        dispenser.creamStrandPrefab = strand;
        dispenser.creamRenderer = renderer;
        dispenser.creamMachineScript = machine;
        dispenser._flavorConfig = flavors;
        dispenser.flavorMat = new Material(Shader.Cream) { name = "cream" };
        dispenser.gameManagerScript = counter;
        // A model is not a creation: there is nothing to play again.
        dispenser.recordPour = false;
        dispenser.creamTap.position = Vector3.UnitY * dispenser.height + Vector3.UnitZ * dispenser.armRadius;
        dispenser.StartEmitter();
        return (dispenser, counter);
    }

    static Result Run(World world, CreamDispenser dispenser, gameManager counter, int radii)
    {
        var machine = dispenser.creamMachineScript;
        var holding = new bool[3];
        var pairs = new List<(int a, int b)>();
        int idle = 0, pouringFrames = 0;
        int limit = (int)MathF.Ceiling(PourTuning.PourSeconds(new float[radii]) * 3f / FrameTime) + 600;

        void Track()
        {
            // A new strand starts whenever the pair changes; remember which slots it was poured from.
            while (pairs.Count < dispenser.strands.Count)
                pairs.Add((dispenser.activeFlavorID[0], dispenser.activeFlavorID[1]));
        }

        for (int frame = 0; frame < limit && !machine.iceCreamCompleted; frame++)
        {
            bool holdingAny = holding[0] || holding[1] || holding[2];
            idle = holdingAny && !dispenser.IsPouring ? idle + 1 : 0;
            if (idle > StuckFrames)
            {
                idle = 0;
                for (int s = 0; s < 3; s++) if (holding[s]) { dispenser.StopPouring(s); holding[s] = false; Track(); }
            }
            else
            {
                var want = AutoPlayer.Choose(counter.Targets, counter.curTargets, holding);
                bool released = false;
                for (int s = 0; s < 3; s++)
                {
                    if (want[s] || !holding[s]) continue;
                    dispenser.StopPouring(s);
                    holding[s] = false;
                    released = true;
                    Track();
                }
                // As with keys, a press waits a frame after a release so the pair is not pushed out of order.
                for (int s = 0; s < 3 && !released; s++)
                {
                    if (!want[s] || holding[s]) continue;
                    dispenser.StartPouring(s);
                    holding[s] = true;
                    Track();
                }
            }
            world.Step(FrameTime);
            if (dispenser.IsPouring) pouringFrames++;
        }
        if (!machine.iceCreamCompleted)
            Log.Warning($"TargetPour: the stack did not complete within {limit} frames; the target keeps what was poured.");

        // The last particles are still in the air when the machine stops the pour.
        for (int frame = 0; frame < LandingFrames && dispenser.strands.Any(s => s.Particles.Any(p => p && p.IsFalling)); frame++)
            world.Step(FrameTime);

        var strands = new List<Strand>();
        for (int i = 0; i < dispenser.strands.Count && i < pairs.Count; i++)
        {
            var points = dispenser.strands[i].Particles.Where(p => p).Select(p => p.transform.position).ToArray();
            // A strand cut after a single particle has nothing to skin.
            if (points.Length >= 2) strands.Add(new Strand(pairs[i].a, pairs[i].b, points));
        }
        return new Result([.. strands], [.. counter.curTargets], pouringFrames * FrameTime, machine.iceCreamCompleted);
    }

    /// <summary>Ends the pour when the stack is full, with no level to finish.</summary>
    sealed class RigMachine : CreamMachine
    {
        protected override void Update()
        {
            if (_isExecuting && dispenser.dispenserRotations >= (stackRadii?.Count ?? 0) - 1)
            {
                iceCreamCompleted = true;
                dispenser.StopPouring();
                return;
            }
            base.Update();
        }
    }

    /// <summary>Passes the rig's warnings and errors to the game's log; its chatter stays out.</summary>
    sealed class ForwardProblems(ILogSink? to) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) to?.Write(level, "target pour: " + message);
        }
    }
}
