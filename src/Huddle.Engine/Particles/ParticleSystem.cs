using System.Numerics;

namespace Huddle.Engine;

/// <summary>A value drawn uniformly between Min and Max each time it is used (a constant when they are equal).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Draw() => Min == Max ? Min : Rand.Float(Min, Max);
}

/// <summary>A burst of particles at a time (seconds) into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum EmitShape { Sphere, Cone }

/// <summary>Where particles live: in the world, or in the emitter's frame (its position and rotation), so that they move with it.</summary>
public enum ParticleSpace { World, Local }

/// <summary>One particle meeting a collider during the last step: where, the surface normal, and the particle's velocity before it bounced (world space).</summary>
public readonly record struct ParticleCollisionEvent(Collider3D Collider, Vector3 Intersection, Vector3 Normal, Vector3 Velocity)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>
/// Particles emitted from the object's position, drawn by the renderer as camera-facing billboards at world
/// positions, whichever space they are simulated in. Emission comes from a rate per second and bursts at times in
/// each cycle of Duration seconds. Runs on scaled time unless told to use real time.
/// With collisions on, each moving particle casts a ray (or a sphere of <see cref="CollisionRadius"/>) along its
/// step against the 3D colliders of <see cref="CollisionMask"/>; a hit bounces it off the surface and, after the
/// step, raises <see cref="Component.OnParticleContact"/> on this object (with the object hit) and on the object
/// hit and its body's object (with this object); <see cref="GetCollisionEvents"/> gives the points.
/// No allocation while it runs once its lists have grown.
/// </summary>
public sealed class ParticleSystem : Component, IBillboardSource
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
        public Color Color;
    }

    // Made on the first emission: many systems (a stun's stars on every runner) never emit.
    Particle[] particles = [];
    int count;
    bool playing, emitting;
    float cycleTime, rateCarry;
    int maxParticles = 1000;
    ParticleSpace space;
    readonly List<ParticleCollisionEvent> collisions = new();
    readonly List<SceneObject> contactTargets = new();

    // A particle put back on the surface stands this far off it, so that its next cast does not start inside.
    const float Skin = 1e-3f;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnActivate { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public MinMax StartLifetime { get; set; } = 1f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second each particle turns.</summary>
    public MinMax Spin { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Times the world's gravity (−9.81 along Y, or the 3D world's setting).</summary>
    public float GravityModifier { get; set; }
    public EmitShape Shape { get; set; } = EmitShape.Cone;
    /// <summary>Half-angle of the cone around the object's forward axis, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start this far from the centre, at most.</summary>
    public float Radius { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Fades each particle's alpha to zero over its life.</summary>
    public bool FadeOut { get; set; }

    /// <summary>An acceleration (units/s²) every particle feels all its life, along the axes of <see cref="ForceSpace"/>.</summary>
    public Vector3 ForceOverLifetime { get; set; }
    public ParticleSpace ForceSpace { get; set; } = ParticleSpace.World;

    /// <summary>World or local simulation; switching carries the living particles over where they stand.</summary>
    public ParticleSpace SimulationSpace
    {
        get => space;
        set
        {
            if (value == space) return;
            if (OwnerOrNull != null)
            {
                var pos = Transform.Position;
                var rot = Transform.Rotation;
                var inv = Quaternion.Inverse(rot);
                for (int i = 0; i < count; i++)
                {
                    ref var p = ref particles[i];
                    if (value == ParticleSpace.Local) { p.Position = Vector3.Transform(p.Position - pos, inv); p.Velocity = Vector3.Transform(p.Velocity, inv); }
                    else { p.Position = pos + Vector3.Transform(p.Position, rot); p.Velocity = Vector3.Transform(p.Velocity, rot); }
                }
            }
            space = value;
        }
    }

    /// <summary>Particles meet the 3D colliders of <see cref="CollisionMask"/> (triggers aside).</summary>
    public bool Collision { get; set; }
    public int CollisionMask { get; set; } = Layers.AllMask;
    /// <summary>0 casts a ray per particle; above 0 a sphere of this radius.</summary>
    public float CollisionRadius { get; set; }
    /// <summary>The share of the speed into the surface a particle keeps, reversed: 0 stops it on the surface, 1 bounces it fully.</summary>
    public float Bounce { get; set; } = 0.5f;
    /// <summary>The share of its whole lifetime a particle loses on each hit (1 ends it).</summary>
    public float LifetimeLoss { get; set; }

    /// <summary>Every particle hit of the last step.</summary>
    public IReadOnlyList<ParticleCollisionEvent> CollisionEvents => collisions;

    /// <summary>Fills <paramref name="into"/> with the last step's hits on other (its colliders, or colliders of its body); returns how many.</summary>
    public int GetCollisionEvents(SceneObject? other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        if (other == null) return 0;
        for (int i = 0; i < collisions.Count; i++)
        {
            var c = collisions[i].Collider;
            if (c.OwnerOrNull == other || c.AttachedBody?.OwnerOrNull == other) into.Add(collisions[i]);
        }
        return into.Count;
    }

    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 0, 100_000);
    }

    /// <summary>Between Play and Stop, and for a one-shot system until its cycle ended and its last particle died.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public int ParticleCount => count;

    public void Play()
    {
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        for (int i = 0; i < Bursts.Count; i++) if (Bursts[i].Time <= 0f) Emit(Bursts[i].Count);
    }

    /// <summary>Stops emitting; the living particles play out.</summary>
    public void Stop()
    {
        emitting = false;
        playing = false;
    }

    public void Clear()
    {
        count = 0;
        collisions.Clear();
    }

    /// <summary>Makes room for the most particles ahead, so that emitting in play allocates nothing.</summary>
    public void Reserve()
    {
        int n = Math.Max(maxParticles, 1);
        if (particles.Length < n) Array.Resize(ref particles, n);
    }

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        n = Math.Min(n, maxParticles - count);
        if (n <= 0) return;
        if (count + n > particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(Math.Max(particles.Length * 2, count + n), 16), Math.Max(maxParticles, 1)));
        var t = OwnerOrNull != null ? Transform : null;
        bool local = space == ParticleSpace.Local;
        var origin = local ? Vector3.Zero : t?.Position ?? Vector3.Zero;
        var rot = local ? Quaternion.Identity : t?.Rotation ?? Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            var dir = Direction(rot);
            ref var p = ref particles[count++];
            p.Position = origin + (Radius > 0f ? dir * Rand.Float(0f, Radius) : Vector3.Zero);
            p.Velocity = dir * StartSpeed.Draw();
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, StartLifetime.Draw());
            p.Size = StartSize.Draw();
            p.Rotation = StartRotation.Draw();
            p.Spin = Spin.Draw();
            p.Color = StartColor;
        }
    }

    Vector3 Direction(Quaternion rot)
    {
        if (Shape == EmitShape.Sphere)
        {
            // Uniform on the sphere.
            float z = Rand.Float(-1f, 1f), a = Rand.Float(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        float half = Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        float cz = Rand.Float(MathF.Cos(half), 1f), ang = Rand.Float(0f, MathF.Tau), s = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        return Vector3.Transform(new Vector3(s * MathF.Cos(ang), s * MathF.Sin(ang), cz), rot);
    }

    // Every runner of a crowd carries its step dust: put away among hundreds, it leaves its list in O(1).
    int drawSlot = -1;

    public override void OnActivated()
    {
        SlotLists.Append(RenderLists.Billboards, this, out drawSlot);
        if (PlayOnActivate) Play();
    }

    public override void OnDeactivated()
    {
        SlotLists.SwapRemove(RenderLists.Billboards, this, ref drawSlot, static (b, i) => { if (b is ParticleSystem p) p.drawSlot = i; });
        Stop();
        Clear();
    }

    public override void Tick() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the system on by dt seconds: emission, then ageing, motion and collisions of every particle, then the contact hooks.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        // Nothing alive and nothing to emit (a crowd's step dust, most of the time): nothing to move.
        if (count == 0 && !emitting)
        {
            playing = false;
            return;
        }
        collisions.Clear();
        if (emitting) EmitFor(dt);

        bool local = space == ParticleSpace.Local;
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        if (OwnerOrNull != null && (local || ForceSpace == ParticleSpace.Local || Collision))
        {
            pos = Transform.Position;
            rot = Transform.Rotation;
        }
        var inv = Quaternion.Inverse(rot);
        var g = (Physics3DWorld.Existing?.Gravity ?? new Vector3(0, -9.81f, 0)) * GravityModifier;
        var force = ForceOverLifetime;
        // The acceleration along the axes particles are simulated in.
        var accel = local
            ? Vector3.Transform(g, inv) + (ForceSpace == ParticleSpace.Local ? force : Vector3.Transform(force, inv))
            : g + (ForceSpace == ParticleSpace.Local ? Vector3.Transform(force, rot) : force);
        bool collide = Collision && OwnerOrNull != null;

        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += accel * dt;
            p.Rotation += p.Spin * dt;
            var step = p.Velocity * dt;
            if (collide && step != Vector3.Zero && Collide(ref p, step, local, pos, rot, inv)) continue;
            p.Position += step;
        }
        if (playing && !emitting && count == 0) playing = false;
        if (collisions.Count > 0) DeliverContacts();
    }

    /// <summary>Casts the particle's step; on a hit puts it on the surface, bounces it and records the event.</summary>
    bool Collide(ref Particle p, Vector3 step, bool local, Vector3 pos, Quaternion rot, Quaternion inv)
    {
        var from = local ? pos + Vector3.Transform(p.Position, rot) : p.Position;
        var move = local ? Vector3.Transform(step, rot) : step;
        float dist = move.Length();
        if (!(dist > 1e-7f)) return false;
        var dir = move / dist;
        bool hit = CollisionRadius > 0f
            ? Physics3D.SphereCast(from, CollisionRadius, dir, out var h, dist, CollisionMask)
            : Physics3D.Raycast(from, dir, out h, dist, CollisionMask);
        if (!hit) return false;
        var n = h.Normal;
        var v = local ? Vector3.Transform(p.Velocity, rot) : p.Velocity;
        collisions.Add(new ParticleCollisionEvent(h.Collider, h.Point, n, v));
        float into = Vector3.Dot(v, n);
        if (into < 0f) v -= (1f + Math.Clamp(Bounce, 0f, 1f)) * into * n;
        var at = from + dir * h.Distance + n * Skin;
        p.Position = local ? Vector3.Transform(at - pos, inv) : at;
        p.Velocity = local ? Vector3.Transform(v, inv) : v;
        p.Age += Math.Clamp(LifetimeLoss, 0f, 1f) * p.Lifetime;
        return true;
    }

    /// <summary>Each object hit hears this object once per step, and this object hears each object hit once.</summary>
    void DeliverContacts()
    {
        var self = Object;
        contactTargets.Clear();
        for (int i = 0; i < collisions.Count; i++)
        {
            var c = collisions[i].Collider;
            if (c.OwnerOrNull is { } o && !contactTargets.Contains(o)) contactTargets.Add(o);
        }
        int hitObjects = contactTargets.Count;
        for (int i = 0; i < hitObjects; i++) Tell(self, contactTargets[i]);
        for (int i = 0; i < collisions.Count; i++)
        {
            var c = collisions[i].Collider;
            if (c.AttachedBody?.OwnerOrNull is { } b && !contactTargets.Contains(b)) contactTargets.Add(b);
        }
        for (int i = 0; i < contactTargets.Count; i++) Tell(contactTargets[i], self);
    }

    static void Tell(SceneObject receiver, SceneObject other)
    {
        if (!receiver.IsAlive) return;
        var rt = Runtime.Current;
        var comps = receiver.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.active) continue;
            if (rt != null) rt.GuardHook(c, "OnParticleContact", other, static (x, o) => x.OnParticleContact(o));
            else c.OnParticleContact(other);
        }
    }

    const float Slack = 1e-4f;

    void EmitFor(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        for (int guard = 0; remaining > 0f && emitting && guard < 16; guard++)
        {
            float from = cycleTime;
            float step = MathF.Min(remaining, duration - from);
            float to = from + step;
            // A hair of tolerance so that steps adding up to a burst's time do not miss it by rounding.
            for (int i = 0; i < Bursts.Count; i++)
                if (Bursts[i].Time > from + Slack && Bursts[i].Time <= to + Slack) Emit(Bursts[i].Count);
            rateCarry += RateOverTime * step;
            int n = (int)(rateCarry + Slack);
            if (n > 0)
            {
                rateCarry -= n;
                Emit(n);
            }
            cycleTime = to;
            remaining -= step;
            if (cycleTime < duration) break;
            if (!Loop)
            {
                emitting = false;
                break;
            }
            // A new cycle: its bursts at time 0 go off at once.
            cycleTime = 0f;
            for (int i = 0; i < Bursts.Count; i++) if (Bursts[i].Time <= 0f) Emit(Bursts[i].Count);
        }
    }

    // Drawing ------------------------------------------------------------------------------------------------

    public bool IsVisible => count > 0 && IsActiveAndEnabled;
    public int BillboardCount => count;

    public Billboard GetBillboard(int index)
    {
        if ((uint)index >= (uint)count) return default;
        ref var p = ref particles[index];
        var c = FadeOut ? p.Color.WithAlpha(p.Color.A * (1f - p.Age / p.Lifetime)) : p.Color;
        var at = space == ParticleSpace.Local && OwnerOrNull != null ? Transform.Position + Vector3.Transform(p.Position, Transform.Rotation) : p.Position;
        return new Billboard(at, p.Size, c, p.Rotation);
    }
}
