using Swirl.Engine;

#pragma warning disable CS8981 // the component keeps the lower-case name the scene data uses
namespace Swirl.Game;

/// <summary>
/// On the parent of the customer figures: wakes the one figure that belongs to the stored level, so a
/// level always shows the same customer.
/// </summary>
public class randomCustomer : Behaviour
{
    public gameManager gameManagerScript;
    internal int seed = 220397;

    protected override void Start()
    {
        var manager = GameObject.FindWithTag("manager");
        gameManagerScript = manager ? manager!.GetComponent<gameManager>()! : null!;

        int count = transform.childCount;
        if (count == 0)
        {
            Log.Warning($"randomCustomer on '{name}' has no customer figures to choose from.");
            return;
        }
        int i = SeededDraw.Range(unchecked(StoredLevel() * seed), count);
        transform.GetChild(i).gameObject.SetActive(true);
    }

    /// <summary>The stored level, 1 on a fresh install; the test-level override is left out on purpose.</summary>
    internal static int StoredLevel() => SaveStore.Load("level", 1);
}

/// <summary>A draw from the shared generator under a fixed seed, with the generator put back afterwards.</summary>
static class SeededDraw
{
    public static int Range(int seed, int count)
    {
        var saved = Rand.state;
        Rand.InitState(seed);
        int i = Rand.Range(0, count);
        Rand.state = saved;
        return i;
    }
}
