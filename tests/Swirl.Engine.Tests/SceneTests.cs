/*
 * Exercises the scene graph through template copying, lookup by name, tag and path, and the
 * conversion between world and local transforms. Each test opens its own World before it makes any
 * object, since objects are created without naming a world, and disposes it at the end. Holder is
 * the probe component: its fields hold different kinds of reference for a copy to sort out, and
 * its Awake notes how often and where it woke.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class SceneTests
{
    [Serializable]
    public sealed class Record { public int value; public List<int> items = new(); }

    /// <summary>
    /// The fields separate the cases of copying: a reference into the copied tree must be
    /// redirected to the copy, one leading out of it must stay, an asset is shared, and a list or a
    /// Record must become a new object.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform? inside;
        public GameObject? outside;
        public Holder? partner;
        public List<Transform> list = new();
        public Record record = new();
        public Mesh? mesh;
        public int awakeCount;
        public Vector3 awakePosition;
        /// <summary>
        /// The position is read inside Awake itself, so it tells whether the copy was placed before
        /// or after it woke.
        /// </summary>
        protected internal override void Awake() { awakeCount++; awakePosition = transform.position; }
    }

    [Fact]
    public void TemplateCopiesAreDeepAndPointInsideTheCopy()
    {
        using var world = new World(new RecordingLogSink());
        var outside = new GameObject("outside");
        var mesh = new Mesh();

        var template = GameObject.CreateTemplate("strand");
        var child = new GameObject("tip", null);
        child.transform.SetParent(template.transform);
        child.transform.localPosition = new Vector3(0, 2, 0);
        var a = template.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.inside = child.transform; a.outside = outside; a.partner = b; a.mesh = mesh;
        // One entry inside the template and one outside force the copy to decide for each element,
        // not for the list as a whole.
        a.list.Add(child.transform); a.list.Add(outside.transform);
        a.record.value = 7; a.record.items.Add(1);

        var copy = EngineObject.Instantiate(template);
        var ca = copy.GetComponent<Holder>()!;
        var cb = copy.transform.Find("tip")!.GetComponent<Holder>()!;

        Assert.NotSame(a, ca);
        Assert.Same(copy.transform.Find("tip"), ca.inside);
        Assert.Same(cb, ca.partner);
        Assert.Same(outside, ca.outside);
        Assert.Same(mesh, ca.mesh); // assets are shared
        Assert.Equal(new[] { cb.transform, outside.transform }, ca.list);
        Assert.NotSame(a.list, ca.list);
        Assert.Equal(7, ca.record.value);
        Assert.NotSame(a.record, ca.record);
        // Growing the copy's nested list while the source still has one item proves the copying
        // goes deeper than the Record object.
        ca.record.items.Add(2);
        Assert.Single(a.record.items);

        Assert.Equal(0, a.awakeCount); // templates never run
        Assert.Equal(1, ca.awakeCount);
        Assert.Equal(1, cb.awakeCount);
        // The copy's root stands at the origin, so the tip's local offset is also its world
        // position.
        Assert.Equal(new Vector3(0, 2, 0), cb.transform.position);
        Assert.True(template.IsTemplate);
        Assert.Null(GameObject.Find("strand"));
        Assert.NotNull(GameObject.Find("strand(Clone)"));
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        using var world = new World(new RecordingLogSink());
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("t");
        template.transform.localPosition = new Vector3(1, 0, 0);
        var h = template.AddComponent<Holder>();

        var copy = EngineObject.Instantiate(h, parent.transform);
        Assert.Same(copy.gameObject.GetComponent<Holder>(), copy);
        Assert.Same(parent.transform, copy.transform.parent);
        // The template's local offset is kept under the new parent: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 0, 0), copy.transform.position);

        // A copy placed by position wakes already standing there.
        var placed = EngineObject.Instantiate(h, new Vector3(-200, 0, 0), Quaternion.Identity);
        Assert.Equal(1, placed.awakeCount);
        // The given position replaces the template's own offset: x is -200, not -199.
        Assert.Equal(new Vector3(-200, 0, 0), placed.awakePosition);
    }

    [Fact]
    public void FindsByNameTagAndPathSkipInactiveObjects()
    {
        using var world = new World(new RecordingLogSink());
        var root = new GameObject("panel");
        var container = new GameObject("btnContainer");
        container.transform.SetParent(root.transform);
        var triple = new GameObject("tripleBtn") { tag = "manager" };
        triple.transform.SetParent(container.transform);
        // It shares the tag with tripleBtn, so counting inactive objects would give two results
        // where one is expected below.
        var hidden = new GameObject("hidden") { tag = "manager" };
        hidden.SetActive(false);

        // A path given to a transform starts at its children, while the path given to
        // GameObject.Find below starts with the root's own name.
        Assert.Same(triple, root.transform.Find("btnContainer/tripleBtn")!.gameObject);
        Assert.Null(root.transform.Find("btnContainer/missing"));
        Assert.Same(triple, GameObject.Find("tripleBtn"));
        Assert.Same(triple, GameObject.Find("panel/btnContainer/tripleBtn"));
        Assert.Same(triple, GameObject.FindWithTag("manager"));
        Assert.Single(GameObject.FindGameObjectsWithTag("manager"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Equal(0, triple.transform.GetSiblingIndex());
    }

    [Fact]
    public void WorldAndLocalTransformsAgreeUnderRotatedScaledParents()
    {
        using var world = new World(new RecordingLogSink());
        var p = new GameObject("p").transform;
        p.position = new Vector3(1, 2, 3);
        p.rotation = VectorMath.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);

        // +z of a parent turned 90° about y points along +x; scale 2 doubles the distance.
        AssertNear(new Vector3(3, 2, 3), c.position);
        // The way back undoes each step: (3, 2, 3) less the parent's position is (2, 0, 0), turned
        // back it is (0, 0, 2), and halved (0, 0, 1).
        AssertNear(new Vector3(0, 0, 1), p.InverseTransformPoint(c.position));
        // A direction ignores scale and keeps length 1; TransformVector below applies rotation and
        // scale but not position, hence 2.
        AssertNear(new Vector3(1, 0, 0), c.forward);
        AssertNear(new Vector3(2, 0, 0), p.TransformVector(new Vector3(0, 0, 1)));

        // Passing true keeps the world pose, so the old parent's scale of 2 has to move into the
        // child's own local scale.
        c.SetParent(null, true);
        AssertNear(new Vector3(3, 2, 3), c.position);
        AssertNear(new Vector3(2, 2, 2), c.localScale);

        p.position = Vector3.Zero; // moving the old parent no longer moves the child
        AssertNear(new Vector3(3, 2, 3), c.position);
    }

    /// <summary>
    /// Compares by distance, because turning through 90° in floats leaves small rounding errors
    /// that an exact comparison would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
}
