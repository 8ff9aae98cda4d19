namespace Swirl.Engine;

/// <summary>Something with a colour that tweens can fade and recolour (images, texts).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>Something with one alpha for itself and its children (a canvas group).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}

/// <summary>Something filled from 0 to 1 (a filled image, a progress bar).</summary>
public interface IFillTarget
{
    float fillAmount { get; set; }
}
