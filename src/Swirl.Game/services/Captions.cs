using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Which caption language the game shows: Chinese unless the player chose English in the settings, or the screen
/// has no CJK font to draw it; English always works.
/// </summary>
public static class Captions
{
    public static bool ChineseAvailable => World.Current is not { } w || (w.ChineseTextAvailable && Platform.Of(w).Settings.ChineseCaptions);

    /// <summary>The Chinese caption when it can be drawn, else the English one.</summary>
    public static string Pick(string chinese, string english) => ChineseAvailable ? chinese : english;
}
