namespace Swirl.Engine;

/// <summary>A UI rectangle on the reference canvas.</summary>
public class RectTransform : Transform
{
}
