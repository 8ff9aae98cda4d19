namespace Swirl.Engine;

/// <summary>
/// A component a world keeps one of across scene loads: the first one created is kept (its object marked to
/// survive loads), and each later copy, which every scene load brings with the scene, removes its object. The kept
/// one belongs to its world, so a new world starts with none.
/// </summary>
public abstract class SurvivingSingleton<T> : Behaviour where T : SurvivingSingleton<T>
{
    static readonly WorldLocal<T?> Kept = new();

    /// <summary>The one the current world keeps; null before the first is created or after it is destroyed.</summary>
    protected static T? Current => Kept.Value is { } kept && kept ? kept : null;

    /// <summary>Whether this is the one its world keeps.</summary>
    protected bool IsKept => ReferenceEquals(Kept[gameObject.world], this);

    /// <summary>False where a later copy stays in its scene, unkept, until the scene goes.</summary>
    protected virtual bool RemovesLaterCopies => true;

    protected internal sealed override void Awake()
    {
        var world = gameObject.world;
        bool kept = Kept[world] is not { } earlier || !earlier || earlier == this;
        if (kept)
        {
            Kept[world] = (T)this;
            DontDestroyOnLoad(gameObject);
        }
        else if (RemovesLaterCopies) Destroy(gameObject);
        Created(kept);
    }

    protected internal sealed override void OnDestroy()
    {
        Destroyed();
        if (IsKept) Kept[gameObject.world] = null;
    }

    /// <summary>The component's own creation step, after it was kept or found to be a later copy.</summary>
    protected virtual void Created(bool kept) { }

    /// <summary>The component's own destruction step.</summary>
    protected virtual void Destroyed() { }
}
