namespace Swirl.Engine;

/// <summary>
/// Lets a key hold a widget the way the pointer does: key down is a press, key up a release and a click.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key key;
    bool _held;

    protected internal override void Update()
    {
        var world = gameObject.world;
        if (world is null) return;
        if (!_held && world.Input.GetKeyDown(key))
        {
            // Keys let go this frame are released before this press, whichever widget updates first, so widgets
            // that pair their presses (the pour buttons) see them in the order they happened.
            foreach (var other in world.FindObjectsOfType<KeyShortcut>(false))
                if (!ReferenceEquals(other, this)) other.ReleaseIfUp(world);
            _held = world.Ui.SendPointerDown(gameObject);
        }
        else ReleaseIfUp(world);
    }

    void ReleaseIfUp(World world)
    {
        if (!_held || world.Input.GetKey(key)) return;
        _held = false;
        world.Ui.SendPointerUp(gameObject);
        world.Ui.SendPointerClick(gameObject);
    }

    protected internal override void OnDisable()
    {
        // A key still held when its widget goes away must not leave the widget pressed.
        if (!_held) return;
        _held = false;
        gameObject.world?.Ui.SendPointerUp(gameObject);
    }
}
