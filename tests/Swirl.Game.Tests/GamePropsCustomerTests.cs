/*
 * Checks which customer figure a level shows and which skin it wears. Crowd builds a small scene
 * in which a randomCustomer parent holds inactive figures, and each figure's skinColorChanger
 * lists two of its three parts. On load the picker activates one figure, whose changer then gives
 * the listed parts a skin. Both choices depend on the stored level alone, so the tests compare
 * crowds across reloads, levels and hosts through the Customer and Skin indices.
 */
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The customer figure and its skin material, both fixed by the stored level.</summary>
public class GamePropsCustomerTests
{
    /// <summary>A parent of inactive figures, each with a skin changer over two body parts.</summary>
    sealed class Crowd : IDisposable
    {
        /// <summary>
        /// Static, so that every crowd uses the same material objects and skin indices can be
        /// compared between crowds.
        /// </summary>
        public static readonly Material[] Skins = [.. Enumerable.Range(0, 4).Select(i => new Material(Shader.Standard) { name = "skin" + i })];
        public static readonly Material Clothes = new(Shader.Standard) { name = "clothes" };

        public HeadlessHost Host { get; }
        public randomCustomer Picker { get; private set; } = null!;
        public int? RandSeed { get; init; }
        public int Figures { get; init; } = 4;
        public Material[] SkinMats { get; init; } = Skins;

        /// <summary>
        /// Object initialisers are applied only after this constructor returns, so RandSeed,
        /// Figures and SkinMats reach Build because it runs later, from Start. With a null level
        /// nothing is stored, as on a fresh install.
        /// </summary>
        public Crowd(int? storedLevel)
        {
            Host = new HeadlessHost(Build);
            if (storedLevel is int l) Host.Store.Save("level", l);
        }

        public Crowd Start()
        {
            Host.Start();
            // The figure wakes in the first frame; its skin changer starts in the next.
            Host.RunFrames(2);
            return this;
        }

        /// <summary>
        /// Loading builds new objects and a new Picker, so anything read from the crowd before this
        /// call belongs to the old scene.
        /// </summary>
        public void Reload()
        {
            Host.World.LoadSceneNow();
            Host.RunFrames(2);
        }

        void Build(World world)
        {
            // Seeds the shared generator before the picker wakes, so a test can tell whether the
            // later draws moved it.
            if (RandSeed is int s) Rand.InitState(s);
            var parent = new GameObject("customers");
            Picker = parent.AddComponent<randomCustomer>();
            for (int i = 0; i < Figures; i++)
            {
                var figure = new GameObject("customer" + i);
                figure.transform.SetParent(parent.transform, false);
                var parts = new Renderer[2];
                for (int k = 0; k < 3; k++)
                {
                    var part = new GameObject("part" + k);
                    part.transform.SetParent(figure.transform, false);
                    var r = part.AddComponent<MeshRenderer>();
                    r.sharedMaterial = Clothes;
                    // The third part is left off the list, to show that the changer touches only
                    // what it is given.
                    if (k < 2) parts[k] = r;
                }
                var skin = figure.AddComponent<skinColorChanger>();
                skin.skinMats = SkinMats;
                skin.smr = parts;
                // Figures start hidden, so any active one was chosen by the picker.
                figure.SetActive(false);
            }
        }

        public GameObject[] Active =>
            [.. Picker.transform.Children.Select(t => t.gameObject).Where(g => g.activeSelf)];

        /// <summary>
        /// Gives the first active figure, or -1 if there is none. It doesn't notice a second one,
        /// which is why the reload test also asserts that Active has a single entry.
        /// </summary>
        public int Customer => Picker.transform.Children.ToList().FindIndex(t => t.gameObject.activeSelf);

        /// <summary>
        /// Reads part 0, which is on the changer's list. The result is -1 if that part still wears
        /// Clothes, and Single throws unless exactly one figure is active.
        /// </summary>
        public int Skin => Array.IndexOf(Skins, Active.Single().transform.GetChild(0).GetComponent<Renderer>()!.sharedMaterial);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(10_000)] // 10000 × 220397 overflows a 32-bit product
    public void LevelShowsTheSameCustomerAndSkinOnEveryLoad(int level)
    {
        using var crowd = new Crowd(level).Start();
        var (customer, skin) = (crowd.Customer, crowd.Skin);
        Assert.Single(crowd.Active);
        Assert.DoesNotContain(crowd.Host.Log.Entries, e => e.Level != LogLevel.Info);

        for (int i = 0; i < 3; i++)
        {
            crowd.Reload();
            Assert.Single(crowd.Active);
            Assert.Equal((customer, skin), (crowd.Customer, crowd.Skin));
        }
    }

    [Fact]
    public void FreshInstallDrawsAsLevelOne()
    {
        using var fresh = new Crowd(storedLevel: null).Start();
        using var one = new Crowd(storedLevel: 1).Start();
        // Reading the level must not write a default back to the store.
        Assert.False(fresh.Host.Store.Exists("level"));
        Assert.Equal((one.Customer, one.Skin), (fresh.Customer, fresh.Skin));
    }

    [Fact]
    public void SeededDrawsLeaveTheSharedGeneratorWhereItWas()
    {
        using var crowd = new Crowd(3) { RandSeed = 4242 }.Start();
        // A separate generator with the same seed gives the expected sequence. The next five
        // values agree only if the customer and skin draws put the shared state back.
        var reference = new GameRandom();
        reference.InitState(4242);
        Assert.Equal(
            Enumerable.Range(0, 5).Select(_ => reference.NextUInt()),
            Enumerable.Range(0, 5).Select(_ => crowd.Host.World.Random.NextUInt()));
    }

    [Fact]
    public void CustomerAndSkinVaryApartAcrossLevels()
    {
        var customers = new HashSet<int>();
        var skins = new HashSet<int>();
        var pairs = new HashSet<(int, int)>();
        for (int level = 1; level <= 24; level++)
        {
            using var crowd = new Crowd(level).Start();
            customers.Add(crowd.Customer);
            skins.Add(crowd.Skin);
            pairs.Add((crowd.Customer, crowd.Skin));
        }
        Assert.Equal(4, customers.Count);
        Assert.Equal(4, skins.Count);
        // The same seed for both draws would tie every skin to one figure.
        Assert.Contains(pairs, p => p.Item1 != p.Item2);
        // Checking for an unequal pair is not enough: if the skin were always the next index after
        // the figure, that check would pass, yet there would be only 4 pairs.
        Assert.True(pairs.Count > 4, "figure and skin should combine freely");
    }

    [Fact]
    public void EveryListedPartTakesTheSkinAndOthersKeepTheirMaterial()
    {
        using var crowd = new Crowd(5).Start();
        var figure = crowd.Active.Single().transform;
        var skin = figure.GetChild(0).GetComponent<Renderer>()!.sharedMaterial;
        Assert.Contains(skin, Crowd.Skins);
        Assert.Same(skin, figure.GetChild(1).GetComponent<Renderer>()!.sharedMaterial);
        Assert.Same(Crowd.Clothes, figure.GetChild(2).GetComponent<Renderer>()!.sharedMaterial);
    }

    [Fact]
    public void TheTestLevelOverrideDoesNotChangeTheCustomer()
    {
        using var stored = new Crowd(3).Start();

        // The override makes the game play level 7 while the store still says 3, so the two levels
        // can be told apart.
        using var f = new GameFixture { TestLvl = 7 };
        f.Store.Save("level", 3);
        f.Start();
        Assert.Equal(7, f.Gm.level);
        // Added to the scene after the game has started, so the picker wakes with a gameManager
        // present. The figures have no skin changer, as only the choice of figure is compared.
        var parent = new GameObject("customers");
        var picker = parent.AddComponent<randomCustomer>();
        for (int i = 0; i < 4; i++)
        {
            var figure = new GameObject("customer" + i);
            figure.transform.SetParent(parent.transform, false);
            figure.SetActive(false);
        }
        f.Host.Step();

        // Shows that the picker did find the controller, so using the stored level wasn't merely
        // the result of having no controller to ask.
        Assert.Same(f.Gm, picker.gameManagerScript);
        Assert.Equal(stored.Customer, parent.transform.Children.ToList().FindIndex(t => t.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(0, 4, "no customer figures")]
    [InlineData(4, 0, "no skin materials")]
    public void MissingSceneDataIsReportedAndTheSceneRuns(int figures, int skins, string message)
    {
        // A count of 0 slices Skins to an empty array, so the changer gets an empty list and not
        // null.
        using var crowd = new Crowd(2) { Figures = figures, SkinMats = Crowd.Skins[..skins] }.Start();
        crowd.Host.RunFrames(3);
        Assert.True(crowd.Host.Log.Contains(message));
        Assert.DoesNotContain(crowd.Host.Log.Entries, e => e.Level == LogLevel.Error);
        // With no figures Single would throw. With figures but no skins, one figure must still
        // appear, wearing its own material.
        if (figures > 0)
            Assert.Same(Crowd.Clothes, crowd.Active.Single().transform.GetChild(0).GetComponent<Renderer>()!.sharedMaterial);
    }
}
