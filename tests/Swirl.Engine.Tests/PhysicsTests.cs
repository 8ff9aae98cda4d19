/*
 * Checks the physics of the engine: which collider shapes overlap, how a contact is reported from
 * enter to exit, and what ray casts hit. Each test starts a HeadlessHost first, builds its scene
 * with the Sphere, Box and WithBody helpers, and steps frames where it needs contacts. Contacts
 * listeners then show which messages each side received, and ContactCount shows how many pairs are
 * touching. The helpers leave isTrigger alone, so the tests that expect contacts rely on its
 * default. Ray casts are made straight after building the scene, without a step.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Writes down the messages it receives, in order, as "enter", "stay" or "exit" and the other
    /// collider's name, so a test can compare a whole contact with a list of strings.
    /// </summary>
    sealed class Contacts : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Kept as a reference, so a test can look at the collider after it has been destroyed.
        /// </summary>
        public Collider? LastOther;
        protected internal override void OnTriggerEnter(Collider other) { Heard.Add("enter " + other.name); LastOther = other; }
        protected internal override void OnTriggerStay(Collider other) { Heard.Add("stay " + other.name); LastOther = other; }
        protected internal override void OnTriggerExit(Collider other) { Heard.Add("exit " + other.name); LastOther = other; }
    }

    /// <summary>
    /// The scale is the same on all axes, so the radius in the world is radius times scale: 0.5
    /// with scale 2 gives 1.
    /// </summary>
    static SphereCollider Sphere(string name, Vector3 pos, float radius = 0.5f, float scale = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(scale);
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    static BoxCollider Box(string name, Vector3 pos, Vector3 size, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.rotation = VectorMath.Euler(euler);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>
    /// Returns the collider it was given, so a body can be added in the middle of an expression.
    /// </summary>
    static T WithBody<T>(T c) where T : Collider { c.gameObject.AddComponent<Rigidbody>(); return c; }

    /// <summary>
    /// The shapes are built by delegates because the test data is made before a host is running;
    /// the test calls them after Start. Touching counts as overlap. In the corner case the sphere's
    /// centre is 0.3 past the corner on each axis, a distance of about 0.52 against a radius of
    /// 0.5. A unit box turned by 45° reaches about 0.707 along x, so with its neighbour's 0.5 the
    /// limit is near 1.207: 1.15 overlaps and 1.25 does not.
    /// </summary>
    public static TheoryData<string, Func<Collider[]>, bool> Overlaps => new()
    {
        { "spheres apart", () => [Sphere("a", Vector3.Zero), Sphere("b", new(1.01f, 0, 0))], false },
        { "spheres touching", () => [Sphere("a", Vector3.Zero), Sphere("b", new(1f, 0, 0))], true },
        { "scaled sphere reaches", () => [Sphere("a", Vector3.Zero, scale: 2f), Sphere("b", new(1.4f, 0, 0))], true },
        { "sphere on a box face", () => [Sphere("a", new(1.4f, 0, 0)), Box("b", Vector3.Zero, new(2, 2, 2))], true },
        { "sphere off a box face", () => [Sphere("a", new(1.6f, 0, 0)), Box("b", Vector3.Zero, new(2, 2, 2))], false },
        // Inside the box's bounds along every axis, but past its corner.
        { "sphere past a box corner", () => [Sphere("a", new(1.3f, 1.3f, 1.3f)), Box("b", Vector3.Zero, new(2, 2, 2))], false },
        { "sphere at a turned box's end", () => [Sphere("a", new(0, 1.8f, 0), 0.2f), Box("b", Vector3.Zero, new(4, 0.2f, 0.2f), new(0, 0, 90))], true },
        { "sphere where the box was before turning", () => [Sphere("a", new(1.8f, 0, 0), 0.2f), Box("b", Vector3.Zero, new(4, 0.2f, 0.2f), new(0, 0, 90))], false },
        { "sphere inside a box", () => [Sphere("a", Vector3.Zero, 0.1f), Box("b", Vector3.Zero, new(5, 5, 5))], true },
        { "boxes touching", () => [Box("a", Vector3.Zero, Vector3.One), Box("b", new(1, 0, 0), Vector3.One)], true },
        { "boxes apart", () => [Box("a", Vector3.Zero, Vector3.One), Box("b", new(1.05f, 0.5f, 0), Vector3.One)], false },
        { "box turned into its neighbour", () => [Box("a", Vector3.Zero, Vector3.One), Box("b", new(1.15f, 0, 0), Vector3.One, new(0, 45, 0))], true },
        { "box turned, not far enough", () => [Box("a", Vector3.Zero, Vector3.One), Box("b", new(1.25f, 0, 0), Vector3.One, new(0, 45, 0))], false },
        // Every face axis overlaps; only an edge-against-edge axis separates these two.
        { "boxes parted by their edges", () => [Box("a", Vector3.Zero, Vector3.One), Box("b", new(1.22f, 0.59f, 0.07f), Vector3.One, new(60, 15, 45))], false },
        { "boxes meeting edge to edge", () => [Box("a", Vector3.Zero, Vector3.One), Box("b", new(1.098f, 0.531f, 0.063f), Vector3.One, new(60, 15, 45))], true },
        { "box scaled by its parent", () => [Sphere("a", Vector3.Zero), ChildBox(parentScale: 2f, x: 1.4f)], true },
        { "box scaled by its parent, short", () => [Sphere("a", Vector3.Zero), ChildBox(parentScale: 2f, x: 1.9f)], false },
    };

    /// <summary>
    /// Places a unit box at x in the world under a parent stretched along x. With scale 2 the box
    /// reaches 1 to each side, so at 1.4 its face is 0.4 from the origin, within the sphere's 0.5,
    /// and at 1.9 it is 0.9 away.
    /// </summary>
    static BoxCollider ChildBox(float parentScale, float x)
    {
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(parentScale, 1, 1);
        var box = Box("b", Vector3.Zero, Vector3.One);
        // Passing false keeps the local values, so the parent's scale stretches the box instead of
        // being cancelled out.
        box.transform.SetParent(parent.transform, false);
        // Divided by the scale because the parent multiplies it again: 1.4 / 2 = 0.7 locally is
        // 1.4 in the world.
        box.transform.localPosition = new Vector3(x / parentScale, 0, 0);
        return box;
    }

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void ShapesOverlap(string shapes, Func<Collider[]> build, bool expected)
    {
        using var host = new HeadlessHost().Start();
        var pair = build();
        // One body in the pair is enough for a contact, so the second shape stays without one.
        WithBody(pair[0]);
        host.Step();
        Assert.True(expected == (host.World.Physics.ContactCount == 1), shapes);
    }

    [Fact]
    public void ContactEntersStaysAndExitsAcrossFrames()
    {
        using var host = new HeadlessHost().Start();
        var mover = WithBody(Sphere("mover", new Vector3(-3, 0, 0)));
        var post = Box("post", Vector3.Zero, Vector3.One);
        var m = mover.gameObject.AddComponent<Contacts>();
        var p = post.gameObject.AddComponent<Contacts>();
        p.enabled = false; // a switched-off behaviour still hears, so a contact can switch it on

        host.Step();
        Assert.Empty(m.Heard);
        // The sphere now reaches from 0.1 to 1.1 and the post ends at 0.5, so they overlap.
        mover.transform.position = new Vector3(0.6f, 0, 0);
        // Three frames give one enter and two stays. The two frames after moving away give one
        // exit and then silence, which shows that the exit is not repeated.
        host.RunFrames(3);
        mover.transform.position = new Vector3(3, 0, 0);
        host.RunFrames(2);

        Assert.Equal(new[] { "enter post", "stay post", "stay post", "exit post" }, m.Heard);
        Assert.Equal(new[] { "enter mover", "stay mover", "stay mover", "exit mover" }, p.Heard);
    }

    public enum Ending { Separate, DisableCollider, DeactivatePost, DestroyPost, RemoveBody, SceneLoad }

    /// <summary>
    /// The flags say who hears the exit. A post that is deactivated or destroyed hears nothing,
    /// while one whose collider is only disabled still does. After a scene load neither side hears
    /// it, not even the mover that survives the load.
    /// </summary>
    [Theory]
    [InlineData(Ending.Separate, true, true)]
    [InlineData(Ending.DisableCollider, true, true)]
    [InlineData(Ending.DeactivatePost, true, false)]
    [InlineData(Ending.DestroyPost, true, false)]
    [InlineData(Ending.RemoveBody, true, true)]
    [InlineData(Ending.SceneLoad, false, false)]
    public void HowAContactEndsDecidesWhoHearsTheExit(Ending ending, bool moverHears, bool postHears)
    {
        Contacts? p = null;
        BoxCollider? post = null;
        // The callback builds the scene and runs again on a reload, when it overwrites post and p.
        // That is why the first ones are copied to firstPost and postHeard below.
        using var host = new HeadlessHost(w =>
        {
            // The rebuilt scene puts its post out of reach, so a reload makes no new contact.
            post = Box("post", w.SceneLoadCount == 1 ? Vector3.Zero : new Vector3(100, 0, 0), Vector3.One);
            p = post.gameObject.AddComponent<Contacts>();
        }).Start();
        var firstPost = post!;
        var postHeard = p!;
        // Made after Start, so a reload does not build a second mover; DontDestroyOnLoad keeps
        // this one alive so that its listener can still be read.
        var mover = WithBody(Sphere("mover", Vector3.Zero));
        EngineObject.DontDestroyOnLoad(mover.gameObject);
        var m = mover.gameObject.AddComponent<Contacts>();
        host.Step();
        Assert.Equal(new[] { "enter post" }, m.Heard);
        // Emptied so that the lists below hold only what the ending caused.
        m.Heard.Clear(); postHeard.Heard.Clear();

        switch (ending)
        {
            case Ending.Separate: mover.transform.position = new Vector3(5, 0, 0); break;
            case Ending.DisableCollider: firstPost.enabled = false; break;
            case Ending.DeactivatePost: firstPost.gameObject.SetActive(false); break;
            case Ending.DestroyPost: EngineObject.Destroy(firstPost.gameObject); break;
            case Ending.RemoveBody: EngineObject.Destroy(mover.GetComponent<Rigidbody>()); break;
            case Ending.SceneLoad: host.World.LoadScene(); break;
        }
        if (ending is Ending.DestroyPost or Ending.RemoveBody or Ending.SceneLoad)
        {
            // Destruction and reloads happen at the end of a frame: the contact lasts through one more.
            host.Step();
            Assert.Equal(new[] { "stay post" }, m.Heard);
            m.Heard.Clear(); postHeard.Heard.Clear();
        }
        // One frame would be enough for the exit; the others would show a second exit or a new
        // contact.
        host.RunFrames(3);

        Assert.Equal(moverHears ? new[] { "exit post" } : [], m.Heard);
        Assert.Equal(postHears ? new[] { "exit mover" } : [], postHeard.Heard);
        // The handler read a name from this collider, so the reference itself was set. Comparing
        // equal to null is how a destroyed engine object shows itself.
        if (ending == Ending.DestroyPost) Assert.True(m.LastOther == null, "the collider handed over is the destroyed one");
        Assert.Equal(0, host.World.Physics.ContactCount);
    }

    // A trigger on one side, a body on one side.
    [Theory]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, false, true, true, false)]
    [InlineData(true, true, false, false, false)]
    public void ContactNeedsATriggerAndABody(bool aTrigger, bool bTrigger, bool aBody, bool bBody, bool contact)
    {
        using var host = new HeadlessHost().Start();
        // The spheres are 0.5 apart with radii of 0.5, so they overlap in all the rows and only
        // the flags decide the result.
        var a = Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(0.5f, 0, 0));
        a.isTrigger = aTrigger; b.isTrigger = bTrigger;
        if (aBody) WithBody(a);
        if (bBody) WithBody(b);
        var heard = a.gameObject.AddComponent<Contacts>();
        host.Step();
        // Only a listens, so the rows with the body on b also show that the side without a body is
        // told.
        Assert.Equal(contact, heard.Heard.Count == 1);
    }

    [Fact]
    public void CollidersOfOneBodyIgnoreEachOtherAndTheBodyHearsForThem()
    {
        using var host = new HeadlessHost().Start();
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        var bodyHeard = body.AddComponent<Contacts>();
        // Left and right overlap each other, being 0.6 apart with radii of 0.5. The wall ends at x
        // = -0.5, which left reaches (-0.8) and right does not (-0.2), so exactly one contact is
        // due.
        var left = Sphere("left", new Vector3(-0.3f, 0, 0));
        var right = Sphere("right", new Vector3(0.3f, 0, 0));
        left.transform.SetParent(body.transform);
        right.transform.SetParent(body.transform);
        Box("wall", new Vector3(-1f, 0, 0), Vector3.One);

        host.Step();
        Assert.Equal(1, host.World.Physics.ContactCount);
        // The listener sits on the parent with the Rigidbody, not on the sphere that touches the
        // wall.
        Assert.Equal(new[] { "enter wall" }, bodyHeard.Heard);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOtherSideStillHears()
    {
        using var host = new HeadlessHost().Start();
        var a = WithBody(Sphere("a", Vector3.Zero));
        // The exception must not leave Step, nor keep the message from b. It has to turn up in the
        // log as an error that carries its text.
        a.gameObject.AddComponent<Throws>();
        var b = Sphere("b", Vector3.Zero);
        var heard = b.gameObject.AddComponent<Contacts>();
        host.Step();
        Assert.Equal(new[] { "enter a" }, heard.Heard);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    sealed class Throws : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void SweepFindsExactlyThePairsACheckOfEveryPairFinds()
    {
        using var host = new HeadlessHost().Start();
        // A fixed seed gives the same scene on each run, so a wrong count can be reproduced.
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            // The space is long in x but narrow in y and z, so many colliders share a stretch of x
            // without touching, and there are plenty of false candidates to turn down.
            var pos = new Vector3(R(-12, 12), R(-3, 3), R(-3, 3));
            Collider c = i % 2 == 0
                ? Sphere("s" + i, pos, R(0.1f, 0.8f))
                : Box("b" + i, pos, new Vector3(R(0.2f, 1.5f), R(0.2f, 1.5f), R(0.2f, 1.5f)), new Vector3(R(0, 360), R(0, 360), R(0, 360)));
            // Shapes alternate by twos and bodies come by threes, so spheres and boxes are both
            // found with and without a body.
            if (i % 3 == 0) WithBody(c);
            all.Add(c);
        }
        host.Step();

        // Counts all 44,850 pairs with the shapes' own Overlaps test. Both sides use the same
        // geometry, so a difference points to how pairs are found. Each collider has its own
        // object, so the rule for colliders of one body plays no part.
        int expected = 0;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                bool body = all[i].attachedRigidbody is not null || all[j].attachedRigidbody is not null;
                if (body && all[i].WorldShape().Overlaps(all[j].WorldShape())) expected++;
            }
        // Guards the test itself: if the scene were changed until almost nothing touched, equal
        // counts would prove little.
        Assert.True(expected > 50, $"only {expected} pairs: the scene does not test much");
        Assert.Equal(expected, host.World.Physics.ContactCount);
    }

    // ---- ray casts -----------------------------------------------------------------------------

    static void RayScene()
    {
        // Along z from the origin, the front of near is at 4.5 and that of far at 8. The ignored
        // and switched-off boxes stand before both, so a cast that wrongly counted them would
        // return them first.
        Box("near", new Vector3(0, 0, 5), Vector3.One);
        Sphere("far", new Vector3(0, 0, 10), radius: 1f, scale: 2f); // radius 2 in the world
        Box("ignored", new Vector3(0, 0, 3), Vector3.One).gameObject.layer = LayerMask.IgnoreRaycast;
        Box("off", new Vector3(0, 0, 2), Vector3.One).enabled = false;
        Box("aside", new Vector3(3, 0, 5), Vector3.One);
    }

    [Fact]
    public void RaycastHitsTheNearestColliderWithPointNormalAndDistance()
    {
        using var host = new HeadlessHost().Start();
        RayScene();
        // The direction is 7 long, yet the distance must be 4.5 world units, so the length of the
        // direction must not scale the result.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 7), out var hit));
        Assert.Equal("near", hit.collider.name);
        Assert.Same(hit.collider.transform, hit.transform);
        Assert.Equal(4.5f, hit.distance, 5);
        Assert.True(VectorMath.Approximately(new Vector3(0, 0, 4.5f), hit.point));
        Assert.True(VectorMath.Approximately(-Vector3.UnitZ, hit.normal));

        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        // RaycastAll returns the hits nearest first, and without a mask it leaves out the
        // IgnoreRaycast layer.
        Assert.Equal(new[] { "near", "far" }, all.Select(h => h.collider.name));
        Assert.Equal(8f, all[1].distance, 4);

        // With all layers the ignored box appears, but the disabled collider still does not.
        var everything = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, layerMask: Physics.AllLayers);
        Assert.Equal(new[] { "ignored", "near", "far" }, everything.Select(h => h.collider.name));
    }

    /// <summary>
    /// Each row gives the origin, the direction, the greatest distance and the name of the first
    /// hit; an empty name means a miss. A NaN distance and a zero direction must both end as a
    /// miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 4f, "")]          // too short
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 100f, "far")]     // starts inside the near box: it is not hit
    [InlineData(0f, 0f, 20f, 0f, 0f, 1f, 100f, "")]       // everything is behind
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, "")]        // no direction
    [InlineData(3f, 0f, 0f, 0f, 0f, 1f, 100f, "aside")]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, float.NaN, "")]
    public void RaycastLimits(float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance, string first)
    {
        using var host = new HeadlessHost().Start();
        RayScene();
        bool hit = Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, maxDistance);
        Assert.Equal(first, hit ? h.collider.name : "");
    }

    [Fact]
    public void RaycastMeetsATurnedBoxOnItsTurnedFace()
    {
        using var host = new HeadlessHost().Start();
        var box = Box("turned", new Vector3(5, 0, 0), new Vector3(2, 2, 2), new Vector3(0, 30, 0));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // The face is 1 from the box's centre and turned by 30°, so the x axis crosses it 1 / cos
        // 30° = 1.155 before the centre, at about 3.845.
        Assert.Equal(5f - 1f / MathF.Cos(30f * VectorMath.Deg2Rad), hit.distance, 4);
        Assert.True(VectorMath.Approximately(VectorMath.Rotate(box.transform.rotation, -Vector3.UnitX), hit.normal));

        // A layer left out of the mask is not hit; downward rays find the top face.
        box.gameObject.layer = LayerMask.UI;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, ~(1 << LayerMask.UI)));
        // This cast has no mask and still finds the box, so the UI layer is hit by default. The
        // top is at y = 1, 9 below the start.
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var down));
        Assert.Equal(9f, down.distance, 4);
        Assert.True(VectorMath.Approximately(Vector3.UnitY, down.normal));
    }

    [Fact]
    public void WorldBoundsFollowRotationAndScale()
    {
        using var host = new HeadlessHost().Start();
        var box = Box("b", new Vector3(1, 2, 3), new Vector3(2, 2, 2), new Vector3(0, 45, 0));
        var b = box.bounds;
        // Turned by 45° about y, a half size of 1 reaches cos 45° + sin 45° = √2 along x and z,
        // while y keeps its 1.
        float half = MathF.Sqrt(2f);
        Assert.True(VectorMath.Approximately(new Vector3(1 - half, 1, 3 - half), b.min), b.ToString());
        Assert.True(VectorMath.Approximately(new Vector3(1 + half, 3, 3 + half), b.max), b.ToString());
        var s = Sphere("s", Vector3.Zero, radius: 0.5f);
        s.transform.localScale = new Vector3(1, -3, 2); // the largest scale, sign aside, sets the radius
        Assert.Equal(new Vector3(1.5f), s.bounds.extents);
    }
}
