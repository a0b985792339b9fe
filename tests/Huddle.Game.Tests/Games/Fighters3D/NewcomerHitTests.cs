using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Games.Fighters3D.Brawl;
using Huddle.Game.Games.Fighters3D.Coop;
using Huddle.Game.Games.Fighters3D.LastStand;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Fighters3D;

/// <summary>
/// A person on seat 0's real keys who walks straight at a fighter standing still lands a hit within a few
/// seconds, against a NORMAL bot seat or an arena enemy: the reach, the turn and the automatic attack work for people.
/// </summary>
public class NewcomerHitTests
{
    /// <summary>Where holding Up takes seat 0's fighter from where it stands: the keys follow the camera, not the world.</summary>
    static Vector3 UpDirection(HeadlessHost host, Shooter3DPlayer a)
    {
        var keys = SeatBinding.Defaults[0];
        host.Input.Press(keys.Up);
        // Past the turn onto the heading first.
        host.Step(45);
        var from = a.position;
        host.Step(30);
        host.Input.Release(keys.Up);
        host.Step(30);
        var d = a.position - from;
        d.Y = 0f;
        Assert.True(d.Length() > 0.5f, "Up moved seat 0 by " + d.Length());
        return Vector3.Normalize(d);
    }

    static void Still(CharacterController c, Vector3 at, float yaw)
    {
        c.Transform.SetPositionAndRotation(at, Rotation.Yaw(yaw));
        if (c.GetComponent<Body3D>() is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>pin: keeps a target with no standing switch of its own where it was put.</summary>
    static void WalkInAndHit(HeadlessHost host, Shooter3DPlayer a, CharacterController target, bool pin = false)
    {
        var dir = UpDirection(host, a);
        // Six steps ahead of the person, its back turned, in the open middle of the arena.
        var start = new Vector3(-3f, 0.02f, 0f) - dir * 3f;
        Still(a, start, MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg);
        a.target_angle = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg;
        var spot = start + dir * 6f;
        float yaw = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg;
        Still(target, spot, yaw);
        float before = target.health;
        host.Input.Press(SeatBinding.Defaults[0].Up);
        bool hit = host.RunUntil(() =>
        {
            if (pin) Still(target, spot, yaw);
            return target.health < before;
        }, 60 * 4);
        host.Input.Release(SeatBinding.Defaults[0].Up);
        Assert.True(hit, "no hit in 4 s; the person stands " + Vector3.Distance(a.position, target.Transform.Position).ToString("0.0") + " away, at " + a.position + " from " + start + " target " + target.Transform.Position + " dir " + dir);
    }

    [Theory]
    [InlineData(BrawlScene.Name)]
    [InlineData(LastStandScene.Name)]
    public void APersonWalkingIntoAStandingBotHitsIt(string scene)
    {
        var (host, game) = GameHost.StartMatch<Game3DShooter>(scene, 2, 1, LevelSelection.AISkill.NORMAL);
        using var _ = host;
        var (a, bot) = (game.Fighter(0)!, game.Fighter(1)!);
        bot.isControlling = false;
        WalkInAndHit(host, a, bot);
    }

    static IEnumerable<Island3DBot> Enemies() =>
        SceneObject.FindAll<CoopEnemy>().Select(e => e.bot!).Where(b => b != null && b.Enabled && b.health > 0f);

    [Fact]
    public void InCoOpAPersonWalkingIntoAStandingEnemyHitsIt()
    {
        var (host, game) = GameHost.StartMatch<Game3DShooter>(CoopScene.Name, 2, 1, LevelSelection.AISkill.NORMAL);
        using var _ = host;
        game.Fighter(1)!.isControlling = false;
        Assert.True(host.RunUntil(() => Enemies().Any(), 60 * 10), "no enemy came");
        var enemy = Enemies().First();
        // The others leave, so only the one in front is met.
        foreach (var other in Enemies().Where(n => n != enemy)) other.Object.SetActive(false);
        WalkInAndHit(host, game.Fighter(0)!, enemy, pin: true);
    }
}
