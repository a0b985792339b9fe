using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// Keeps short-lived effects (hits, tracers) for reuse: a finished one is switched off and handed out again, so a
/// long fight builds no new effect objects. Sits on the level holder; without one, effects are built and destroyed.
/// </summary>
public sealed class EffectPool3D : Component
{
    readonly Dictionary<Template, List<SceneObject>> free = new();
    readonly List<(SceneObject o, Template t, float until)> busy = new();

    /// <summary>Objects built so far, over every template.</summary>
    public int built;

    public static EffectPool3D? Current => Game3DScene.level_holder?.Object.GetComponent<EffectPool3D>();

    /// <summary>An effect placed and switched on; it goes back to the pool after lifetime seconds.</summary>
    public SceneObject Get(Template t, Vector3 pos, Quaternion rot, float lifetime)
    {
        SceneObject o;
        if (free.TryGetValue(t, out var list) && list.Count > 0)
        {
            o = list[^1];
            list.RemoveAt(list.Count - 1);
            o.Transform.Position = pos;
            o.Transform.Rotation = rot;
            o.SetActive(true);
        }
        else
        {
            o = SceneObject.Instantiate(t, Object, pos, rot);
            built++;
        }
        busy.Add((o, t, (float)Time.ScaledTime + lifetime));
        return o;
    }

    public override void Tick()
    {
        float now = (float)Time.ScaledTime;
        for (int i = busy.Count - 1; i >= 0; i--)
        {
            var (o, t, until) = busy[i];
            if (until > now) continue;
            busy.RemoveAt(i);
            o.SetActive(false);
            if (!free.TryGetValue(t, out var list)) free[t] = list = new List<SceneObject>();
            list.Add(o);
        }
    }
}
