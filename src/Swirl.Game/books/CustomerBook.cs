using Swirl.Engine;

namespace Swirl.Game;

public enum HairStyle { Short, Bob, Ponytail, Curly, Bun, Cap }

/// <summary>One customer figure. The skin is not part of the figure: each level paints it with one of the skin tones.</summary>
public sealed record CustomerLook(string name, HairStyle hair, Color hairColor, Color topColor, Color bottomColor,
    Color shoeColor, float heightScale);

/// <summary>The customer figures, the skin tones painted on them, and the names of the emoji bubbles.</summary>
public static class CustomerBook
{
    static CustomerLook F(string name, HairStyle hair, string hairColor, string top, string bottom, string shoes, float heightScale) =>
        new(name, hair, FlavorBook.Hex(hairColor), FlavorBook.Hex(top), FlavorBook.Hex(bottom), FlavorBook.Hex(shoes), heightScale);

    public static readonly IReadOnlyList<CustomerLook> Figures =
    [
        F("schoolgirl", HairStyle.Ponytail, "2B1B12", "FF8FB1", "3D4C7A", "FFFFFF", 0.92f),
        F("office man", HairStyle.Short,    "1A1A1A", "EAF2FA", "2E3440", "3B2A20", 1.05f),
        F("grandma",    HairStyle.Bun,      "D8D8D8", "9B7BC4", "6A5A80", "5A3420", 0.95f),
        F("skater",     HairStyle.Cap,      "6B4226", "FFB000", "4A6FA5", "E84545", 1.00f),
        F("artist",     HairStyle.Curly,    "B5523B", "3FB8AF", "F4E4D8", "2A2438", 0.98f),
        F("little boy", HairStyle.Bob,      "3A2A1A", "7CC242", "5B6CFF", "FFD21F", 0.78f),
    ];

    public static readonly IReadOnlyList<Color> SkinTones =
    [
        FlavorBook.Hex("FFE0C7"), FlavorBook.Hex("F5C9A6"), FlavorBook.Hex("E0AC7E"),
        FlavorBook.Hex("C68B5E"), FlavorBook.Hex("9C6644"), FlavorBook.Hex("6E4630"),
    ];

    /// <summary>Names of the emoji pictures a waiting customer can show.</summary>
    public static readonly IReadOnlyList<string> EmojiNames =
        ["happy", "love", "yummy", "wow", "star_eyes", "laugh", "wink", "cool", "drool", "surprised"];
}
