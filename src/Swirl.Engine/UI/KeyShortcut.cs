namespace Swirl.Engine;

/// <summary>
/// Lets a key hold a widget the way the pointer does: key down is a press, key up a release and a click. The key
/// presses only a widget the pointer could press at that moment (<see cref="UiHub.CanPress"/>), so a panel over it
/// keeps the key out as it keeps the pointer out; a press it already holds is let go on key up all the same.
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
            _held = world.Ui.CanPress(gameObject) && world.Ui.SendPointerDown(gameObject);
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
