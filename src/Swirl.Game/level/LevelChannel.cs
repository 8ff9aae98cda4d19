using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The one channel that ships its own level order: it gets another level asset, and the first ten target
/// models trade places with models 20 to 29 so each level keeps its own picture.
/// </summary>
public static class LevelChannel
{
    public const string ReorderedChannel = "huaweisd";
    public const string ReorderedConfigResource = "levelConfigHuaweiSd";
    const int Swaps = 10, SwapDistance = 20;

    /// <summary>
    /// Applies the channel's level order. Returns the level asset to use; swaps <paramref name="iceCreams"/> in place
    /// when the channel's own asset was found. Other channels get <paramref name="current"/> back untouched.
    /// </summary>
    public static levelConfig Apply(string? channel, levelConfig current, GameObject[] iceCreams, Func<string, levelConfig?> load)
    {
        if (channel != ReorderedChannel) return current;
        var reordered = load(ReorderedConfigResource);
        if (reordered is null)
        {
            // Without its asset the models must stay in the editor's order, or every picture would be wrong.
            Log.Error($"Level asset \"{ReorderedConfigResource}\" not found; keeping the default level order.");
            return current;
        }
        if (iceCreams.Length < Swaps + SwapDistance)
            Log.Warning($"Only {iceCreams.Length} target models for the reordered levels; models without a partner stay in place.");
        for (int k = 0; k < Swaps && k + SwapDistance < iceCreams.Length; k++)
            (iceCreams[k], iceCreams[k + SwapDistance]) = (iceCreams[k + SwapDistance], iceCreams[k]);
        return reordered;
    }
}
