#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

// Stand-ins for components of later issues, with the signatures the controller calls. Each is replaced
// (and removed from here) by the real component when its issue lands.
