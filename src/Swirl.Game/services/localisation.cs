#pragma warning disable CS8981 // the component keeps its lower-case name
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Gives the label on its object a fixed text when it starts.</summary>
public sealed class localisation : Behaviour
{
    public string localisedText = "";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label is null) Log.Warning($"localisation on \"{gameObject.name}\" has no text label.");
        else label.text = localisedText;
    }
}
