using System.Numerics;

namespace Swirl.Engine.Tests;

/// <summary>What a template copy carries over, what it makes anew, and what it refuses.</summary>
public class TemplateCopyTests
{
    // ---- assets --------------------------------------------------------------------------------

    [Fact]
    public void ACopiedAssetIsAWholeObjectOfItsOwn()
    {
        using var world = new World(new RecordingLogSink());
        var material = new Material(Shader.Cream);
        material.SetColor("_Color1", Color.red);
        var mesh = StoreValueTools.SampleMesh();
        var texture = StoreValueTools.SamplePicture(4, 3);
        var sprite = Sprite.Create(texture, new Rect(1, 0, 2, 2), new Vector2(0.5f, 0.5f))!;
        var clip = AudioClip.Create("beep", 8, 1, 8000);
        clip.SetData([0.1f, -0.2f, 0.3f], 2);

        var m = EngineObject.Instantiate(material);
        Assert.Equal((Shader.Cream, Color.red, Color.white, "Cream(Clone)"), (m.shader, m.GetColor("_Color1"), m.GetColor("_Color2"), m.name));
        m.SetColor("_Color1", Color.blue);
        Assert.Equal(Color.red, material.GetColor("_Color1"));

        var n = EngineObject.Instantiate(mesh);
        StoreValueTools.AssertSame(mesh, n);
        n.SetVertices(new Vector3[6]);
        Assert.NotEqual(Vector3.Zero, mesh.vertices[1]);

        var t = EngineObject.Instantiate(texture);
        Assert.Equal(texture.GetPixels32(), t.GetPixels32());
        t.SetPixel(0, 0, Color.clear);
        Assert.NotEqual(t.GetPixels32(), texture.GetPixels32());

        var s = EngineObject.Instantiate(sprite);
        Assert.Equal((texture, sprite.rect, sprite.pivot), (s.texture, s.rect, s.pivot)); // a sprite copy shows the same texture

        var c = EngineObject.Instantiate(clip);
        Assert.Equal(clip.Data.ToArray(), c.Data.ToArray());

        EngineObject[] originals = [material, mesh, texture, sprite, clip], copies = [m, n, t, s, c];
        Assert.All(copies, x => Assert.NotEqual(0, x.InstanceId));
        Assert.Equal(copies.Length, originals.Concat(copies).Select(x => x.InstanceId).Distinct().Count() - originals.Length);
    }

    [Serializable]
    public sealed class Entry
    {
        public readonly int[] fixedSizes = [1, 2, 3];
        public int value;
        public List<int> items = new();
    }

    public sealed class Settings : EngineObject
    {
        public List<Entry> entries = new();
        readonly Dictionary<string, int> _counts = new();
        public Dictionary<string, int> Counts => _counts;
    }

    [Fact]
    public void AConfigurationAssetIsCopiedFieldByFieldAndAnAssetThatCannotBeMadeIsRefused()
    {
        using var world = new World(new RecordingLogSink());
        var settings = new Settings { entries = { new Entry { value = 4, items = { 9 } } } };
        settings.Counts["a"] = 1;
        var copy = EngineObject.Instantiate(settings);
        Assert.Equal((4, 9, 1), (copy.entries[0].value, copy.entries[0].items[0], copy.Counts["a"]));
        copy.entries[0].items.Add(10);
        copy.Counts["b"] = 2;
        Assert.Equal((1, 1), (settings.entries[0].items.Count, settings.Counts.Count));

        var e = Assert.Throws<TemplateCopyException>(() => EngineObject.Instantiate(new RenderTexture(4, 4, 0)));
        Assert.Contains("neither a copy constructor nor a parameterless one", e.Message);
    }

    // ---- scene objects -------------------------------------------------------------------------

    public struct Link
    {
        public Transform? target;
        public List<int> marks;
    }

    [Serializable]
    public sealed class Recipe
    {
        public readonly string made = "by the constructor";
        public string[] steps = [];
        public Link link;
    }

    sealed class Keeper : Behaviour
    {
        public HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
        public Queue<int> queue = new();
        public Stack<int> stack = new();
        public LinkedList<int> chain = new();
        public SortedDictionary<int, List<Transform>> byRank = new();
        public Link link;
        public Recipe recipe = new();
        public object boxed = new Link();
        public Material? shared;
        public AnimationClip? clip;
        [SerializeField] int _kept;
        int _fresh = 1;
        [NonSerialized] public int notCarried = 1;
        public readonly List<int> readOnly = new() { 1 };

        public int Kept { get => _kept; set => _kept = value; }
        public int Fresh { get => _fresh; set => _fresh = value; }
    }

    [Fact]
    public void ACopySharesNoMutableStateWithItsOriginalButAssets()
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("keeper");
        var child = new GameObject("child", null);
        child.transform.SetParent(template.transform);
        var k = template.AddComponent<Keeper>();
        k.names.Add("Cone");
        foreach (int i in new[] { 1, 2, 3 }) { k.queue.Enqueue(i); k.stack.Push(i); k.chain.AddLast(i); }
        k.byRank[2] = [child.transform];
        k.link = new Link { target = child.transform, marks = [5] };
        k.recipe.steps = ["pour"];
        k.recipe.link = new Link { target = child.transform, marks = [6] };
        k.boxed = new Link { target = child.transform, marks = [7] };
        k.shared = new Material(Shader.Standard);
        k.clip = new AnimationClip("wave");
        k.Kept = 8; k.Fresh = 9; k.notCarried = 9; k.readOnly.Add(2);

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Keeper>()!;
        var copiedChild = copy.transform.Find("child")!;

        Assert.True(c.names.Contains("CONE"), "the set keeps its comparer");
        Assert.Equal([1, 2, 3], c.queue);
        Assert.Equal([3, 2, 1], c.stack);
        Assert.Equal([1, 2, 3], c.chain);
        Assert.Same(copiedChild, Assert.Single(c.byRank[2]));
        Assert.Equal((copiedChild, 5), (c.link.target, c.link.marks[0]));
        Assert.Equal(("by the constructor", "pour", copiedChild, 6), (c.recipe.made, c.recipe.steps[0], c.recipe.link.target, c.recipe.link.marks[0]));
        var boxed = (Link)c.boxed;
        Assert.Equal((copiedChild, 7), (boxed.target, boxed.marks[0]));
        Assert.Same(k.shared, c.shared);
        Assert.Same(k.clip, c.clip);
        Assert.Equal((8, 1, 1, 1), (c.Kept, c.Fresh, c.notCarried, c.readOnly.Count));

        // Changing every collection of the copy leaves the original as it was.
        c.names.Add("x"); c.queue.Enqueue(4); c.stack.Push(4); c.chain.AddLast(4); c.byRank[2].Add(copy.transform);
        c.link.marks.Add(0); c.recipe.steps[0] = "stir"; c.recipe.link.marks.Add(0); boxed.marks.Add(0);
        Assert.Equal((1, 3, 3, 3, 1), (k.names.Count, k.queue.Count, k.stack.Count, k.chain.Count, k.byRank[2].Count));
        Assert.Equal((1, "pour", 1, 1), (k.link.marks.Count, k.recipe.steps[0], k.recipe.link.marks.Count, ((Link)k.boxed).marks.Count));
    }

    sealed class Counter : Behaviour
    {
        public int count;
        public UiEvent clicked = new();
        public UiEvent other = new();
        public Action? outside;
    }

    [Fact]
    public void AListenerThatCapturedALocalActsOnTheCopy()
    {
        using var world = new World(new RecordingLogSink());
        var tally = new GameObject("outside").AddComponent<Counter>();
        var template = GameObject.CreateTemplate("button");
        var counter = template.AddComponent<Counter>();
        int presses = 0;
        var seen = new List<int>();
        counter.clicked.AddListener(() => { counter.count++; presses++; seen.Add(presses); });
        counter.other.AddListener(() => presses += 10);
        counter.outside = () => tally.count++;

        var copy = EngineObject.Instantiate(template).GetComponent<Counter>()!;
        copy.clicked.Invoke();
        copy.clicked.Invoke();
        copy.other.Invoke();
        copy.outside!();
        // The copy's captured variables are its own, shared among its listeners as among the template's ...
        Assert.Equal((2, 0), (copy.count, counter.count));
        Assert.Equal((0, 0), (presses, seen.Count));
        counter.clicked.Invoke();
        Assert.Equal((2, 1, 1), (copy.count, counter.count, presses));
        Assert.Equal([1], seen);
        // ... and a scene object it captured from outside the hierarchy is still that object.
        Assert.Equal(1, tally.count);
    }

    sealed class Plain { public int n = 1; }

    sealed class Refused : Behaviour
    {
        public Plain? plain;
        public int[,]? grid;
        public Random? generator;
        [NonSerialized] public Plain? leftOut = new();
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "plain", "refused/Refused.plain holds a Plain, which is neither a scene object, an asset nor [Serializable]" },
        { "grid", "refused/Refused.grid holds a 2-dimensional array" },
        { "generator", "refused/Refused.generator holds a System.Random" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void WhatCannotBeCopiedExactlyIsRefusedWhenTheCopyIsMadeAndLeavesNothingBehind(string field, string message)
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("refused");
        new GameObject("child", null).transform.SetParent(template.transform);
        var r = template.AddComponent<Refused>();
        switch (field)
        {
            case "plain": r.plain = new Plain(); break;
            case "grid": r.grid = new int[2, 2]; break;
            default: r.generator = new Random(1); break;
        }
        int before = world.AllObjects.Count;
        var e = Assert.Throws<TemplateCopyException>(() => EngineObject.Instantiate(template));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("\"refused\" cannot be copied exactly", e.Message);
        Assert.Equal(before, world.AllObjects.Count);

        // Left out, the same template copies.
        r.plain = null; r.grid = null; r.generator = null;
        Assert.NotNull(EngineObject.Instantiate(template).GetComponent<Refused>()!.leftOut);
    }
}

/// <summary>Values a copy used to share with its template without saying so: each is now copied or refused by name.</summary>
public class TemplateCopySharingTests
{
    public interface ITally { int Count { get; } void Bump(); }

    public struct Tally : ITally
    {
        int _n;
        public readonly int Count => _n;
        public void Bump() => _n++;
    }

    [Serializable]
    public sealed class Stirrer
    {
        public int turns;
        public void Stir() => turns++;
    }

    [Serializable]
    public sealed class Marks : List<int>
    {
        public string label = "";
    }

    [Serializable]
    public sealed class Names() : Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);

    sealed class Holder : Behaviour
    {
        public object boxed = new Tally();
        public ITally tally = new Tally();
        public object[] boxes = [new Tally()];
        public Action? stir;
        public Stirrer stirrer = new();
        public Marks marks = new();
        public Names names = new();
    }

    [Fact]
    public void BoxedStructsRecordMethodsAndCollectionSubclassesAreTheCopysOwn()
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("holder");
        var h = template.AddComponent<Holder>();
        h.stir = h.stirrer.Stir;
        h.marks.AddRange([1, 2]);
        h.marks.label = "kept";
        h.names["Cone"] = 3;

        var c = EngineObject.Instantiate(template).GetComponent<Holder>()!;
        ((ITally)c.boxed).Bump();
        c.tally.Bump();
        ((ITally)c.boxes[0]).Bump();
        c.stir!();
        Assert.Equal((1, 1, 1, 1), (((ITally)c.boxed).Count, c.tally.Count, ((ITally)c.boxes[0]).Count, c.stirrer.turns));
        Assert.Equal((0, 0, 0, 0), (((ITally)h.boxed).Count, h.tally.Count, ((ITally)h.boxes[0]).Count, h.stirrer.turns));

        Assert.Equal([1, 2], c.marks);
        Assert.Equal("kept", c.marks.label);
        Assert.Equal(3, c.names["CONE"]);
        c.marks.Add(3);
        c.names["x"] = 1;
        Assert.Equal((2, 1), (h.marks.Count, h.names.Count));
    }

    [Fact]
    public void ADelegateOfARecordNotHeldElsewhereStillActsOnACopy()
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("holder");
        var h = template.AddComponent<Holder>();
        var loose = new Stirrer();
        h.stir = loose.Stir;
        EngineObject.Instantiate(template).GetComponent<Holder>()!.stir!();
        Assert.Equal(0, loose.turns);
    }

    sealed class Plain { public int n; public void Bump() => n++; }

    sealed class Listener : Behaviour
    {
        public Action? onPress;
    }

    [Fact]
    public void AListenerOnAPlainObjectIsRefusedByItsField()
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("button");
        var l = template.AddComponent<Listener>();
        var plain = new Plain();
        foreach (var (listener, where) in new (Action, string)[] { (() => plain.n++, "button/Listener.onPress.plain"), (plain.Bump, "button/Listener.onPress") })
        {
            l.onPress = listener;
            var e = Assert.Throws<TemplateCopyException>(() => EngineObject.Instantiate(template));
            Assert.Contains($"{where} holds a Plain, which is neither a scene object, an asset nor [Serializable]", e.Message);
        }

        // A lambda that captures nothing has nothing to copy.
        l.onPress = () => Console.Write("");
        Assert.Same(l.onPress.Target, EngineObject.Instantiate(template).GetComponent<Listener>()!.onPress!.Target);
    }

    [Fact]
    public void AMeshFiltersMeshIsItsOwnCopyAndItsSharedMeshTheSharedOne()
    {
        using var world = new World(new RecordingLogSink());
        var shared = StoreValueTools.SampleMesh();
        var template = GameObject.CreateTemplate("strand");
        template.AddComponent<MeshFilter>().sharedMesh = shared;
        var a = EngineObject.Instantiate(template).GetComponent<MeshFilter>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshFilter>()!;
        Assert.Same(shared, a.sharedMesh);

        var own = a.mesh;
        Assert.NotSame(shared, own);
        StoreValueTools.AssertSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(own, a.sharedMesh);
        own.SetVertices(new System.Numerics.Vector3[6]);
        Assert.NotEqual(System.Numerics.Vector3.Zero, shared.vertices[1]);
        Assert.Same(shared, b.sharedMesh);

        // A mesh handed to .mesh is the holder's own already; one handed to .sharedMesh is copied on the next .mesh.
        var given = new Mesh();
        b.mesh = given;
        Assert.Same(given, b.mesh);
        b.sharedMesh = shared;
        Assert.NotSame(shared, b.mesh);
        Assert.NotNull(template.AddComponent<MeshFilter>() is { } empty ? empty.mesh : null);
    }
}
