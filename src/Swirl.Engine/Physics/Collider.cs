namespace Swirl.Engine;

/// <summary>Base of the trigger shapes.</summary>
public abstract class Collider : Component
{
    public bool enabled { get; set; } = true;
    public bool isTrigger { get; set; } = true;
}
