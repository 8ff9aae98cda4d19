using Swirl.Engine;

namespace Swirl.Engine.Tests;

/// <summary>State that belongs to a running game: a world's own slots and the components it keeps across loads.</summary>
public class WorldStateTests
{
    static readonly WorldLocal<int> Counter = new(() => 7);

    [Fact]
    public void EachWorldStartsFromTheInitialValueAndKeepsItsOwn()
    {
        using var first = new HeadlessHost();
        Counter.Value = 1;
        using (var second = new HeadlessHost())
        {
            Assert.Equal(7, Counter.Value);
            Counter.Value = 2;
            // Reached by world, whichever is current.
            Assert.Equal(1, Counter[first.World]);
            Counter[first.World] = 3;
        }
        first.World.MakeCurrent();
        Assert.Equal(3, Counter.Value);
        Assert.Equal(7, Counter[null]);
    }

    sealed class Keeper : SurvivingSingleton<Keeper>
    {
        public static Keeper? Kept => Current;
        public static readonly List<string> Calls = new();
        public string id = "";
        protected override void Created(bool kept) => Calls.Add(id + (kept ? ":kept" : ":copy"));
        protected override void Destroyed() => Calls.Add(id + ":destroyed");
        public bool KeptByItsWorld => IsKept;
    }

    sealed class Lingerer : SurvivingSingleton<Lingerer>
    {
        public static Lingerer? Kept => Current;
        protected override bool RemovesLaterCopies => false;
    }

    [Fact]
    public void TheFirstIsKeptThroughLoadsAndEveryLaterCopyGoes()
    {
        int builds = 0;
        using var host = new HeadlessHost(_ => new GameObject("keeper").AddComponent<Keeper>().id = "k" + ++builds);
        host.Start();
        var first = Keeper.Kept!;
        Assert.True(first.KeptByItsWorld);

        host.World.LoadScene();
        host.Step();
        host.Step();
        Assert.Same(first, Keeper.Kept);
        Assert.Single(host.World.AllObjects, o => o.name == "keeper");
        Assert.Equal(["k1:kept", "k2:copy", "k2:destroyed"], Keeper.Calls);

        // Once the kept one is gone the slot is free, and the next scene's copy is kept.
        EngineObject.Destroy(first.gameObject);
        host.Step();
        Assert.Null(Keeper.Kept);
        host.World.LoadScene();
        host.Step();
        Assert.NotNull(Keeper.Kept);
        Assert.NotSame(first, Keeper.Kept);
    }

    [Fact]
    public void ANewGameStartsWithNoneKeptEvenOnTheSameThread()
    {
        using var first = new HeadlessHost(_ => new GameObject("keeper").AddComponent<Lingerer>());
        first.Start();
        var kept = Lingerer.Kept!;
        using (var second = new HeadlessHost())
        {
            Assert.Null(Lingerer.Kept);
            var own = new GameObject("keeper").AddComponent<Lingerer>();
            Assert.Same(own, Lingerer.Kept);
        }
        first.World.MakeCurrent();
        Assert.Same(kept, Lingerer.Kept);

        // A copy that is not removed stays with its scene, unkept, and goes with it.
        first.World.LoadScene();
        first.Step();
        first.Step();
        Assert.Same(kept, Lingerer.Kept);
        Assert.Equal(2, first.World.AllObjects.Count(o => o.name == "keeper"));
        first.World.LoadScene();
        first.Step();
        Assert.Equal(2, first.World.AllObjects.Count(o => o.name == "keeper"));
    }
}
