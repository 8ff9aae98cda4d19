using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// One emitted particle of a strand. Only the skeleton needs it for now; its fall and landing come later.
/// </summary>
public class CreamParticle : Behaviour
{
}
