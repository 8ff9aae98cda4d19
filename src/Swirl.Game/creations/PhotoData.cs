using Swirl.Engine;

namespace Swirl.Game;

/// <summary>One saved creation in the photo list: its level number and a sprite over its picture.</summary>
public struct PhotoData
{
    public int level;
    public Sprite sprite;

    public PhotoData(int level, Sprite sprite)
    {
        this.level = level;
        this.sprite = sprite;
    }
}
