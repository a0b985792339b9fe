using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>
/// A zone that hands the runners entering or leaving it to what the scene wires to it, blows up the destroyable
/// objects it meets, and offers the actions that take a runner out, finish it or stun it.
/// </summary>
public sealed class NS3DTriggerExecute : Component
{
    public sealed class TriggerEvent
    {
        readonly EventList<NS3DPlayer> list = new();
        public void Add(Action<NS3DPlayer> a) => list.Add(a);
        public void Invoke(NS3DPlayer p) => list.Invoke(p);
        public int Count => list.Count;
    }

    public TriggerEvent onTrigger = new();
    public TriggerEvent onTriggerExit = new();

    public override void OnZoneEnter(Collider3D other)
    {
        var o = other.Object;
        if (o.GetComponentInParent<NS3DPlayer>() is { } p) onTrigger.Invoke(p);
        else if (o.GetComponentInParent<NS3DDestroyableObject>() is { } d) d.OnExplode();
    }

    public override void OnZoneExit(Collider3D other)
    {
        if (other.Object.GetComponentInParent<NS3DPlayer>() is { } p) onTriggerExit.Invoke(p);
    }

    public void KillPlayer(NS3DPlayer runner) => Game3DNonStop.instance?.OnPlayerKilled(runner);

    public void KillPlayerExt(NS3DPlayer runner) => Game3DNonStop.instance?.OnPlayerKilled(runner, true);

    public void FinishPlayer(NS3DPlayer runner) => Game3DNonStop.instance?.OnPlayerFinished(runner);

    public void HitPlayer(NS3DPlayer runner) => runner.OnDodged(null);

    public void SpawnExplode(Template template) => NS3DEffects.SpawnAt(template, Transform.Position);

    public void PlayClip(AudioClip clip) => SoundsManager.manager?.PlayOnce(clip);
}

/// <summary>An object that a zone can blow up: the scene wires what its explosion does.</summary>
public sealed class NS3DDestroyableObject : Component
{
    public EventList onExplode = new();

    public void OnExplode() => onExplode.Invoke();

    public void SpawnExplode(Template template) => NS3DEffects.SpawnAt(template, Transform.Position);

    public void PlayClip(AudioClip clip) => SoundsManager.manager?.PlayOnce(clip);
}

/// <summary>An item that vanishes with a sound and a burst when anything hits it.</summary>
public sealed class NSDestroyableItem : Component
{
    public ParticleSystem? explosionPS;
    public AudioClip? explosionClip;

    public override void OnContactEnter(Contact3D collision)
    {
        Object.SetActive(false);
        SoundsManager.manager?.PlayOnce(explosionClip);
        explosionPS?.Play();
    }
}

/// <summary>A tile's decoration that hides itself when the segment placed before its tile asks for it.</summary>
public sealed class NS3DExternalDecoration : Component
{
    public override void OnActivated()
    {
        if (Game3DNonStop.instance is { nextSegmentSkipExternalDecoration: true }) Object.SetActive(false);
    }
}

/// <summary>An extra beside the track: rises at every restart and starts running a second later, each from its own phase.</summary>
public sealed class NS3DCrowdEnemy : Component
{
    public float time;
    Animator? animator;
    Game3DScene.RestartFn? restart;

    public override void OnBegin()
    {
        animator = GetComponent<Animator>();
        restart ??= OnRestart;
        Game3DScene.on_restart += restart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    public void OnRestart()
    {
        SetStateRessurection();
        time = 1f;
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (time < 0f) SetStateRun();
    }

    public void SetStateRessurection()
    {
        animator?.Play("resurection", 0, 0f);
        animator?.SetLayerWeight(1, 0f);
    }

    public void SetStateRun()
    {
        animator?.Play("run", 0, Rand.Value);
        animator?.Play("run", 1, Rand.Value);
        animator?.SetLayerWeight(1, 1f);
    }

    public void SetIdle()
    {
        animator?.Play("idle", 0, Rand.Value);
        animator?.SetLayerWeight(1, 0f);
    }

    public void SetDead()
    {
        animator?.Play("death", 0, 0f);
        animator?.SetLayerWeight(1, 0f);
    }

    public void SetAnimatorUpdateModeNormal() => SetAnimatorUpdateMode(AnimatorUpdateMode.Normal);

    public void SetAnimatorUpdateModeUnscaled() => SetAnimatorUpdateMode(AnimatorUpdateMode.UnscaledTime);

    public void SetAnimatorUpdateMode(AnimatorUpdateMode mode)
    {
        if (animator != null) animator.UpdateMode = mode;
    }
}

/// <summary>Effects made from a template at a point of the level and gone after 3 s.</summary>
public static class NS3DEffects
{
    public const float EffectLife = 3f;

    public static SceneObject SpawnAt(Template template, Vector3 at)
    {
        var o = SceneObject.Instantiate(template, Game3DScene.level_holder?.Object, at, Quaternion.Identity);
        Component.Destroy(o, EffectLife);
        return o;
    }
}
