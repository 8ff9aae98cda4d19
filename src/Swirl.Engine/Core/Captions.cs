namespace Swirl.Engine;

/// <summary>Which caption language the screen can show: Chinese needs a CJK font, English always works.</summary>
public static class Captions
{
    public static bool ChineseAvailable => World.Current?.ChineseTextAvailable ?? true;

    /// <summary>The Chinese caption when it can be drawn, else the English one.</summary>
    public static string Pick(string chinese, string english) => ChineseAvailable ? chinese : english;
}
