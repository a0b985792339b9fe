using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Dev.Kit3DTest;
using Xunit;

namespace Huddle.Game.Tests.Game3D;

public class CharacterControllerTests
{
    static CharacterController Character(int id)
    {
        var o = new SceneObject("C" + id);
        var c = o.Add(new CharacterController { player_id = id });
        c.ChangeWeapon(new WeaponParams { type = 0 });
        return c;
    }

    [Fact]
    public void DeathRaisesItsCallbacksOnceAndEmptiesEveryMeleeList()
    {
        using var host = GameHost.New();
        var a = Character(0);
        var b = Character(1);
        var killed = new List<(IDamageReciever, int)>();
        var scene = new List<(int, int)>();
        b.AddOnKilled((v, k) => killed.Add((v, k)));
        Game3DScene.on_kill_event += (v, k, _) => scene.Add((v, k));

        a.AddMeleeCharacter(b);
        a.AddMeleeCharacter(b);
        Assert.Equal(2, a.melee_list.Count);
        a.RemoveMeleeCharacter(b, true);
        Assert.Single(a.melee_list);

        b.KillCharacter(0);
        Assert.Empty(a.melee_list);
        Assert.DoesNotContain(b, Game3DScene.damage_recievers);
        b.KillCharacter(0);
        Assert.Equal([(b, 0)], killed);
        Assert.Equal([(1, 0)], scene);
        Assert.Contains(host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("Allready Killed!"));

        // A dead receiver is not taken into a melee list; a revived one is.
        a.AddMeleeCharacter(b);
        Assert.Empty(a.melee_list);
        b.Enabled = true;
        a.AddMeleeCharacter(b);
        Assert.Single(a.melee_list);
        Assert.Contains(b, Game3DScene.damage_recievers);
        a.Object.SetActive(false);
        Assert.Empty(a.melee_list);
    }

    [Fact]
    public void HealthNeverRisesAboveTheMaximumAndHasNoFloor()
    {
        using var host = GameHost.New();
        var c = Character(0);
        c.AddHealth(50);
        Assert.Equal(100f, c.health);
        c.AddHealth(-250);
        Assert.Equal(-150f, c.health);
    }

    /// <summary>The kit test's tuning table: the steady speed F/(m·drag) and the stop from it by drag alone.</summary>
    [Fact]
    public void ForceImpulseAndDragGiveTheTunedSpeeds()
    {
        using var host = GameHost.New();
        var t = Kit3DTestScene.Tuning;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.Add(new BoxCollider3D { Size = new Vector3(400, 0.5f, 400), Layer = Match3DKit.FloorLayer, Friction = 0f });
        var o = new SceneObject("Runner");
        var body = o.Add(new Body3D { Mass = t.mass, Drag = t.drag, LockRotation = Axes.X | Axes.Z });
        o.Add(new CapsuleCollider3D { Radius = Match3DKit.CapsuleRadius, Height = Match3DKit.CapsuleHeight, Center = new Vector3(0, 0.75f, 0), Friction = 0f });
        var motor = o.Add(new CharacterMotor3D { body = body, tuning = t });
        host.Step(10);

        motor.Drive(true, -90f, 1f);   // along +x
        host.Step(120);
        Assert.Equal(t.SteadySpeed, body.Velocity.X, 1);
        Assert.Equal(0f, body.Velocity.Z, 2);

        motor.Stop();
        int frames = 0;
        while (body.Velocity.Length() > 0.1f && frames < 600) { host.Step(); frames++; }
        float stopSeconds = frames / 60f;
        Assert.InRange(stopSeconds, 0.4f, 0.8f);

        body.AddForce(new Vector3(0, 0, 3f), ForceMode.Impulse);
        Assert.Equal(3f / t.mass, body.Velocity.Z, 3);
    }
}
