using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// Keeps short-lived effects (hits, tracers) for reuse: a finished one is switched off and handed out again, so a
/// long fight builds no new effect objects. Sits on the level holder; without one, effects are built and destroyed.
/// An effect of particles alone goes back as soon as its last particle died, before its lifetime. A template built
/// ahead (<see cref="Reserve"/>) has that many at most: past them its oldest playing one is played again where
/// asked, since a crowd running into a trap asks for a burst for each of dozens of runners within a moment.
/// </summary>
public sealed class EffectPool3D : Component
{
    readonly Dictionary<Template, List<SceneObject>> free = new();
    // Oldest first.
    readonly List<(SceneObject o, Template t, float until)> busy = new();
    // Per object its particle systems, when particles are all it shows (null otherwise: only its lifetime ends it).
    readonly Dictionary<SceneObject, List<ParticleSystem>?> bursts = new();
    readonly Dictionary<Template, int> caps = new();

    /// <summary>Objects built so far, over every template.</summary>
    public int built;

    public static EffectPool3D? Current => Game3DScene.level_holder?.Object.GetComponent<EffectPool3D>();

    /// <summary>An effect placed and switched on; it goes back to the pool after lifetime seconds.</summary>
    public SceneObject Get(Template t, Vector3 pos, Quaternion rot, float lifetime)
    {
        SceneObject? o = null;
        if (free.TryGetValue(t, out var list) && list.Count > 0)
        {
            o = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        else if (caps.TryGetValue(t, out int cap) && cap > 0 && Playing(t, out int oldest) >= cap)
        {
            o = busy[oldest].o;
            busy.RemoveAt(oldest);
            o.SetActive(false);
        }
        if (o != null)
        {
            o.Transform.Position = pos;
            o.Transform.Rotation = rot;
            o.SetActive(true);
        }
        else o = Build(t, pos, rot);
        busy.Add((o, t, (float)Time.ScaledTime + lifetime));
        return o;
    }

    /// <summary>
    /// Builds effects of the template ahead, switched off, until that many wait (load work, not play's); no more
    /// than that many of it play at once from then on.
    /// </summary>
    public void Reserve(Template t, int count)
    {
        if (!free.TryGetValue(t, out var list)) free[t] = list = new List<SceneObject>(count);
        caps[t] = Math.Max(count, caps.GetValueOrDefault(t));
        while (list.Count < count)
        {
            var o = Build(t, Vector3.Zero, Quaternion.Identity);
            o.SetActive(false);
            list.Add(o);
        }
    }

    /// <summary>How many of the template play, and where the oldest of them is in the busy list.</summary>
    int Playing(Template t, out int oldest)
    {
        oldest = -1;
        int n = 0;
        for (int i = 0; i < busy.Count; i++)
        {
            if (busy[i].t != t || !busy[i].o.IsAlive) continue;
            if (oldest < 0) oldest = i;
            n++;
        }
        return n;
    }

    SceneObject Build(Template t, Vector3 pos, Quaternion rot)
    {
        var o = SceneObject.Instantiate(t, Object, pos, rot);
        built++;
        var systems = o.GetComponentsInChildren<ParticleSystem>(true);
        bool particlesOnly = systems.Count > 0 && o.GetComponentsInChildren<Component>(true).TrueForAll(c => c is ParticleSystem or Huddle.Engine.Transform);
        foreach (var ps in systems) ps.Reserve();
        bursts[o] = particlesOnly ? systems : null;
        return o;
    }

    bool Finished(SceneObject o)
    {
        if (!bursts.TryGetValue(o, out var systems) || systems == null) return false;
        foreach (var ps in systems) if (ps.IsPlaying || ps.ParticleCount > 0) return false;
        return true;
    }

    public override void Tick()
    {
        float now = (float)Time.ScaledTime;
        for (int i = busy.Count - 1; i >= 0; i--)
        {
            var (o, t, until) = busy[i];
            if (until > now && o.IsAlive && !Finished(o)) continue;
            busy.RemoveAt(i);
            if (!o.IsAlive)
            {
                bursts.Remove(o);
                continue;
            }
            o.SetActive(false);
            if (!free.TryGetValue(t, out var list)) free[t] = list = new List<SceneObject>();
            list.Add(o);
        }
    }
}
