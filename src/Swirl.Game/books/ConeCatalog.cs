/*
 * Holds the fixed table of cones and derives a cone's shop page and tier from its id alone.
 * ConeLook.page divides the id by PageSize, isEpic compares that page with EpicPage, and the tier
 * arrays are indexed by the same page number. In the table a cone's position equals its id, so
 * Cones[id] finds it; a new row must keep that order. Moving a cone to another id therefore also
 * moves it to another place in the shop, and perhaps to another tier.
 */
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The form of the cone's body, chosen separately from its paint: the Waffle pattern also appears
/// on a Cup (id 33), and a WaffleBowl can carry Dots (id 14).
/// </summary>
public enum ConeShape { Classic, Tall, Cup, WaffleBowl }

/// <summary>How the cone's body is painted: a second colour drawn over the base.</summary>
public enum ConePattern { Plain, Waffle, Stripes, Dots, Spiral }

/// <summary>One cone of the shop: its shape, its paint and its two names.</summary>
public sealed record ConeLook(int id, string name, string nameCN, ConeShape shape, ConePattern pattern,
    Color baseColor, Color patternColor, Color rimColor)
{
    /// <summary>Shop page, one tier per page.</summary>
    public int page => id / ConeCatalog.PageSize;
    /// <summary>Epic cones come from the lucky draw and the pre-level offer, never from the gem shop.</summary>
    public bool isEpic => page == ConeCatalog.EpicPage;
}

/// <summary>The 36 shop cones on four pages of nine, with the tier name and colour of each page.</summary>
public static class ConeCatalog
{
    /// <summary>
    /// Pages count from 0, so the epic page holds ids 18 to 26: 17 / 9 is 1, 18 / 9 is 2 and 27 / 9
    /// is 3. Changing PageSize would shift cones between tiers, since the table's group headings
    /// are only comments.
    /// </summary>
    public const int PageSize = 9, EpicPage = 2;

    /// <summary>
    /// Indexed by page, as are the two arrays below; the three must keep the same length and order.
    /// Id 35 is on page 3, so it reads "Legend". A fifth page would need a new entry in all of
    /// them.
    /// </summary>
    public static readonly string[] TierNames = ["Common", "Fancy", "Epic", "Legend"];
    public static readonly string[] TierNamesChinese = ["普通", "精致", "史诗", "传说"];
    /// <summary>
    /// Same page index as the names: entry 2 colours the epic tier.
    /// </summary>
    public static readonly Color[] TierColors =
        [FlavorBook.Hex("9AA5B1"), FlavorBook.Hex("3FA7F5"), FlavorBook.Hex("B35CFF"), FlavorBook.Hex("FFB020")];

    /// <summary>
    /// Shortens the table rows by turning three hex strings into colours. They are positional, in
    /// the order body, pattern, rim, so a swapped pair still compiles and only shows in the
    /// picture. Plain rows repeat the body colour as the pattern colour.
    /// </summary>
    static ConeLook C(int id, string en, string cn, ConeShape shape, ConePattern pattern, string body, string paint, string rim) =>
        new(id, en, cn, shape, pattern, FlavorBook.Hex(body), FlavorBook.Hex(paint), FlavorBook.Hex(rim));

    /// <summary>Cone 0 is the one every player owns from the start: the plain golden waffle.</summary>
    public static readonly IReadOnlyList<ConeLook> Cones =
    [
        // Common
        C(0,  "Classic Waffle",   "经典华夫", ConeShape.Classic,    ConePattern.Waffle,  "D9A066", "A8743A", "C98F52"),
        C(1,  "Choco Dip",        "巧克力脆筒", ConeShape.Classic,  ConePattern.Waffle,  "D9A066", "A8743A", "5A3420"),
        C(2,  "Sugar Cone",       "原味甜筒", ConeShape.Classic,    ConePattern.Plain,   "E8C28A", "E8C28A", "D9A066"),
        C(3,  "Tall Waffle",      "高筒华夫", ConeShape.Tall,       ConePattern.Waffle,  "D9A066", "A8743A", "C98F52"),
        C(4,  "Strawberry Stripe","草莓条纹", ConeShape.Classic,    ConePattern.Stripes, "F7C6CF", "E86A86", "E86A86"),
        C(5,  "Mint Dots",        "薄荷圆点", ConeShape.Classic,    ConePattern.Dots,    "BFEBDD", "FFFFFF", "6CC4A8"),
        C(6,  "Paper Cup",        "纸杯",     ConeShape.Cup,        ConePattern.Stripes, "FFFFFF", "6FA8DC", "3D85C6"),
        C(7,  "Waffle Bowl",      "华夫碗",   ConeShape.WaffleBowl, ConePattern.Waffle,  "D9A066", "A8743A", "C98F52"),
        C(8,  "Dark Cocoa",       "黑巧甜筒", ConeShape.Classic,    ConePattern.Plain,   "5A3420", "5A3420", "3B2214"),
        // Fancy
        C(9,  "Candy Stripe",     "糖果条纹", ConeShape.Tall,       ConePattern.Stripes, "FFE3EC", "FF7FA8", "FF7FA8"),
        C(10, "Blueberry Dots",   "蓝莓圆点", ConeShape.Cup,        ConePattern.Dots,    "DDE3FF", "5B6CFF", "3A47C4"),
        C(11, "Caramel Twist",    "焦糖螺旋", ConeShape.Tall,       ConePattern.Spiral,  "E8B47A", "A4652E", "A4652E"),
        C(12, "Matcha Waffle",    "抹茶华夫", ConeShape.Classic,    ConePattern.Waffle,  "B7D08E", "6E9150", "6E9150"),
        C(13, "Blossom Cup",      "樱花杯",   ConeShape.Cup,        ConePattern.Plain,   "FFC8D8", "FFC8D8", "FF8FB1"),
        C(14, "Taro Bowl",        "香芋碗",   ConeShape.WaffleBowl, ConePattern.Dots,    "D9C2EC", "8F6AAE", "8F6AAE"),
        C(15, "Mango Twist",      "芒果螺旋", ConeShape.Classic,    ConePattern.Spiral,  "FFE29A", "FFB000", "E09A1F"),
        C(16, "Sea Salt Stripe",  "海盐条纹", ConeShape.Classic,    ConePattern.Stripes, "D6EEFA", "FFFFFF", "7CC3E8"),
        C(17, "Cocoa Bowl",       "可可碗",   ConeShape.WaffleBowl, ConePattern.Stripes, "7A4A2E", "D4955A", "4F2C19"),
        // Epic
        C(18, "Golden Cone",      "黄金甜筒", ConeShape.Classic,    ConePattern.Waffle,  "FFD24A", "E0A800", "FFF1A8"),
        C(19, "Starry Night",     "星空筒",   ConeShape.Tall,       ConePattern.Dots,    "1E2A5A", "FFE066", "3A4A8C"),
        C(20, "Sprinkle Cup",     "彩糖杯",   ConeShape.Cup,        ConePattern.Dots,    "FFFFFF", "FF5CA8", "39C6F0"),
        C(21, "Diamond Bowl",     "钻石碗",   ConeShape.WaffleBowl, ConePattern.Waffle,  "BFF4FF", "5AD2F0", "FFFFFF"),
        C(22, "Lava Twist",       "熔岩螺旋", ConeShape.Tall,       ConePattern.Spiral,  "3A1A14", "FF5A1F", "FF9A3C"),
        C(23, "Unicorn",          "独角兽",   ConeShape.Tall,       ConePattern.Spiral,  "FFE6F4", "B89CFF", "FFD1EC"),
        C(24, "Aurora Cup",       "极光杯",   ConeShape.Cup,        ConePattern.Stripes, "1FB5A8", "8A5CF6", "C7F9F0"),
        C(25, "Galaxy Bowl",      "银河碗",   ConeShape.WaffleBowl, ConePattern.Dots,    "2B1648", "F2E6FF", "8A5CF6"),
        C(26, "Rose Gold",        "玫瑰金",   ConeShape.Classic,    ConePattern.Stripes, "F2C1B0", "D98E7A", "FFE2D6"),
        // Legend
        C(27, "Jade",             "翡翠筒",   ConeShape.Classic,    ConePattern.Spiral,  "3FAF7A", "C8F0DA", "1E7A50"),
        C(28, "Pearl Cup",        "珍珠杯",   ConeShape.Cup,        ConePattern.Dots,    "F4F1EA", "D9D2C3", "FFFFFF"),
        C(29, "Midnight Waffle",  "午夜华夫", ConeShape.Tall,       ConePattern.Waffle,  "2A2438", "5C4F7A", "9A8CC2"),
        C(30, "Peach Bowl",       "蜜桃碗",   ConeShape.WaffleBowl, ConePattern.Plain,   "FFC1A1", "FFC1A1", "FF8F6B"),
        C(31, "Amber",            "琥珀筒",   ConeShape.Classic,    ConePattern.Dots,    "E8A33D", "FFE3A8", "A8641A"),
        C(32, "Ice Crystal",      "冰晶筒",   ConeShape.Tall,       ConePattern.Stripes, "E6F7FF", "9ED8F5", "FFFFFF"),
        C(33, "Red Velvet",       "红丝绒",   ConeShape.Cup,        ConePattern.Waffle,  "A3203A", "F4E4D8", "F4E4D8"),
        C(34, "Lemon Bowl",       "柠檬碗",   ConeShape.WaffleBowl, ConePattern.Spiral,  "FFF38A", "FFD21F", "FFFFFF"),
        C(35, "Rainbow Waffle",   "彩虹华夫", ConeShape.Classic,    ConePattern.Waffle,  "FFB3C7", "8FD3FF", "FFE27A"),
    ];

    /// <summary>
    /// Also one more than the highest id, as ids run from 0 without gaps.
    /// </summary>
    public static int Count => Cones.Count;
    /// <summary>
    /// Divides rounding up, so a partly filled last page still counts: 36 cones give 44 / 9 = 4
    /// pages, and a 37th would give 45 / 9 = 5.
    /// </summary>
    public static int PageCount => (Cones.Count + PageSize - 1) / PageSize;

    /// <summary>
    /// Filters by the page worked out from the id and keeps the table's order. The query is lazy
    /// and scans the table again each time it is enumerated. A page number outside the range gives
    /// an empty sequence, not an exception, unlike indexing the tier arrays with it.
    /// </summary>
    public static IEnumerable<ConeLook> Page(int page) => Cones.Where(c => c.page == page);
}
