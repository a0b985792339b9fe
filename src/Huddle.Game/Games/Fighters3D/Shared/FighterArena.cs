using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>What one fighter arena is made of: its size, colours, cover blocks, waypoints and the fighters' arms.</summary>
public sealed record FighterArenaLayout(
    Vector2 Size,
    Color Floor,
    Color Wall,
    Color Cover,
    Color CoverTop,
    Color Background,
    (Vector2 at, Vector2 size, float height)[] Blocks,
    Vector2[] Waypoints,
    bool UseWpn2,
    ListWeapons? Weapons,
    int Pickups);

/// <summary>
/// Builds an arena fighter scene: the 3D match kit around a <see cref="Game3DShooter"/>, four fighters at the
/// corners, walls and cover on the world layer (they block movement, sight and the bots' sweeps), the waypoint
/// graph and the pick-up spawners. The characters stand about ten units tall, the scale the bots' distances suit.
/// </summary>
public static class FighterArena
{
    public const float ModelScale = 6.5f;
    public const float CapsuleRadius = 2.5f, CapsuleHeight = 10f;
    public const float Mass = 1f, Drag = 6f, Speed = 4800f, Turn = 540f, Health = 150f;
    public const float WallHeight = 12f;
    public const float PickupRespawn = 6f;

    public sealed record Built(Match3DKit Kit, Game3DShooter Game, Shooter3DPlayer[] Fighters);

    /// <summary>The arena with its match; rules made before this call hear the match's first restart.</summary>
    public static Built Build(string name, Game3DShooter game, FighterArenaLayout layout)
    {
        var kit = Match3DKit.Build(name, game, layout.Size, layout.Floor, layout.Wall);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        var scene = kit.Root.GetComponent<Game3DScene>()!;
        kit.Level.Add(new EffectPool3D());
        // Tiles about a fighter's width: the kit's are made for characters a sixth of the size.
        if (kit.Level.Transform.Find("FloorTop")?.Object.GetComponent<MeshRenderer>() is { } floor)
            floor.Material?.SetTextureScale(Material.MainTexture, layout.Size / 10f);
        RaiseWalls(kit, layout);
        Blocks(kit.Level, layout);
        scene._waypoints = new SceneObject("Waypoints", kit.Level).Add(new Waypoints3D
        {
            nodes = [.. layout.Waypoints.Select(p => new Vector3(p.X, 0f, p.Y))],
        });
        for (int i = 0; i < layout.Pickups; i++) Pickup(kit.Level, "Pickup" + i, layout.Size * 0.5f - new Vector2(10f));

        if (kit.Camera.GetComponent<Camera>() is { } c) c.BackgroundColor = layout.Background;
        // The rim's thickness and the fighters' name plates over the far wall, no more: the field fills the view.
        kit.Camera.arena_size = layout.Size + new Vector2(6f, 6f);
        kit.Camera.arena_height = WallHeight * 0.35f + 0.4f;
        kit.Camera.pitch = 56f;
        kit.Camera.min_distance = 60f;

        var fighters = new Shooter3DPlayer[4];
        for (int seat = 0; seat < 4; seat++)
        {
            fighters[seat] = Fighter(kit, game, seat, layout);
            ShooterWeaponButton.Make(kit, game, seat, fighters[seat]);
        }
        new SceneObject("Music", kit.Root).Add(new AudioSource
        {
            Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.3f, Output = GameAudio.MusicGroup,
        });
        return new Built(kit, game, fighters);
    }

    /// <summary>The points of a grid that keep clear of every block by more than a fighter's width.</summary>
    public static Vector2[] Grid(float[] xs, float[] zs, (Vector2 at, Vector2 size, float height)[] blocks, float clearance = 4f)
    {
        var list = new List<Vector2>();
        foreach (float x in xs)
            foreach (float z in zs)
            {
                bool free = true;
                foreach (var (at, size, _) in blocks)
                    if (MathF.Abs(x - at.X) < size.X / 2 + clearance && MathF.Abs(z - at.Y) < size.Y / 2 + clearance) free = false;
                if (free) list.Add(new Vector2(x, z));
            }
        return [.. list];
    }

    static void RaiseWalls(Match3DKit kit, FighterArenaLayout layout)
    {
        // The kit's low rim would let a knocked fighter over it: the walls stand taller than a fighter.
        var cap = new Material("FighterWallTop") { Color = layout.CoverTop };
        foreach (var r in kit.Level.Transform.Find("Walls")!.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var t = r.Transform;
            t.LocalScale = new Vector3(t.LocalScale.X + 1f, WallHeight * 0.35f, t.LocalScale.Z + 1f);
            t.LocalPosition = new Vector3(t.LocalPosition.X, WallHeight * 0.175f, t.LocalPosition.Z);
            var top = new SceneObject("Top", t.Parent!.Object);
            top.Transform.LocalPosition = t.LocalPosition + new Vector3(0, WallHeight * 0.175f + 0.2f, 0);
            top.Transform.LocalScale = new Vector3(t.LocalScale.X + 0.6f, 0.4f, t.LocalScale.Z + 0.6f);
            top.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), cap));
            // The unseen part above keeps everyone in.
            var guard = new SceneObject("Guard", t.Parent!.Object);
            guard.Transform.LocalPosition = t.LocalPosition + new Vector3(0, WallHeight * 0.5f, 0);
            guard.Transform.LocalScale = new Vector3(t.LocalScale.X, WallHeight * 0.65f, t.LocalScale.Z);
            guard.Add(new BoxCollider3D { Friction = 0f });
        }
    }

    static void Blocks(SceneObject level, FighterArenaLayout layout) => Cover(level, layout.Blocks, layout.Cover, layout.CoverTop);

    /// <summary>Solid cover blocks, each with a lighter cap, under one holder.</summary>
    public static void Cover(SceneObject level, (Vector2 at, Vector2 size, float height)[] blocks, Color cover, Color coverTop)
    {
        var side = new Material("FighterCover") { Color = cover };
        var top = new Material("FighterCoverTop") { Color = coverTop };
        var holder = new SceneObject("Cover", level);
        foreach (var (at, size, height) in blocks)
        {
            var b = new SceneObject("Block", holder);
            b.Transform.LocalPosition = new Vector3(at.X, height / 2f, at.Y);
            b.Transform.LocalScale = new Vector3(size.X, height, size.Y);
            b.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), side));
            b.Add(new BoxCollider3D { Friction = 0f });
            var cap = new SceneObject("Cap", holder);
            cap.Transform.LocalPosition = new Vector3(at.X, height + 0.25f, at.Y);
            cap.Transform.LocalScale = new Vector3(size.X + 0.8f, 0.5f, size.Y + 0.8f);
            cap.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), top));
        }
    }

    static void Pickup(SceneObject level, string name, Vector2 half)
    {
        var pick = new SceneObject(name, level);
        pick.Add(new BoxCollider3D { Size = new Vector3(6, 10, 6), Center = new Vector3(0, 5, 0), IsTrigger = true });
        var bonus = pick.Add(new Bonus3D { bonuses = CombatKit.Bonuses() });
        pick.SetActive(false);   // until the spawner has found it a free place
        var spawner = new SceneObject(name + "Spawner", level).Add(new Bonus3DSpawner { bonus_object = bonus, max_x = half.X, max_z = half.Y });
        // A short delay first: the sweep must see the arena's colliders.
        spawner.on_restart.Add(() => spawner.DoSpawnDelayed(0.5f));
        bonus.on_bonus_picked.Add(() => spawner.DoSpawnDelayed(PickupRespawn));
    }

    static Shooter3DPlayer Fighter(Match3DKit kit, Game3DShooter game, int seat, FighterArenaLayout layout)
    {
        var shared = CharacterKit.Shared;
        var o = new SceneObject("Player" + seat, kit.Level);
        var (at, yaw) = Match3DKit.StartOf(seat, layout.Size);
        o.Transform.LocalPosition = at;
        o.Transform.Rotation = Rotation.Yaw(yaw);
        var rb = o.Add(new Body3D { Mass = Mass, Drag = Drag, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        var col = o.Add(new CapsuleCollider3D { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0), Friction = 0f });
        var holder = new SceneObject("Model", o);
        holder.Transform.LocalScale = new Vector3(ModelScale);
        var events = o.Add(new Shooter3DAnimationEvents());
        var f = o.Add(new Shooter3DPlayer
        {
            player_id = seat, rb = rb, rb_collider = col, characters_list = shared.Characters, characters_holder = holder.Transform,
            animation_events = events, all_weapons_melee = CombatKit.Melee, all_weapons_dist = CombatKit.Ranged, all_hats = shared.Hats,
            use_wpn2 = layout.UseWpn2, weapons = layout.Weapons, speed = Speed, man = Turn, max_health = Health, firetrace_template = CombatKit.Tracer,
            clip_hit = [Synth.Hit], clip_death = [CombatSounds.Fall],
        });
        var box = new SceneObject("MeleeBox", o);
        box.Add(new BoxCollider3D { Size = new Vector3(12, 10, 14), Center = new Vector3(0, 5, 7), IsTrigger = true });
        box.Add(new CharacterMeleeHitBox { controller = f });
        // Shown from the start pose on; only a ranged weapon aims it, so a melee fighter's strip stays short.
        f.fire_marker = CombatKit.FireMarker(o, SeatLayout.ColourOf(seat).WithAlpha(0.4f));
        game.players[seat] = f;
        return f;
    }
}
