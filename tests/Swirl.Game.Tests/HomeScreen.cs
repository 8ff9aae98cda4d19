using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The game's own scene on the home screen of a player of the current cohort, with a store seeded first.</summary>
static class HomeScreen
{
    /// <summary>A fresh launch: <paramref name="seed"/> fills the store and readies the adverts, then the scene starts and runs a frame.</summary>
    public static HeadlessHost Launch(Action<HeadlessHost> seed)
    {
        var host = new HeadlessHost(GameScene.Build);
        // The old cohort plays without the cone shop and the gems.
        host.Store.Save("cohort", "cohort_1");
        seed(host);
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    /// <summary>Another start of the game on the same store: a scene load and its first frame.</summary>
    public static void Reload(this HeadlessHost host)
    {
        host.World.LoadSceneNow();
        host.Step();
    }
}
