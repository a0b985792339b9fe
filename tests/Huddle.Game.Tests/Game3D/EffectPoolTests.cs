using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Tests.Game3D;

public class EffectPoolTests
{
    static Template Burst(string name) => new(name, () =>
    {
        var o = new SceneObject(name);
        var ps = o.Add(new ParticleSystem { Loop = false, Duration = 0.2f, RateOverTime = 0f, StartLifetime = 0.3f, MaxParticles = 8 });
        ps.Bursts.Add(new ParticleBurst(0f, 8));
        return o;
    });

    static Template Shown(string name) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.Add(new MeshRenderer());
        return o;
    });

    // A trap takes a crowd's runners by the dozen in a moment: a burst built ahead is one of a few that play at
    // once, and any burst of particles is back as soon as they died; what shows more than particles waits its time.
    [Fact]
    public void BurstsComeBackWhenOverAndThoseBuiltAheadAreAllThatPlay()
    {
        using var host = GameHost.New();
        var pool = new SceneObject("Level").Add(new EffectPool3D());
        var reserved = Burst("Reserved");
        pool.Reserve(reserved, 3);
        Assert.Equal(3, pool.built);
        var first = Enumerable.Range(0, 5).Select(i => pool.Get(reserved, new Vector3(i, 0, 0), Quaternion.Identity, 5f)).ToList();
        Assert.Equal(3, pool.built);
        Assert.Equal(3, first.Distinct().Count());
        Assert.Equal(new Vector3(4, 0, 0), first[4].Transform.Position);
        Assert.All(first, o => Assert.True(o.ActiveSelf));

        var free = Burst("Free");
        var a = pool.Get(free, Vector3.Zero, Quaternion.Identity, 5f);
        var b = pool.Get(free, Vector3.Zero, Quaternion.Identity, 5f);
        Assert.NotSame(a, b);
        var shown = Shown("Shown");
        var s = pool.Get(shown, Vector3.Zero, Quaternion.Identity, 5f);
        Assert.Equal(6, pool.built);

        // A second on, well inside their five seconds: the bursts are over and back, the other still shows.
        host.Step(60);
        Assert.False(a.ActiveSelf);
        Assert.Contains(pool.Get(free, Vector3.Zero, Quaternion.Identity, 5f), new[] { a, b });
        Assert.NotSame(s, pool.Get(shown, Vector3.Zero, Quaternion.Identity, 5f));
        Assert.Equal(7, pool.built);
        host.Step(60 * 4 + 10);
        Assert.False(s.ActiveSelf);
        Assert.Same(s, pool.Get(shown, Vector3.Zero, Quaternion.Identity, 5f));
        Assert.Equal(7, pool.built);
    }
}
