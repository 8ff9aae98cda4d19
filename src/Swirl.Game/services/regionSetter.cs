#pragma warning disable CS8981 // the component keeps its lower-case name
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Writes where the game keeps its data to the log, once per scene.</summary>
public sealed class regionSetter : Behaviour
{
    protected override void Start() => Log.Info(Application.persistentDataPath);
}
