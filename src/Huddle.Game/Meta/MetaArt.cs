/*
 * Draws the small pictures of the meta screens as 64 by 64 sprites and bundles some of them into
 * the reward and profile icon lists. Each sprite pairs a name with a drawing function whose y axis
 * points up, and later shapes cover earlier ones. Badge and Face are the shared shapes behind the
 * place badges and the profile icons. Rewards and Icons build new list objects on each call but
 * reuse the static sprites, and Icons also replaces the global icon list.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta;

/// <summary>The code-drawn pictures of the league, the daily reward and the profile, and their reward and icon lists.</summary>
public static class MetaArt
{
    public static readonly Sprite Heart = new("meta/hp", 64, 64, p =>
    {
        var c = ShellUi.Bad;
        // Two overlapping circles form the lobes and a triangle with its tip down at y 8 forms the
        // rest; one colour hides the seams.
        p.FillCircle(new Vector2(22, 40), 14, c);
        p.FillCircle(new Vector2(42, 40), 14, c);
        p.FillPolygon([new Vector2(9, 34), new Vector2(55, 34), new Vector2(32, 8)], c);
    });

    public static readonly Sprite Crystal = new("meta/crystal", 64, 64, p =>
        p.FillPolygon([new Vector2(32, 6), new Vector2(54, 34), new Vector2(32, 58), new Vector2(10, 34)], Color.FromHex("#4FC3F7")));

    public static readonly Sprite Ticket = new("meta/freeplay", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(6, 16, 52, 32), 6, Color.FromHex("#A05CE0"));
        p.FillCircle(new Vector2(32, 32), 7, Color.White);
    });

    public static readonly Sprite Chest = new("meta/chest", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(8, 10, 48, 30), 4, Color.FromHex("#8D5A2B"));
        // The lid starts at y 38 while the body reaches 40, so the overlap leaves no gap. The
        // clasp is drawn last to lie over both.
        p.FillRoundedRect(new Rect(8, 38, 48, 16), 8, Color.FromHex("#A86B32"));
        p.FillRect(new Rect(28, 30, 8, 14), ShellUi.Accent);
    });

    public static readonly Sprite ChestGold = new("meta/chest-gold", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(8, 10, 48, 30), 4, ShellUi.Accent);
        p.FillRoundedRect(new Rect(8, 38, 48, 16), 8, Color.FromHex("#FFD36B"));
        p.FillRect(new Rect(28, 30, 8, 14), Color.White);
    });

    static Sprite Badge(string name, Color c) => new("meta/" + name, 64, 64, p => p.FillCircle(new Vector2(32, 32), 28, c));

    /// <summary>
    /// Ordered by place from index 0: first place is WinBadges[0].
    /// </summary>
    public static readonly Sprite[] WinBadges = [Badge("pos-1", ShellUi.Accent), Badge("pos-2", Color.FromHex("#C0C6D0")), Badge("pos-3", Color.FromHex("#CD7F32"))];
    public static readonly Sprite StayBadge = Badge("pos-stay", ShellUi.Muted);
    public static readonly Sprite LoseBadge = Badge("pos-lose", ShellUi.Bad);

    public static RewardsList Rewards() => new()
    {
        icon_gold = MainMenuScene.Coin,
        icon_hp = Heart,
        icon_crystal = Crystal,
        icon_bonus_freeplay = Ticket,
    };

    static Sprite Face(string name, Color skin, Color eye, bool smile) => new("icon_" + name, 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 30, skin);
        p.FillCircle(new Vector2(22, 38), 5, eye);
        p.FillCircle(new Vector2(42, 38), 5, eye);
        // The flag picks the mouth: a straight line when true, a round dot when false.
        if (smile) p.Line(new Vector2(20, 20), new Vector2(44, 20), 4, eye);
        else p.FillCircle(new Vector2(32, 20), 5, eye);
    });

    static readonly Sprite DefaultIcon = Face("none", ShellUi.Muted, ShellUi.Ink, true);

    /// <summary>
    /// Each row is one icon, and its position is the icon's index in the finished list. This table
    /// must stay above IconSprites, because static fields are initialised in textual order and the
    /// conversion would otherwise receive null.
    /// </summary>
    static readonly (string name, Color colour, int cost)[] IconTable =
    [
        ("sun", ShellUi.Accent, 0), ("leaf", ShellUi.Good, 0), ("sea", Color.FromHex("#3B8FE8"), 0),
        ("berry", Color.FromHex("#A05CE0"), 200), ("flame", ShellUi.Bad, 500), ("snow", Color.White, 1000),
    ];

    /// <summary>The profile icons; a fresh list each run of the menu, made the global one.</summary>
    public static ListIcons Icons()
    {
        var list = new ListIcons { default_sprite = DefaultIcon };
        var icons = new ListIcons.IconInfo?[IconTable.Length];
        // Sprite and cost are joined by index, so entry 3 pairs the "berry" face with cost 200.
        for (int i = 0; i < icons.Length; i++)
            icons[i] = new ListIcons.IconInfo { sprite = IconSprites[i], cost = IconTable[i].cost };
        list.icons = icons;
        ListIcons.global_icons = list;
        return list;
    }

    /// <summary>
    /// Drawn once from the table and shared by every list Icons returns. Cost 0 selects the line
    /// mouth, so the first three icons get it and the priced ones get the dot.
    /// </summary>
    static readonly Sprite[] IconSprites = Array.ConvertAll(IconTable, t => Face(t.name, t.colour, ShellUi.Ink, t.cost == 0));
}
