using Swirl.Engine;

#pragma warning disable CS8981 // the component keeps the lower-case name the scene data uses
namespace Swirl.Game;

/// <summary>An emoji bubble that shows a new random emoji every time it appears.</summary>
public class randomEmoji : Behaviour
{
    public Sprite[] emojis = [];
    public Image img;

    protected override void OnEnable()
    {
        img = GetComponent<Image>()!;
        if (!img)
        {
            Log.Warning($"randomEmoji on '{name}' has no image to show an emoji in.");
            return;
        }
        if (emojis.Length == 0)
        {
            Log.Warning($"randomEmoji on '{name}' has no emoji pictures.");
            return;
        }
        img.sprite = emojis[Rand.Range(0, emojis.Length)];
    }
}
