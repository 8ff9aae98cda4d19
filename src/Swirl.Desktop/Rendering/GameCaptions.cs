using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Swirl.Desktop.Rendering;

/// <summary>The texts written into the game's code, for the font atlases to hold before any of them is shown.</summary>
internal static class GameCaptions
{
    /// <summary>
    /// The string constants of the game, its engine and this desktop layer (the house adverts' captions) with a
    /// character beyond the Latin scripts: the CJK captions.
    /// </summary>
    public static List<string> Wide() =>
        [.. Wide(typeof(Swirl.Game.gameManager).Assembly), .. Wide(typeof(Swirl.Engine.World).Assembly), .. Wide(typeof(GameCaptions).Assembly)];

    internal static unsafe List<string> Wide(Assembly assembly)
    {
        var found = new List<string>();
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return found;
        var reader = new MetadataReader(blob, length);
        for (var h = reader.GetNextHandle(MetadataTokens.UserStringHandle(0)); !h.IsNil; h = reader.GetNextHandle(h))
        {
            string s = reader.GetUserString(h);
            foreach (char c in s)
                if (c >= '\u2E80') { found.Add(s); break; }
        }
        return found;
    }
}
