/*
 * Builds the island runner's level data: two packs of six levels and a separate festival level.
 * Packs and Festival are built on first reading and then kept in static fields, so later readers
 * share the same objects. Each level goes through Level, which turns segment selectors into
 * templates by calling them on the shared look, with its guard groups coming from Guards.
 */
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Games.Runs3D.Shared.Crowd;

namespace Huddle.Game.Games.Runs3D.IslandRunner;

/// <summary>
/// The island runner's two packs of six levels: each level its own mix of segments, longer and with more guards
/// than the one before, and a scripted finish to close the beach; the festival is the level played without a choice.
/// </summary>
public static class IslandRunnerLevels
{
    /// <summary>
    /// Null until Packs is first read; since the same array is returned afterwards, a change to a
    /// level's values shows up in later reads.
    /// </summary>
    static Island3DRLevels[]? packs;
    static Island3DRLevelParams? festival;

    public static Island3DRLevels[] Packs => packs ??= Build();

    /// <summary>Doubling streets to a crowd of about two hundred, against a ring of guards.</summary>
    public static Island3DRLevelParams Festival => festival ??= Level(l => l.DoubleStreet(), [l => l.DoubleStreet(), l => l.PlusRow()], 8, 20, Guards(8, 4));

    /// <summary>
    /// Looked up anew on each read. The null-forgiving mark checks nothing at run time, so weapon
    /// id 1 must exist in the shared kit.
    /// </summary>
    static WeaponParams Sword => CharacterKit.Shared.Weapons.GetObject(1)!;

    /// <summary>
    /// Makes one group per kind of guard and leaves out a kind whose count is zero: Guards(4, 1,
    /// 35) gives two groups, Guards(2, 0, 20) one. The hp is the default for each guard in both
    /// groups, not a total to share out.
    /// </summary>
    static Island3DRLevelParams.LevelGuard[] Guards(int skeletons, int spiders, int hp = 40)
    {
        var look = IslandRunLook.Shared;
        var list = new List<Island3DRLevelParams.LevelGuard>();
        if (skeletons > 0)
            list.Add(new() { count = skeletons, guardTemplate = look.Guard(), guardParams = new() { defaultHP = hp, distance = 5f, weapon = Sword } });
        // No weapon is set here, unlike for the skeletons, so spiders keep whatever the parameters
        // start with.
        if (spiders > 0)
            list.Add(new() { count = spiders, guardTemplate = look.Spider(), guardParams = new() { defaultHP = hp, distance = 5f } });
        return [.. list];
    }

    /// <summary>
    /// The selectors run at once, while the level is being built, and the normal templates keep the
    /// order of the array. Start, finish and runner templates and the guards' radius of 15 are the
    /// same for all levels; only the arguments vary.
    /// </summary>
    static Island3DRLevelParams Level(Func<IslandRunLook, Template> easy, Func<IslandRunLook, Template>[] normal, float length, int required,
        Island3DRLevelParams.LevelGuard[] guards, int easyCount = 2, Template? finishObjects = null)
    {
        var look = IslandRunLook.Shared;
        return new Island3DRLevelParams
        {
            segmentStartTemplates = [look.Start()],
            segmentFinishTemplates = [look.Finish()],
            segmentEasyTemplates = [easy(look)],
            segmentEasyLength = easyCount,
            segmentTemplates = [.. normal.Select(f => f(look))],
            runnerTemplate = look.Runner(),
            levelLength = length,
            requiredRunners = required,
            guards = guards,
            levelFinishObjects = finishObjects,
            guardsRadius = 15f,
        };
    }

    static Island3DRLevels[] Build()
    {
        // Needed for the beach's last level alone, whose finish objects are passed as a ready
        // template instead of a selector.
        var look = IslandRunLook.Shared;
        // Guards grow from 2 to 6 and required runners from 3 to 15 over five levels. The sixth is
        // longer but drops to 4 guards of 12 hp and 10 runners, and is the one level given finish
        // objects.
        var beach = new Island3DRLevels
        {
            id = "beach", colour = Color.FromHex("#FF9F1C"), title_key = "IslandRunner.PackBeach",
            levels =
            [
                Level(l => l.EasyPlus(), [l => l.PlusRow(), l => l.GatesPair()], 8, 3, Guards(2, 0, 20)),
                Level(l => l.EasyPlus(), [l => l.GatesPair(), l => l.Minefield(), l => l.PlusRow()], 9, 5, Guards(3, 0, 25)),
                Level(l => l.EasyGates(), [l => l.GatesMirror(), l => l.SpikeMaze(), l => l.PlusRow()], 10, 8, Guards(4, 0, 30)),
                Level(l => l.EasyGates(), [l => l.Hammers(), l => l.GatesPair(), l => l.Minefield()], 11, 12, Guards(4, 1, 35)),
                Level(l => l.EasyPlus(), [l => l.Cannons(), l => l.GatesMirror(), l => l.SpikeMaze()], 12, 15, Guards(5, 1, 40), 1),
                Level(l => l.EasyGates(), [l => l.Hammers(), l => l.Cannons(), l => l.PlusRow(), l => l.GatesPair()], 13, 10, Guards(4, 0, 12), 1, look.GatesButtonFinish()),
            ],
        };
        // Spiders appear from the first level, and guards rise from 3 to 10 in all. The easy count
        // falls from the default 2 to 1, then to 0 in the last level.
        var jungle = new Island3DRLevels
        {
            id = "jungle", colour = Color.FromHex("#2EC4B6"), title_key = "IslandRunner.PackJungle",
            levels =
            [
                Level(l => l.EasyGates(), [l => l.Sweepers(), l => l.GatesPair()], 9, 6, Guards(1, 2, 30)),
                Level(l => l.EasyPlus(), [l => l.Sweepers(), l => l.Minefield(), l => l.GatesMirror()], 10, 9, Guards(2, 2, 35)),
                Level(l => l.EasyGates(), [l => l.Hammers(), l => l.Sweepers(), l => l.PlusRow()], 11, 12, Guards(2, 3, 40), 1),
                Level(l => l.EasyPlus(), [l => l.Cannons(), l => l.SpikeMaze(), l => l.GatesPair(), l => l.Sweepers()], 12, 15, Guards(3, 3, 45), 1),
                Level(l => l.EasyGates(), [l => l.Cannons(), l => l.Hammers(), l => l.Minefield(), l => l.GatesMirror()], 14, 18, Guards(4, 4, 50), 1),
                Level(l => l.EasyPlus(), [l => l.Sweepers(), l => l.Cannons(), l => l.Hammers(), l => l.SpikeMaze(), l => l.GatesPair()], 15, 22, Guards(5, 5, 60), 0),
            ],
        };
        return [beach, jungle];
    }

    public static void ResetStatics() { }
}
