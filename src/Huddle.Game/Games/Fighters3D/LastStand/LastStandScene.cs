using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Fighters3D.LastStand;

/// <summary>
/// The last-standing arena: a walled court of long stone walls with gaps, fighters with a ranged weapon drawn at random each match (the second-weapon button gives the seat's melee one),
/// nobody comes back; the last fighter up wins.
/// </summary>
public static class LastStandScene
{
    public const string Name = "game_last_stand";
    public const float EndDelay = 2f;
    /// <summary>Seconds from Go in which the bots leave the people alone (see <see cref="Shooter3DPlayer.spare_people_seconds"/>).</summary>
    public const float OpeningSeconds = 15f;

    static readonly (Vector2 at, Vector2 size, float height)[] Blocks =
    [
        (new(-30, 0), new(4, 30), 10f),
        (new(30, 0), new(4, 30), 10f),
        (new(0, 18), new(30, 4), 10f),
        (new(0, -18), new(30, 4), 10f),
        (new(0, 0), new(7, 7), 6f),
        (new(-48, 28), new(6, 6), 8f),
        (new(48, -28), new(6, 6), 8f),
        (new(48, 28), new(6, 6), 8f),
        (new(-48, -28), new(6, 6), 8f),
    ];

    /// <summary>
    /// The arena's guns, one drawn per fighter each match: the rifle and a blaster tuned to the rifle's damage per
    /// second, so the draw varies the rhythm of a duel while the fighters' skill decides it.
    /// </summary>
    static readonly ListWeapons Arms = new() { id = "last_stand", objects = [CombatKit.Ranged.GetDefaultObject(), Blaster()] };

    static WeaponParams Blaster()
    {
        var b = CombatKit.Ranged.GetObjectById("blaster")!;
        var rifle = CombatKit.Ranged.GetDefaultObject()!;
        return new WeaponParams
        {
            id = b.id, type = b.type, attackType = b.attackType, angle = b.angle, distance = b.distance, attackSpeed = b.attackSpeed,
            param_value = (int)MathF.Round(rifle.param_value * rifle.attackSpeed / b.attackSpeed), weapon_template = b.weapon_template,
        };
    }

    public static readonly FighterArenaLayout Layout = new(
        Size: new Vector2(120, 80),
        Floor: Color.FromHex("#7FA86A"),
        Wall: Color.FromHex("#4D5A6A"),
        Cover: Color.FromHex("#55616F"),
        CoverTop: Color.FromHex("#7D8A99"),
        Background: Color.FromHex("#1F2B3A"),
        Blocks: Blocks,
        Waypoints: FighterArena.Grid([-52, -40, -20, 0, 20, 40, 52], [-30, -9, 9, 30], Blocks),
        UseWpn2: true,
        Weapons: Arms,
        Pickups: 2);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = FighterIcons.LastStand, group = GameGroups.Arena, title_key = "Game.LastStand", controls = GameControlType.CONTROL_STICK },
        Build, "last_stand");

    public static void Build()
    {
        var game = new Game3DShooter();
        var rulesObj = new SceneObject("LastStandRules");
        rulesObj.Add(new Game3DLastStanding { game = game, end_game_timeout = EndDelay });
        var built = FighterArena.Build(Name, game, Layout);
        var kit = built.Kit;
        foreach (var f in built.Fighters) f.spare_people_seconds = OpeningSeconds;
        // No clock and no points here: the health bars over the fighters tell the fight.
        kit.Clock.Transform.Parent!.Object.SetActive(false);
        foreach (var s in kit.Scores) s?.Transform.Parent!.Object.SetActive(false);
        game.scores = [];
    }
}
