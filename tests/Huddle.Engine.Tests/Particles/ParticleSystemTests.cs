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

    sealed class Hears : Component
    {
        public readonly List<string> From = new();
        public readonly List<ParticleCollisionEvent> Events = new();
        public ParticleSystem? System;

        public override void OnParticleContact(SceneObject other)
        {
            From.Add(other.Name);
            if (System != null) System.GetCollisionEvents(other, Events);
        }
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 0f)]    // a hit ends the particle
    [InlineData(true, 0f, 0.25f)] // a sphere cast: the particle rests a radius above the lid
    [InlineData(false, 0f, 0f)]   // the crate's layer is not in the mask: the particles fall through
    public void Particles_hitting_a_collider_tell_both_sides_where(bool inMask, float lifetimeLoss, float radius)
    {
        using var host = new HeadlessHost();
        var crate = new SceneObject("Crate");
        crate.Add(new Body3D { IsKinematic = true, UseGravity = false });
        var lid = new SceneObject("Lid", crate);
        lid.Add(new BoxCollider3D { Size = new Vector3(10, 1, 10), Layer = 3 });
        var crateEar = crate.Add(new Hears());
        var lidEar = lid.Add(new Hears());

        var ps = Make(p =>
        {
            p.Collision = true;
            p.CollisionMask = Layers.Mask(inMask ? 3 : 4);
            p.Bounce = 0f;
            p.LifetimeLoss = lifetimeLoss;
            p.CollisionRadius = radius;
            p.StartSpeed = 10f;
            p.ConeAngle = 0f;
        });
        ps.Transform.Position = new Vector3(0, 3, 0);
        ps.Transform.Forward = -Vector3.UnitY;
        var ear = ps.Object.Add(new Hears { System = ps });
        ps.Emit(5);
        host.Step(30);

        if (!inMask)
        {
            Assert.Empty(ear.From);
            Assert.Empty(lidEar.From);
            Assert.True(ps.GetBillboard(0).Position.Y < -1f);
            return;
        }
        Assert.Equal(new[] { "Lid" }, ear.From);        // once for the step with the five hits
        Assert.Equal(new[] { "Sparks" }, lidEar.From);
        Assert.Equal(new[] { "Sparks" }, crateEar.From); // the body's object hears it too
        Assert.Equal(5, ear.Events.Count);
        Assert.All(ear.Events, e =>
        {
            Assert.Equal(0.5f, e.Intersection.Y, 3);
            Assert.Equal(Vector3.UnitY, e.Normal);
            Assert.Equal(-10f, e.Velocity.Y, 3);
        });
        if (lifetimeLoss >= 1f) Assert.Equal(0, ps.ParticleCount);
        else
        {
            Assert.Equal(5, ps.ParticleCount);
            Assert.InRange(ps.GetBillboard(0).Position.Y, 0.5f + radius, 0.51f + radius); // stopped on the lid
        }
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 6f, 0f, 7f, 0f)]
    [InlineData(ParticleSpace.World, 0f, 1f, 0f, 2f)]
    public void Local_particles_move_and_turn_with_the_emitter(ParticleSpace space, float x1, float z1, float x2, float z2)
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.SimulationSpace = space; p.StartSpeed = 2f; p.ConeAngle = 0f; });
        ps.Emit(1);
        Run(ps, 0.5f);
        Assert.Equal(1f, ps.GetBillboard(0).Position.Z, 3);

        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is now +x
        var b = ps.GetBillboard(0).Position;
        Assert.Equal(x1, b.X, 3);
        Assert.Equal(z1, b.Z, 3);
        Run(ps, 0.5f);
        b = ps.GetBillboard(0).Position;
        Assert.Equal(x2, b.X, 3);
        Assert.Equal(z2, b.Z, 3);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f, 2f)]
    [InlineData(ParticleSpace.Local, 2f, 0f)] // along the emitter's forward, which faces +x
    public void Force_over_lifetime_accelerates_along_its_space(ParticleSpace forceSpace, float x, float z)
    {
        using var host = new HeadlessHost();
        var ps = Make(p => { p.StartSpeed = 0f; p.ForceOverLifetime = new Vector3(0, 0, 4); p.ForceSpace = forceSpace; });
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);
        ps.Emit(1);
        Run(ps, 1f, 0.001f);
        var b = ps.GetBillboard(0).Position;
        Assert.Equal(x, b.X, 2);
        Assert.Equal(z, b.Z, 2);
    }

    [Fact]
    public void Reserved_room_lets_emitting_up_to_the_most_allocate_nothing()
    {
        using var host = new HeadlessHost();
        for (int run = 0; run < 2; run++)
        {
            var ps = Make(p => p.MaxParticles = 24);
            ps.Reserve();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) ps.Emit(3);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first run compiles the emitting; the second is the figure.
            if (run == 1) Assert.Equal(0, spent);
            Assert.Equal(24, ps.ParticleCount);
        }
    }
}
