using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Games.Dev.Battle3D;

namespace Huddle.Game.Tests.Games.Battle3D;

public class Battle3DTests
{
    [Fact]
    public void ASeatlessBattleRunsAMinuteWithEnemiesChasingAndDying()
    {
        using var host = GameHost.New();
        Battle3DScene.HumanHero = false;
        try
        {
            Battle3DScene.Build();
            host.Step();
            var spawner = SceneObject.FindFirst<BattleSpawner>()!;
            var hero = SceneObject.FindFirst<BattleHero>()!;
            float closest = float.MaxValue;
            for (int s = 0; s < 60; s++)
            {
                host.Step(60);
                foreach (var b in spawner.alive)
                    if (b.IsAlive && b.health > 0f)
                        closest = MathF.Min(closest, Vector3.Distance(b.position, hero.position));
            }
            Assert.True(spawner.killed >= 5, $"killed {spawner.killed}");
            Assert.True(spawner.spawned > spawner.killed);
            // The fallen come back instead of new models being built: the crowd never outgrows the one built at load.
            Assert.Equal(Battle3DScene.Enemies, SceneObject.FindAll<Island3DBot>(includeInactive: true).Count());
            // The music counts the fighting bots only, not the resting ones.
            int fighting = spawner.alive.Count(b => b.Object.ActiveSelf && b.cur_behavior == Island3DBot.BotBehaviour.AGRESSIVE);
            Assert.Equal(fighting, Game3DBattleMusic.global!.counter);
            Assert.True(spawner.spawned > spawner.alive.Count);
            Assert.True(closest < 30f, $"closest {closest}");   // they came for the hero
            Assert.True(hero.downs > 0 || hero.health < hero.max_health, "the enemies' blows land");
            // Hits and tracers are handed out again rather than built for every shot.
            var pool = SceneObject.FindFirst<EffectPool3D>()!;
            Assert.InRange(pool.built, 1, 40);
            Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        }
        finally { Battle3DScene.HumanHero = true; }
    }

    /// <summary>Seat 0 plays by keys: it waits for the enemies to come, fires at them, freezes the field and fights on.</summary>
    [Fact]
    public void ASeatFightsTheEnemiesByKeysThroughWakeChaseFreezeLootAndDeath()
    {
        using var host = GameHost.New();
        Battle3DScene.Build();
        host.Step();
        var spawner = SceneObject.FindFirst<BattleSpawner>()!;
        var hero = SceneObject.FindFirst<BattleHero>()!;
        var music = Game3DBattleMusic.global!;
        var plays = ((SilentAudioBackend)Audio.Backend).Plays;
        var marks = () => SceneObject.FindAll<BattleBotMarks>();

        // They appear lying down, take no hits while they wait, and get up with the alert showing.
        Assert.True(host.RunUntil(() => spawner.alive.Count > 0, 120));
        var first = spawner.alive[0];
        Assert.True(first.start_timer > 0f);
        first.OnHit(1000f, 0);
        Assert.Equal(first.max_health, first.health);
        var mark = first.Object.GetComponent<BattleBotMarks>()!;
        Assert.False(mark.IsAlertShown);
        Assert.True(host.RunUntil(() => mark.IsAlertShown, 120));
        Assert.True(host.RunUntil(() => !mark.IsAlertShown, 120));
        float start = Vector3.Distance(first.position, hero.position);

        // Space fires at them as they come along the graph.
        host.Input.Press(Key.Space);
        host.Step(60 * 8);
        Assert.True(spawner.killed >= 1, $"killed {spawner.killed}");
        Assert.True(music.time >= 1f, "battle music faded in");
        Assert.Equal(Battle3DScene.BattleMusicVolume, music.audio_source!.Volume, 0.01f);
        Assert.Equal(0f, music.idle_source!.Volume, 0.01f);
        Assert.Contains(plays, p => p.Clip == CombatSounds.RifleShot.Name);
        Assert.Contains(plays, p => p.Clip == Synth.Hit.Name);
        Assert.Contains(plays, p => p.Clip == CombatSounds.Fall.Name);
        Assert.Contains(SceneObject.FindAll<MeshRenderer>(), r => r.Object.Name == "Coin");   // loot where they fell
        Assert.True(spawner.alive.Any(b => b.Object.ActiveSelf && b.health > 0f && Vector3.Distance(b.position, hero.position) < start),
            "someone came closer");

        // F freezes everyone in the field: in ice, standing still, still to be killed.
        host.Input.Release(Key.Space);
        host.Input.Press(Key.F);
        host.Step();
        host.Input.Release(Key.F);
        host.Step();
        var frozen = spawner.alive.Where(b => b.Object.ActiveSelf && b.health > 0f && b.start_timer < -0.4f).ToList();
        Assert.NotEmpty(frozen);
        foreach (var b in frozen)
        {
            Assert.False(b.isControlling);
            Assert.True(b.Object.GetComponent<BattleBotMarks>()!.IsIceShown);
            Assert.Equal(0f, b.animator!.Speed);
        }
        host.Step(40);   // what speed they had dies away
        var at = frozen.Select(b => b.position).ToList();
        host.Step(60);
        for (int i = 0; i < frozen.Count; i++) Assert.True(Vector3.Distance(at[i], frozen[i].position) < 1f);
        var victim = frozen[0];
        victim.OnHit(1000f, 0);
        host.Step();
        Assert.False(victim.Object.GetComponent<BattleBotMarks>()!.IsIceShown);
        Assert.Equal(1f, victim.animator!.Speed);

        // The next ones come free, and the fight goes on.
        int killed = spawner.killed;
        host.Input.Press(Key.Space);
        host.Step(60 * 6);
        Assert.True(spawner.killed > killed);
        Assert.Contains(spawner.alive, b => b.Object.ActiveSelf && b.isControlling);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void PickupsArePlacedOnFreeSpotsShowTheirBonusAndTheHeroTakesOne()
    {
        using var host = GameHost.New();
        Battle3DScene.Build();
        host.Step(30);
        var hero = SceneObject.FindFirst<BattleHero>()!;
        var pickups = SceneObject.FindAll<Bonus3D>().ToList();
        Assert.Equal(Battle3DScene.Pickups, pickups.Count);
        foreach (var b in pickups)
        {
            Assert.True(b.Object.ActiveSelf);
            Assert.NotNull(b.current_bonus);
            Assert.NotNull(b.current_indicator);
            var p = b.Transform.Position;
            Assert.InRange(MathF.Abs(p.X), 0f, Battle3DScene.Half - 12f);
            Assert.InRange(MathF.Abs(p.Z), 0f, Battle3DScene.Half - 12f);
        }

        var pick = pickups[0];
        int picked = 0;
        pick.on_bonus_picked.Add(() => picked++);
        hero.health = 100f;
        var kind = pick.current_bonus!;
        hero.position = pick.Transform.Position;
        host.Step(5);
        Assert.Equal(1, picked);
        Assert.Null(pick.current_bonus);
        Assert.Null(pick.current_indicator);
        switch (kind)
        {
            case Bonus3DHealth h: Assert.Equal(100f + h.health_amount, hero.health, 0.01f); break;
            case Bonus3DWeapon: Assert.NotNull(hero.cur_weapon?.custom_fire); break;
            default: Assert.NotNull(hero.Object.GetComponent<Bonus3DProcessor>()); break;
        }

        // It comes back somewhere after a while, with a bonus again.
        hero.position = new Vector3(0, 0, -60);
        host.Step((int)(BattlePickups.Respawn * 60) + 30);
        Assert.NotNull(pick.current_bonus);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }
}
