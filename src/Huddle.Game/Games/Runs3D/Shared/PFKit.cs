using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// What the path games' scenes share: the walled arena seen from above, the path players with their shove zone,
/// stun stars and footprints, the finish line, and the scenery pieces built from plain shapes.
/// </summary>
public static class PFKit
{
    /// <summary>Players stand 6.5 times the kit's size: about ten units tall, fitting the 12-unit tiles.</summary>
    public const float CharacterScale = 6.5f;
    /// <summary>Force 4000 per unit of drive on a mass of 100 with drag 3: 20 u/s at full stick (drive 1.5).</summary>
    public const float Mass = 100f, Drag = 3f, Speed = 4000f, Turn = 360f;
    /// <summary>The impulse of a shove: about 20 u/s on a player of mass 100.</summary>
    public const float PushForce = 2000f;
    /// <summary>Seconds a knocked-out player lies before it stands again at its start.</summary>
    public const float RespawnDelay = 1.6f;
    public const float WallHeight = 3f;

    public static readonly Color Ink = Color.FromHex("#2E3440");

    public static Material Mat(string name, Color c) => new(name) { Color = c };

    public static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m) =>
        RigParts.Piece(parent, name, Primitives.Get(type), at, size, m);

    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m) =>
        Shape(parent, name, PrimitiveType.Box, at, size, m);

    /// <summary>The arena kit with taller walls and the camera framing the whole arena from a steep pitch.</summary>
    public static Match3DKit Build(string name, Game3DCommon game, Vector2 arena, Color floor, Color wall)
    {
        var kit = Match3DKit.Build(name, game, arena, floor, wall);
        kit.Camera.arena_size = arena + new Vector2(4f, 4f);
        kit.Camera.arena_height = WallHeight;
        kit.Camera.pitch = 64f;
        kit.Camera.min_distance = 60f;
        var walls = kit.Level.Transform.Find("Walls");
        if (walls != null)
            foreach (var w in walls.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                var t = w.Transform;
                t.LocalScale = new Vector3(t.LocalScale.X, WallHeight, t.LocalScale.Z);
                t.LocalPosition = new Vector3(t.LocalPosition.X, WallHeight / 2f, t.LocalPosition.Z);
            }
        return kit;
    }

    /// <summary>A seat's path player at a start spot, facing +x, standing again after a knock-out (when respawn).</summary>
    public static PFPlayer AddPlayer(Match3DKit kit, Game3DCommon game, int seat, Vector3 at, bool respawn, Template? footprint)
    {
        var p = kit.AddPlayer(game, seat, new PFPlayer
        {
            all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, push_force = PushForce,
            stun_clip = [Synth.Hit, Synth.Pop],
        }, new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
        var o = p.Object;
        o.Transform.LocalScale = new Vector3(CharacterScale);
        o.Transform.LocalPosition = at;
        o.Transform.Rotation = Rotation.Yaw(90f);
        var motor = o.GetComponent<CharacterMotor3D>();
        if (motor != null) motor.Enabled = false;
        p.rb = o.GetComponent<Body3D>();
        p.rb!.UseGravity = false;
        // Without gravity nothing brings a body down again: one lifted by a wall's edge would float over it.
        p.rb.LockPosition |= Axes.Y;
        p.self_collider = o.GetComponent<CapsuleCollider3D>();
        var zone = new SceneObject("AttackZone", o);
        zone.Add(new PFAttackTrigger { player = p });
        p.attack_trigger = zone;
        p.stun_effect = StunStars(o);
        if (footprint != null) o.Add(new PFFootStep { footstepTemplate = footprint });
        p.on_killed_event.Add(() => Game3DScene.ShakeCamera(Vector3.One));
        p.on_killed_event.Add(() => p.PlayOnce(Synth.Explosion));
        if (respawn) o.Add(new PFRespawn { player = p, delay = RespawnDelay });
        return p;
    }

    public static ParticleSystem StunStars(SceneObject player)
    {
        var o = new SceneObject("StunStars", player);
        o.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(6f, 14f), StartSize = new MinMax(1.5f, 3f),
            StartColor = Color.FromHex("#FFE14D"), Shape = EmitShape.Sphere, Radius = 1.5f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 32,
        });
    }

    /// <summary>A footprint: a dark sole flat on the ground.</summary>
    public static Template Footprint()
    {
        var m = Mat("PFFootprint", Ink.WithAlpha(0.35f));
        return new Template("PFFootprint", () =>
        {
            var root = new SceneObject("Footprint");
            Shape(root, "Sole", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(1.1f, 0.02f, 1.8f), m);
            return root;
        });
    }

    /// <summary>
    /// The finish: a deep zone from x0 to the arena's end that only raises its event, a chequered band at its edge
    /// and two posts with a swaying banner.
    /// </summary>
    public static PFTrigger Finish(Match3DKit kit, float x0, float x1, float halfZ, Action<PFPlayer> onFinish)
    {
        var root = new SceneObject("Finish", kit.Level);
        var zone = new SceneObject("Zone", root);
        zone.Transform.LocalPosition = new Vector3((x0 + x1) / 2f + 4f, 5f, 0f);
        zone.Add(new BoxCollider3D { Size = new Vector3(x1 - x0, 10f, 2f * halfZ + 8f), IsTrigger = true });
        var trigger = zone.Add(new PFTrigger { executeOnlyEvent = true });
        trigger.onEnter.Add(onFinish);
        var black = Mat("PFFinishBlack", Ink);
        var white = Mat("PFFinishWhite", Color.White);
        int n = (int)(2f * halfZ / 4f);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < 2; j++)
                Box(root, "Check" + i + "_" + j, new Vector3(x0 + 1f + 2f * j, 0.04f, -halfZ + 2f + 4f * i), new Vector3(2f, 0.06f, 4f), (i + j) % 2 == 0 ? black : white);
        var post = Mat("PFFinishPost", Color.FromHex("#5B6C8F"));
        var banner = Mat("PFFinishBanner", Color.FromHex("#E8413C"));
        foreach (float z in new[] { -halfZ - 1f, halfZ + 1f })
            Shape(root, "Post", PrimitiveType.Cylinder, new Vector3(x0 + 2f, 7f, z), new Vector3(1.2f, 7f, 1.2f), post);
        var sway = new SceneObject("BannerSway", root);
        sway.Transform.LocalPosition = new Vector3(x0 + 2f, 13f, 0f);
        var cloth = Box(sway, "Banner", Vector3.Zero, new Vector3(0.6f, 3f, 2f * halfZ), banner);
        sway.Add(new PFTileRotation { transforms = [cloth.Transform], max_angle = 4f, speed = 1.5f });
        return trigger;
    }

    /// <summary>A floor patch in its own colour (the approach area, the bases).</summary>
    public static SceneObject Patch(SceneObject parent, string name, Vector3 centre, Vector2 size, Color c) =>
        Box(parent, name, centre + new Vector3(0f, 0.02f, 0f), new Vector3(size.X, 0.04f, size.Y), Mat(name, c));

    /// <summary>Stones beside the arena that hop now and then: the scenery lives a little.</summary>
    public static void HoppingStones(SceneObject parent, Vector3[] spots, Color c)
    {
        var m = Mat("PFStone", c);
        for (int i = 0; i < spots.Length; i++)
        {
            var holder = new SceneObject("StoneHop" + i, parent);
            holder.Transform.LocalPosition = spots[i];
            var inner = new SceneObject("Lift", holder);
            Shape(inner, "Stone", PrimitiveType.Sphere, Vector3.Zero, new Vector3(3f, 2f, 3f), m);
            holder.Add(new PFTileJump { transforms = [inner.Transform], amplitude = 1.5f, speed = 4f, periodTimeMin = 1.5f, periodTimeMax = 5f });
        }
    }

    /// <summary>The seats' colours for their bases and markers.</summary>
    public static Color SeatColour(int seat) => SeatLayout.ColourOf(seat);
}

/// <summary>A knocked-out player stands again at its start after a delay, keeping its score.</summary>
public sealed class PFRespawn : Component
{
    public PFPlayer? player;
    public float delay = PFKit.RespawnDelay;
    Routine? pending;

    public override void OnCreate() => player?.on_killed_event.Add(OnKilled);

    void OnKilled()
    {
        StopRoutine(pending);
        pending = StartRoutine(StandAgain());
    }

    IEnumerator StandAgain()
    {
        yield return Wait.Seconds(delay);
        pending = null;
        if (player == null || !player.isDead || player.isFinished || player.game == null || player.game.IsEnding) yield break;
        player.RestartWithScores();
    }
}
