using System.Numerics;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>
/// The island level's layout as plain data: round islands joined by bridges on open water, the islands that are
/// bought for gold (their bridge exists only once bought), and where the hero starts and the level ends.
/// Positions are world units on the ground plane (x, z); characters stand about ten units tall.
/// </summary>
public static class IslandMap
{
    public sealed record Isle(string name, Vector2 at, float radius, bool forest = false);
    public sealed record Bridge(Vector2 from, Vector2 to, float width = 14f, string key = "");
    public sealed record BuyIsle(string key, int cost, Isle isle, Bridge bridge, Vector2 sign);

    public static readonly Isle Start = new("Start", new(-260, -150), 55);
    public static readonly Isle Palm = new("Palm", new(-80, -205), 50);
    public static readonly Isle Village = new("Village", new(55, -30), 75);
    public static readonly Isle Forest = new("Forest", new(-110, 85), 52, forest: true);
    public static readonly Isle Rock = new("Rock", new(235, 80), 55);
    public static readonly Isle Harbour = new("Harbour", new(330, 255), 45);

    public static readonly Isle[] Isles = [Start, Palm, Village, Forest, Rock, Harbour];

    public static readonly Bridge[] Bridges =
    [
        new(new(-210, -170), new(-125, -195)),
        new(new(-55, -170), new(20, -90)),
        new(new(20, 20), new(-70, 60)),
        new(new(115, -5), new(195, 60)),
        new(new(260, 115), new(312, 225)),
    ];

    public const string CoveKey = "island_cove", SkullKey = "island_skull";
    public const int CoveCost = 60, SkullCost = 150;

    public static readonly BuyIsle[] Bought =
    [
        new(CoveKey, CoveCost, new Isle("Cove", new(-395, -10), 42, forest: true),
            new Bridge(new(-295, -115), new(-375, -40), 14f, CoveKey), new(-282, -124)),
        new(SkullKey, SkullCost, new Isle("Skull", new(215, -225), 45),
            new Bridge(new(105, -70), new(192, -198), 14f, SkullKey), new(94, -57)),
    ];

    public static readonly Vector2 HeroStart = new(-275, -170);
    public static readonly Vector2 Exit = new(350, 278);

    /// <summary>Walkable ground at a point: an island (with a strip of beach) or a bridge; bought islands by their key.</summary>
    public static bool Walkable(Vector2 p, Func<string, bool> bought)
    {
        foreach (var i in Isles) if (Vector2.Distance(p, i.at) <= i.radius) return true;
        foreach (var b in Bridges) if (OnBridge(p, b)) return true;
        foreach (var bi in Bought)
        {
            if (Vector2.Distance(p, bi.isle.at) <= bi.isle.radius) return true;
            if (bought(bi.key) && OnBridge(p, bi.bridge)) return true;
        }
        return false;
    }

    public static bool OnBridge(Vector2 p, Bridge b)
    {
        var d = b.to - b.from;
        float t = Math.Clamp(Vector2.Dot(p - b.from, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, b.from + d * t) <= b.width * 0.5f;
    }

    /// <summary>The hero's way from the start to the end, bridge by bridge (the scripted runs follow it).</summary>
    public static readonly Vector2[] Route =
    [
        new(-240, -165), new(-210, -170), new(-125, -195), new(-80, -195), new(-55, -170), new(20, -90),
        new(50, -40), new(90, -20), new(115, -5), new(195, 60), new(235, 85), new(260, 115), new(312, 225), Exit,
    ];
}
