using Huddle.Engine;
using Huddle.Game.Game3D;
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
                        closest = MathF.Min(closest, System.Numerics.Vector3.Distance(b.position, hero.position));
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
            // Hits and tracers are handed out again rather than built for every shot.
            var pool = SceneObject.FindFirst<EffectPool3D>()!;
            Assert.InRange(pool.built, 1, 40);
            Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        }
        finally { Battle3DScene.HumanHero = true; }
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
        hero.position = new System.Numerics.Vector3(0, 0, -60);
        host.Step((int)(BattlePickups.Respawn * 60) + 30);
        Assert.NotNull(pick.current_bonus);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }
}
