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
            // The fallen come back instead of new models being built (a few more while some are still falling).
            Assert.True(spawner.alive.Count <= 2 * Battle3DScene.Enemies, $"built {spawner.alive.Count}");
            Assert.True(spawner.spawned > spawner.alive.Count);
            Assert.True(closest < 30f, $"closest {closest}");   // they came for the hero
            Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        }
        finally { Battle3DScene.HumanHero = true; }
    }
}
