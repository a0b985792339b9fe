using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class ParticleSystemTests
{
    static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new ParticleSystem { PlayOnActivate = false, RateOverTime = 0, StartLifetime = 10f };
        setup(ps);
        return new SceneObject("Sparks").Add(ps);
    }

    static void Run(ParticleSystem ps, float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) ps.Simulate(dt);
    }

    [Theory]
    [InlineData(false, 1.0f, 20)]   // a one-shot burst at the start
    [InlineData(true, 3.0f, 60)]    // looping: the burst again at the start of each cycle
    [InlineData(true, 2.5f, 60)]
    public void Bursts_go_off_once_per_cycle(bool loop, float seconds, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.Loop = loop; p.Duration = 1f; p.Bursts.Add(new ParticleBurst(0f, 20)); });
        ps.Play();
        Run(ps, seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emits_per_second_and_a_one_shot_ends_when_its_last_particle_dies()
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.Loop = false; p.Duration = 1f; p.RateOverTime = 50; p.StartLifetime = 0.6f; p.Bursts.Add(new ParticleBurst(0.5f, 7)); });
        ps.Play();
        Run(ps, 0.5f);
        Assert.Equal(25 + 7, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Run(ps, 1.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_lets_particles_play_out_and_clear_removes_them()
    {
        using var host = new HeadlessHost();
        var ps = Make(p => p.RateOverTime = 100);
        ps.Play();
        Run(ps, 0.1f);
        int n = ps.ParticleCount;
        Assert.Equal(10, n);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Run(ps, 0.5f);
        Assert.Equal(n, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_start_with_colour_size_and_speed_and_fall_with_gravity()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.StartColor = Color.Red;
            p.StartSize = 0.25f;
            p.StartSpeed = 2f;
            p.ConeAngle = 0f;
            p.GravityModifier = 1f;
        });
        ps.Object.Transform.Position = new Vector3(0, 10, 0);
        ps.Emit(1);
        var b = ps.GetBillboard(0);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(0.25f, b.Size);
        Run(ps, 1f, 0.001f);
        b = ps.GetBillboard(0);
        Assert.Equal(2f, b.Position.Z, 2); // forward at the start speed
        Assert.Equal(10f - 9.81f / 2f, b.Position.Y, 1);
    }

    [Fact]
    public void Real_time_systems_run_while_time_is_stopped_and_systems_register_for_drawing()
    {
        using var host = new HeadlessHost();
        var scaled = Make(p => p.RateOverTime = 60);
        var real = Make(p => { p.RateOverTime = 60; p.UseUnscaledTime = true; });
        scaled.Play();
        real.Play();
        Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(real.ParticleCount, 59, 60);
        Assert.Contains(real, RenderLists.Billboards);
        real.Object.SetActive(false);
        Assert.DoesNotContain(real, RenderLists.Billboards);
    }
}
