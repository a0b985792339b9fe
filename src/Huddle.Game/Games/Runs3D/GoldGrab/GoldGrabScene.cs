using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;

namespace Huddle.Game.Games.Runs3D.GoldGrab;

/// <summary>
/// The gold grab: four bases in the corners, a heap of coins in the middle and mines in the ring between. Players
/// carry coins home one at a time for a point each, or take one from a base whose owner has points (the owner loses
/// one). A mine knocks a player out (its coin falls at its feet) and it stands again at home. The clock ends it.
/// </summary>
public static class GoldGrabScene
{
    public const string Name = "game_gold_grab";
    public static readonly Vector2 Arena = new(100f, 64f);
    /// <summary>The bases in the corners, in the seats' chip order: 0 far left, 1 far right, 2 near left, 3 near right.</summary>
    public static readonly Vector3[] Bases = [new(-38f, 0f, 20f), new(38f, 0f, 20f), new(-38f, 0f, -20f), new(38f, 0f, -20f)];
    public const float BaseRadius = 7f;
    /// <summary>The coins lie 6 apart over the middle; the mines on a grid of 8 around it, a third of the cells taken.</summary>
    public static readonly Vector2 CoinHalf = new(20f, 12f);
    public const float CoinSpacing = 6f, MineStep = 8f, MineChance = 0.35f;
    public static readonly Vector2 MineHalf = new(44f, 28f);
    /// <summary>No mine near a base (the radius) or among the coins (the rectangle's half extents).</summary>
    public const float BaseClear = 13f;
    public static readonly Vector2 CoinClear = new(24f, 16f);
    public static readonly Vector3 FlyFrom = new(0f, 30f, 50f);
    public const int MatchSeconds = 60;

    static readonly Color Floor = Color.FromHex("#C9A86A"), Wall = Color.FromHex("#7A5A34"), Heap = Color.FromHex("#B8955A");

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = GoldGrabIcon.Picture, group = GameGroups.Arena, title_key = "Game.GoldGrab", controls = GameControlType.CONTROL_STICK },
        Build, "goldgrab", PFMineSpawnEffect.ResetStatics);

    public static void Build()
    {
        var game = new Game3DCommon { timeout = MatchSeconds, isTimeoutFinishingGame = true };
        var kit = PFKit.Build(Name, game, Arena, Floor, Wall);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        // The true best wins, also below zero.
        kit.Root.Add(new Game3DPathMines { trueBest = true });
        var coins = new GoldCoins();

        PFKit.Shape(kit.Level, "Heap", PrimitiveType.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(2f * CoinHalf.X + 6f, 0.04f, 2f * CoinHalf.Y + 6f), PFKit.Mat("GoldHeap", Heap));
        var coinField = new SceneObject("CoinField", kit.Level).Add(new PFMineField
        {
            game = game, size = CoinHalf, cellSize = CoinSpacing, usePoissonDiskSampler = true, mineTemplate = coins.Field(FlyFrom),
        });
        var mineField = new SceneObject("MineField", kit.Level).Add(new PFMineField
        {
            game = game, size = MineHalf, cellSize = MineStep, mineProb = MineChance, mineTemplate = PFMineLook.Mine(FlyFrom),
        });
        var zones = new List<PFMineFieldZone>();
        foreach (var b in Bases)
        {
            var z = new SceneObject("BaseClear", kit.Level);
            z.Transform.LocalPosition = b;
            zones.Add(z.Add(new PFMineFieldZone { zoneType = PFMineFieldZone.ZoneType.ZONE_CIRCLE, dimension = new Vector2(BaseClear, BaseClear) }));
        }
        var middle = new SceneObject("CoinClear", kit.Level);
        middle.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        zones.Add(middle.Add(new PFMineFieldZone { zoneType = PFMineFieldZone.ZoneType.ZONE_RECT, dimension = CoinClear }));
        mineField.ignoreZones = [.. zones];

        // The bots' controller joins both fields' listeners on waking, before the first restart lays them.
        var ai = kit.Root.Add(new PFAIControllerGold { mineField = mineField, goldField = coinField });
        kit.Root.Add(new PFFieldSpawner { fields = [coinField, mineField] });

        var dropped = coins.Dropped();
        var hand = coins.Hand();
        var pickers = new PFPickerRecieverGold[4];
        for (int seat = 0; seat < 4; seat++)
        {
            var at = Bases[seat];
            var p = PFKit.AddPlayer(kit, game, seat, at + new Vector3(0f, 0.02f, 0f), respawn: true, footprint: null);
            p.Transform.Rotation = Rotation.Yaw(MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg);
            var picker = p.Object.Add(new PFPickerRecieverGold { dropItemTemplate = dropped, handItemTemplate = hand, aiController = ai });
            picker.onPick.Add(() => p.character?.SetEmotionHappy());
            // A knocked-out carrier's coin falls at its feet.
            p.on_killed_event.Add(picker.DropItem);
            pickers[seat] = picker;
            Base(kit, seat, p);
        }
        new SceneObject("GoldRound", kit.Root).Add(new GoldGrabRound { coinField = coinField, pickers = pickers });

        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
    }

    /// <summary>A seat's base: a disc in its colour with a ring, banking its own coins and robbed by the others.</summary>
    static void Base(Match3DKit kit, int seat, PFPlayer owner)
    {
        var colour = PFKit.SeatColour(seat);
        var root = new SceneObject("Base" + seat, kit.Level);
        root.Transform.LocalPosition = Bases[seat];
        PFKit.Shape(root, "Ring", PrimitiveType.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(2f * BaseRadius + 1.2f, 0.05f, 2f * BaseRadius + 1.2f), PFKit.Mat("GoldBaseRing" + seat, PFKit.Ink));
        PFKit.Shape(root, "Disc", PrimitiveType.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(2f * BaseRadius, 0.06f, 2f * BaseRadius), PFKit.Mat("GoldBase" + seat, colour.WithAlpha(0.85f)));
        var zone = new SceneObject("Zone", root);
        zone.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        zone.Add(new SphereCollider3D { Radius = BaseRadius - 2f, IsTrigger = true });
        var drop = zone.Add(new PFTriggerDrop { targetPlayerId = seat, scoresAmount = 1 });
        drop.onDrop.Add(() => drop.PlayClip(Synth.Chime));
        var stole = zone.Add(new PFTriggerStole { owner = owner, scoresAmount = 1 });
        stole.onStole.Add(() => stole.PlayClip(Synth.Whoosh));
        stole.onStole.Add(stole.DoCameraShake);
    }
}
