/*
 * Builds the things found inside balls out of primitive shapes, and turns a score into the text
 * and colour shown for it. Each item method gives a name, a score and a callback that adds the
 * shapes; Item wraps them in a Template whose object carries the shape, a floating value text and
 * a GatherBallItem with the score. All lists the templates as a weighted draw. GatherCarryLabel
 * takes the same texts and colours for the value over a carrier's head, so the two displays agree.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// What a ball can hold, with its value written over it: coins, gems and crowns to bring home; rocks, poison and
/// bombs to dump on a rival.
/// </summary>
public static class GatherItems
{
    /// <summary>
    /// Held statically, so that building another copy of an item makes no new materials.
    /// </summary>
    static readonly Material M_GatherGold = new("GatherGold") { Color = Color.FromHex("#FFC93C") };
    static readonly Material M_GatherGoldRim = new("GatherGoldRim") { Color = Color.FromHex("#E0A21B") };
    static readonly Material M_GatherGem = new("GatherGem") { Color = Color.FromHex("#38D6E8") };
    static readonly Material M_GatherCrown = new("GatherCrown") { Color = Color.FromHex("#FFC93C") };
    static readonly Material M_GatherRuby = new("GatherRuby") { Color = Color.FromHex("#E8413C") };
    static readonly Material M_GatherRock = new("GatherRock") { Color = Color.FromHex("#8A8F99") };
    static readonly Material M_GatherPoison = new("GatherPoison") { Color = Color.FromHex("#7BD23C") };
    static readonly Material M_GatherCork = new("GatherCork") { Color = Color.FromHex("#8B5A2B") };
    static readonly Material M_GatherBomb = new("GatherBomb") { Color = Color.FromHex("#2A2E38") };
    static readonly Material M_GatherFuse = new("GatherFuse") { Color = Color.FromHex("#C9B58A") };
    static readonly Material M_GatherSpark = new("GatherSpark") { Color = Color.FromHex("#FFB627") };

    /// <summary>Value texts made once, so that showing a value allocates nothing.</summary>
    public static readonly string[] Plus = ["0", "+1", "+2", "+3", "+4", "+5"], Minus = ["0", "-1", "-2", "-3", "-4", "-5"];
    /// <summary>
    /// Good is for scores above zero, Bad for scores below it and Dull for exactly zero, such as
    /// the rock.
    /// </summary>
    public static readonly Color Good = Color.FromHex("#3DDC6B"), Bad = Color.FromHex("#FF4B4B"), Dull = Color.FromHex("#E9E3D3");

    public static Template Coin() => Item("Coin", 1, o =>
    {
        var gold = M_GatherGold;
        // The quarter turn about X lays the cylinder's axis along Z, so the coin stands on edge
        // and shows its face. The inner disc is slightly thicker (0.2 against 0.18) and moved 0.02
        // along Z, so that it stands out of the front face; with both faces at one depth they
        // would flicker.
        Part(o, PrimitiveType.Cylinder, gold, new Vector3(0, 0, 0), new Vector3(1.1f, 0.18f, 1.1f), new Vector3(90, 0, 0));
        Part(o, PrimitiveType.Cylinder, M_GatherGoldRim, new Vector3(0, 0, 0.02f), new Vector3(0.7f, 0.2f, 0.7f), new Vector3(90, 0, 0));
    });

    public static Template Gem() => Item("Gem", 2, o =>
    {
        var gem = M_GatherGem;
        Part(o, PrimitiveType.Cone, gem, new Vector3(0, 0.25f, 0), new Vector3(1.0f, 0.5f, 1.0f), Vector3.Zero);
        // Turned over, so that the two cones meet base to base at the item's centre.
        Part(o, PrimitiveType.Cone, gem, new Vector3(0, -0.25f, 0), new Vector3(1.0f, 0.5f, 1.0f), new Vector3(180, 0, 0));
    });

    public static Template Crown() => Item("Crown", 3, o =>
    {
        var gold = M_GatherCrown;
        Part(o, PrimitiveType.Cylinder, gold, new Vector3(0, -0.2f, 0), new Vector3(1.1f, 0.35f, 1.1f), Vector3.Zero);
        for (int i = 0; i < 5; i++)
        {
            // Five points 72 degrees apart: i = 1 gives x = 0.42 * sin 72 = 0.40 and z = 0.42 *
            // cos 72 = 0.13.
            float a = i * 72f * Mathx.Deg2Rad;
            Part(o, PrimitiveType.Cone, gold, new Vector3(MathF.Sin(a) * 0.42f, 0.2f, MathF.Cos(a) * 0.42f), new Vector3(0.3f, 0.45f, 0.3f), Vector3.Zero);
        }
        Part(o, PrimitiveType.Sphere, M_GatherRuby, new Vector3(0, -0.15f, 0.55f), new Vector3(0.25f), Vector3.Zero);
    });

    public static Template Rock() => Item("Rock", 0, o =>
    {
        var stone = M_GatherRock;
        Part(o, PrimitiveType.Sphere, stone, new Vector3(0, -0.1f, 0), new Vector3(1.1f, 0.75f, 0.95f), Vector3.Zero);
        Part(o, PrimitiveType.Sphere, stone, new Vector3(0.3f, 0.2f, 0.1f), new Vector3(0.55f), Vector3.Zero);
    });

    public static Template Poison() => Item("Poison", -1, o =>
    {
        var glass = M_GatherPoison;
        Part(o, PrimitiveType.Sphere, glass, new Vector3(0, -0.2f, 0), new Vector3(0.9f), Vector3.Zero);
        Part(o, PrimitiveType.Cylinder, glass, new Vector3(0, 0.35f, 0), new Vector3(0.3f, 0.35f, 0.3f), Vector3.Zero);
        Part(o, PrimitiveType.Cylinder, M_GatherCork, new Vector3(0, 0.6f, 0), new Vector3(0.34f, 0.12f, 0.34f), Vector3.Zero);
    });

    public static Template Bomb() => Item("Bomb", -2, o =>
    {
        Part(o, PrimitiveType.Sphere, M_GatherBomb, Vector3.Zero, new Vector3(1.05f), Vector3.Zero);
        Part(o, PrimitiveType.Cylinder, M_GatherFuse, new Vector3(0.15f, 0.55f, 0), new Vector3(0.12f, 0.25f, 0.12f), new Vector3(0, 0, -25));
        Part(o, PrimitiveType.Sphere, M_GatherSpark, new Vector3(0.3f, 0.78f, 0), new Vector3(0.22f), Vector3.Zero);
    });

    /// <summary>
    /// Clamps to the ends of the tables, so a score beyond five still gets a text: 7 gives "+5" and
    /// -7 gives "-5". Zero takes the first branch and shows no sign.
    /// </summary>
    public static string ValueText(int v) => v >= 0 ? Plus[Math.Min(v, Plus.Length - 1)] : Minus[Math.Min(-v, Minus.Length - 1)];

    /// <summary>
    /// The draw: ten in thirteen good (coins 1, gems 2, crowns 3), the rest bad (a rock 0, poison -1, a bomb -2).
    /// Every good ball must come home before the game ends, so twelve balls make one to two minutes with bots.
    /// </summary>
    public static Template[] All()
    {
        // One template per kind, repeated by reference for its weight. GatherPlayer keys its hand
        // copies by template, so the five coin entries share one copy; five separate Coin() calls
        // would make five.
        Template coin = Coin(), gem = Gem(), crown = Crown();
        return [coin, coin, coin, coin, coin, gem, gem, gem, crown, crown, Rock(), Poison(), Bomb()];
    }

    static Template Item(string name, int scores, Action<SceneObject> build) => new("GatherItem" + name, () =>
    {
        var o = new SceneObject(name);
        var shape = new SceneObject("Shape", o);
        build(shape);
        var label = new SceneObject("Value", o);
        label.Transform.LocalPosition = new Vector3(0, 1.45f, 0);
        label.Add(new TextMesh
        {
            Text = ValueText(scores),
            CharacterSize = 1.5f,
            Color = scores > 0 ? Good : scores < 0 ? Bad : Dull,
            FaceCamera = true,
        });
        // The number on the item and the text above it come from the same argument, so they can't
        // drift apart here.
        o.Add(new GatherBallItem { scores = scores });
        return o;
    });

    static void Part(SceneObject parent, PrimitiveType type, Material m, Vector3 at, Vector3 scale, Vector3 euler)
    {
        var p = new SceneObject(type.ToString(), parent);
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = scale;
        // Scale acts along the part's own axes, before the turn: the coin's 0.18 is its cylinder's
        // height, which ends up along Z.
        p.Transform.LocalRotation = Rotation.Euler(euler.X, euler.Y, euler.Z);
        p.Add(new MeshRenderer(Primitives.Get(type), m));
    }
}

/// <summary>The carried item's value over a carrier's head, written when the carry marker comes on.</summary>
public sealed class GatherCarryLabel : Component
{
    public GatherPlayer? player;
    public TextMesh? text;

    /// <summary>
    /// Reads the score through the player's current ball, so cur_ball must be set before the marker
    /// is switched on, as CatchBall does. Catching a second ball first goes through ClearBallState,
    /// which switches the marker off, so that it comes on anew and the text is refreshed.
    /// </summary>
    public override void OnActivated()
    {
        if (player == null || text == null) return;
        int v = player.ball_scores;
        text.Text = GatherItems.ValueText(v);
        text.Color = v > 0 ? GatherItems.Good : v < 0 ? GatherItems.Bad : GatherItems.Dull;
    }
}
