using System.Numerics;

namespace Swirl.Engine;

/// <summary>A picture made of a rectangle of a texture, with a pivot and a size in world units.</summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.normalizedPivot = normalizedPivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>A template copy: the same rectangle of the same texture.</summary>
    Sprite(Sprite source) : this(source.texture, source.rect, source.normalizedPivot, source.pixelsPerUnit) => name = source.name;

    public Texture2D texture { get; }
    /// <summary>The rectangle of the texture, in pixels from its lower-left corner.</summary>
    public Rect rect { get; }
    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 pivot => normalizedPivot * rect.size;
    /// <summary>The pivot as given to <see cref="Create"/>: 0..1 across the rectangle.</summary>
    public Vector2 normalizedPivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Bounds in world units around the pivot (flat in z).</summary>
    public Bounds bounds
    {
        get
        {
            var size = rect.size / pixelsPerUnit;
            var min = -normalizedPivot * size;
            var center = min + size / 2f;
            return new Bounds(new Vector3(center, 0f), new Vector3(size, 0f));
        }
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/> is 0..1 across
    /// the rectangle. A rectangle that reaches outside the texture is cut to it, with a warning, so a picture of an
    /// unexpected size still shows; no texture gives null.
    /// </summary>
    public static Sprite? Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (texture is null || texture.IsDestroyed) { Log.Error("Sprite.Create: no texture"); return null; }
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 100f;
        float x0 = Math.Clamp(rect.xMin, 0f, texture.width), y0 = Math.Clamp(rect.yMin, 0f, texture.height);
        float x1 = Math.Clamp(rect.xMax, x0, texture.width), y1 = Math.Clamp(rect.yMax, y0, texture.height);
        var inside = Rect.MinMaxRect(x0, y0, x1, y1);
        if (inside != rect)
            Log.Warning($"Sprite.Create: rectangle {rect} reaches outside the {texture.width}×{texture.height} texture \"{texture.name}\"; using {inside}");
        return new Sprite(texture, inside, pivot, pixelsPerUnit);
    }
}
