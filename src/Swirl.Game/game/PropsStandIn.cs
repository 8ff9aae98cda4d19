#pragma warning disable CS8981 // the scene components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

// Stand-in for the scene props of a later issue: only what the level finish reads. Replaced by the real
// component when it lands.

/// <summary>A cone of the scene; a customer holds it shifted by <see cref="holdingOffset"/> along x.</summary>
public class cone : Behaviour
{
    public float holdingOffset;
}
