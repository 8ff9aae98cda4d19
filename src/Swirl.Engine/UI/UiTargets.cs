namespace Swirl.Engine;

/// <summary>Something whose colour can be set and animated.</summary>
public interface IColorTarget { Color color { get; set; } }

/// <summary>Something whose opacity can be set and animated.</summary>
public interface IAlphaTarget { float alpha { get; set; } }

/// <summary>Something with a 0..1 fill, such as a progress bar.</summary>
public interface IFillTarget { float fillAmount { get; set; } }
