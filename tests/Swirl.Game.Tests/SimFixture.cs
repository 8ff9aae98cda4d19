/*
 * Builds the scene the pouring tests run in and steps it for them. The constructor hands Build to
 * a headless host; Build makes a disabled manager, calls BuildRig for the dispenser and the parts
 * wired to it, and applies the test's tune callback last. The host is then started and stepped
 * once before init, and from there tests advance time through Seconds and Frames. The fixture owns
 * the host, so it must be disposed.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>
/// A headless scene with a dispenser over a cone: manager, flavour table, taps and buttons, particle and
/// strand templates, renderer and machine. The dispenser is set up (init) once the scene has started.
/// </summary>
sealed class SimFixture : IDisposable
{
    /// <summary>
    /// The index is the flavour number. There are four for three slots, so a level can use a
    /// number, such as 3, that matches no slot.
    /// </summary>
    public static readonly Color[] CreamColors =
    [
        new(1f, 0.9f, 0.8f), new(0.4f, 0.2f, 0.1f), new(1f, 0.5f, 0.7f), new(0.6f, 0.9f, 0.3f),
    ];

    public HeadlessHost Host { get; }
    public gameManager Manager { get; private set; } = null!;
    public CreamDispenser Dispenser { get; private set; } = null!;
    public CreamRenderer Renderer { get; private set; } = null!;
    public CreamMachine Machine { get; private set; } = null!;
    public Text[] Labels { get; } = new Text[3];

    /// <summary>
    /// Pass init as false when fields of the manager must change before init reads them; the test
    /// then calls init itself.
    /// </summary>
    public SimFixture(float[]? stackRadii = null, float frameTime = 1f / 60f, bool chinese = true,
        Action<CreamDispenser>? tune = null, bool init = true)
    {
        // Only null gets the default radii, which make three turns; an empty array is kept, so the
        // case without radii can be tested.
        Host = new HeadlessHost(w => Build(w, stackRadii ?? [1f, 1.5f, 1.5f, 1f], tune), frameTime: frameTime);
        Host.World.ChineseTextAvailable = chinese;
        Host.Start();
        Host.Step(); // start steps: the renderer empties its lists here
        if (init) Dispenser.init();
    }

    void Build(World w, float[] radii, Action<CreamDispenser>? tune)
    {
        var managerObject = new GameObject("manager") { tag = "manager" };
        Manager = managerObject.AddComponent<gameManager>();
        Manager.levelId = 0;
        // Flavour numbers equal slot numbers here, so slot 1 pours flavour 1 unless a test
        // switches the manager to procedural flavours.
        Manager._levelConfig = new levelConfig { levelData = [new levelData { flavors = [0, 1, 2], flavorTargets = [50, 50, 50] }] };
        Manager.curTargets = new int[3];

        // The controller's own start-up is not under test here; its fields and counters are.
        Manager.enabled = false;
        (Dispenser, Renderer, Machine) = BuildRig(radii, Labels);
        // Runs after BuildRig has set its defaults, so the test's values win, and before init.
        tune?.Invoke(Dispenser);
    }

    /// <summary>A dispenser with its nozzle, taps, pour buttons, renderer and machine, as the scene carries them.</summary>
    public static (CreamDispenser dispenser, CreamRenderer renderer, CreamMachine machine) BuildRig(float[] radii, Text[] labels)
    {
        var flavors = new flavorConfig();
        for (int f = 0; f < CreamColors.Length; f++)
            flavors.flavorData.Add(new flavorData
            {
                creamColor = CreamColors[f],
                tapColor = new Color(f / 10f, 0f, 0f),
                tapBtnColor = new Color(0f, f / 10f, 0f),
                flavorName = "flavour " + f,
                flavorNameCN = "口味" + f,
            });

        var particle = GameObject.CreateTemplate("particle");
        particle.AddComponent<CreamParticle>();
        var strand = GameObject.CreateTemplate("strand");
        strand.AddComponent<MeshFilter>();
        strand.AddComponent<MeshRenderer>();
        strand.AddComponent<CreamSkin>();

        var dispenserObject = new GameObject("dispenser");
        var dispenser = dispenserObject.AddComponent<CreamDispenser>();
        // The nozzle and the head become children 0 and 1, so the first strand added later gets
        // sibling index 2; another child here would shift that.
        var tap = new GameObject("creamTap");
        tap.transform.SetParent(dispenserObject.transform);
        new GameObject("head").transform.SetParent(dispenserObject.transform);

        var panel = new GameObject("pourPanel");
        for (int s = 0; s < 3; s++)
        {
            var tapModel = new GameObject("tap" + s);
            var tapMesh = new GameObject("model");
            tapMesh.transform.SetParent(tapModel.transform);
            // Each tap has its own material, since a shared one would show the colour set last on
            // all three.
            tapMesh.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard);
            dispenser.taps[s] = tapModel.transform;

            var group = new GameObject("slot" + s);
            group.transform.SetParent(panel.transform);
            var button = new GameObject("button");
            button.transform.SetParent(group.transform);
            // Rest height of a free button; a pressed one goes to 0, so this must differ from 0
            // for the two to be told apart.
            button.transform.localPosition = new Vector3(0, 12.5f, 0);
            var image = new GameObject("image");
            image.transform.SetParent(button.transform);
            image.AddComponent<Image>();
            var label = new GameObject("label");
            label.transform.SetParent(group.transform);
            labels[s] = label.AddComponent<Text>();
            dispenser.tapBtns[s] = button.transform;
        }

        var renderer = new GameObject("renderer").AddComponent<CreamRenderer>();
        renderer.dispenser = dispenser;
        var machine = new GameObject("machine").AddComponent<CreamMachine>();
        machine.dispenser = dispenser;
        // Copied, so the machine does not share the caller's array.
        machine.stackRadii = [.. radii];

        dispenser.creamTap = tap.transform;
        dispenser.creamParticlePrefab = particle;
        dispenser.creamStrandPrefab = strand;
        dispenser.creamRenderer = renderer;
        dispenser.creamMachineScript = machine;
        dispenser._flavorConfig = flavors;
        dispenser.flavorMat = new Material(Shader.Cream);
        dispenser.height = 5f;
        dispenser.thickness = 0.2f;
        // A turn takes 2 s at this speed, and the durations in the tests count on it.
        dispenser.rotationSpeed = 180f;
        dispenser.pourGravity = 0f;
        dispenser.pourInitialSpeed = 10f;
        // The arm begins at the first radius; the fallback keeps an empty array from being
        // indexed.
        dispenser.armRadius = radii.Length > 0 ? radii[0] : 1f;
        return (dispenser, renderer, machine);
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);
    public void Frames(int frames) => Host.RunFrames(frames);

    /// <summary>Angle of a point about the dispenser's vertical axis, in degrees.</summary>
    public float AngleAbout(Vector3 p)
    {
        // The result lies between -180 and 180, with +X at 0 and +Z at 90, so the difference of
        // two angles jumps by 360 across that seam.
        var o = Dispenser.transform.position;
        return MathF.Atan2(p.Z - o.Z, p.X - o.X) * VectorMath.Rad2Deg;
    }

    public float DistanceFromAxis(Vector3 p)
    {
        var o = Dispenser.transform.position;
        return new Vector2(p.X - o.X, p.Z - o.Z).Length();
    }

    /// <summary>
    /// Gives a new list in strand order; particles emitted afterwards do not appear in it.
    /// </summary>
    public List<CreamParticle> AllParticles() => [.. Dispenser.strands.SelectMany(s => s.Particles)];

    public void Dispose() => Host.Dispose();
}
