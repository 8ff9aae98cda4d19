using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The dispenser values every ice-cream type and level target is tuned for. The scene builder gives these to
/// the dispenser; change them and the stack heights and pour times of every level change with them.
/// </summary>
public static class PourTuning
{
    /// <summary>Orbit speed in degrees a second: one turn of the stack every two seconds.</summary>
    public const float RotationSpeed = 180f;
    /// <summary>Tube radius of every strand, and the height the stack gains per turn.</summary>
    public const float Thickness = 0.15f;
    /// <summary>Pour height above the cone's rim at set-up; clears the tallest stack with room to spare.</summary>
    public const float Height = 3.5f;
    /// <summary>No slowing down: the cream lands within a couple of frames, so the stack follows the nozzle closely.</summary>
    public const float PourGravity = 0f;
    public const float PourInitialSpeed = 100f;
    /// <summary>Units poured a second while any button is held (a swirl shares them between its two flavours).</summary>
    public const int UnitsPerSecond = 50;

    /// <summary>Seconds of pouring from the first radius to the last.</summary>
    public static float PourSeconds(IReadOnlyCollection<float> stackRadii) =>
        Math.Max(0, stackRadii.Count - 1) * 360f / RotationSpeed;

    /// <summary>
    /// Units a full stack of this shape holds: the least a player gets at 50 frames a second or more, so targets
    /// summing to at most this are always reachable. The first emission waits one interval, hence the one less.
    /// </summary>
    public static int Capacity(IReadOnlyCollection<float> stackRadii) =>
        Math.Max(0, (int)MathF.Floor(PourSeconds(stackRadii) * UnitsPerSecond) - 1);

    /// <summary>Height of the finished stack above the rim.</summary>
    public static float StackHeight(IReadOnlyCollection<float> stackRadii) => Math.Max(0, stackRadii.Count - 1) * Thickness;

    /// <summary>Gives a dispenser these values and starts its arm on the shape's first radius.</summary>
    public static void Apply(CreamDispenser dispenser, iceCreamData shape)
    {
        dispenser.rotationSpeed = RotationSpeed;
        dispenser.thickness = Thickness;
        dispenser.height = Height;
        dispenser.pourGravity = PourGravity;
        dispenser.pourInitialSpeed = PourInitialSpeed;
        dispenser.allowRotation = false;
        if (shape.stackRadii.Count > 0) dispenser.armRadius = shape.stackRadii[0];
        else Log.Warning("PourTuning: an ice-cream type without stack radii; the arm keeps its radius.");
    }
}
