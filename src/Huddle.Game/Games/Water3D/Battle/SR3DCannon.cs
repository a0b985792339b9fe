using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.Battle;

/// <summary>
/// A raft's cannon: lobs a bomb to a point straight ahead when loaded, recoils the raft and reloads for
/// <see cref="fireTimeout"/> / <see cref="fireBoostTime"/> seconds of game time. Its points go to the score counter
/// on its own object.
/// </summary>
public sealed class SR3DShipDamageReciever : Component, ISR3DScoresReciever
{
    public sealed class FloatEvent : Shell.Widgets.FloatEvent { }

    public float fireTimeout = 3f;
    public int damageAmount = 1;
    public Template? bulletTemplate;
    public AudioClip? fireClip;
    public Transform? emitterHolder;
    public float fireDistance = 500f;
    public float fireFallBackForce = 1000f;
    public SR3DDestroyableObject? damageReciever;
    public EventList onFireReady = new();
    public readonly FloatEvent onFired = new();
    public float fireBoostTime = 1f;
    public float time;
    public Body3D? rb;

    Game3DScene.RestartFn? onRestart;

    public override void OnBegin() => rb ??= GetComponent<Body3D>() ?? GetComponentInParent<Body3D>();

    public override void OnActivated()
    {
        onRestart ??= ResetParams;
        Game3DScene.on_restart += onRestart;
        time = 0f;
        onFireReady.Invoke();
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public bool IsFireReady() => time <= 0f;

    public void ResetParams()
    {
        time = 0f;
        onFireReady.Invoke();
    }

    public override void Tick()
    {
        if (time <= 0f) return;
        time -= Time.DeltaTime;
        if (time > 0f) return;
        time = 0f;
        onFireReady.Invoke();
    }

    public void DoFire()
    {
        if (time > 0f || !Enabled || damageAmount <= 0) return;
        var fwd = Transform.Forward;
        var aim = Transform.Position + fwd * fireDistance;
        var muzzle = emitterHolder != null ? emitterHolder.Position : Transform.Position;
        if (bulletTemplate != null)
        {
            var o = SceneObject.Instantiate(bulletTemplate, Game3DScene.level_holder?.Object, muzzle, Quaternion.Identity);
            o.GetComponent<SR3DBombFlying>()?.Init(muzzle, aim, damageAmount, damageReciever, this);
        }
        time = fireTimeout / fireBoostTime;
        if (fireClip != null) SoundsManager.manager?.PlayOnce(fireClip);
        rb?.AddForce(-fwd * fireFallBackForce);
        onFired.Invoke(time);
    }

    public void AddScores(int amount) => GetComponent<SR3DShipScoresCounter>()?.AddScores(amount);
}

/// <summary>
/// A bomb on its fixed arc: a straight line from the muzzle to the aim point raised by a parabola; it hits the first
/// registered footprint it passes over (never its owner's), stops at solid ground, or lands in the water.
/// </summary>
public sealed class SR3DBombFlying : Component
{
    public Vector3 from, to;
    public float time;
    public float speed = 1f;
    public float height = 10f;
    public int layerMask;
    public float hitboxRadius = 1f;
    public EventList onLanded = new(), onLandedWater = new(), onLandedCollider = new();
    public Body3D? rb;
    public ISR3DDamageReciever? owner;
    public ISR3DScoresReciever? ownerScores;
    public int damageAmount = 1;

    public void Init(Vector3 from, Vector3 to, int damageAmount, ISR3DDamageReciever? owner, ISR3DScoresReciever? ownerScores)
    {
        this.from = from;
        this.to = to;
        this.damageAmount = damageAmount;
        this.owner = owner;
        this.ownerScores = ownerScores;
        time = 0f;
    }

    /// <summary>The point of the arc at progress t (clamped for the line, the parabola peaks at mid-flight).</summary>
    public static Vector3 ArcPoint(Vector3 from, Vector3 to, float height, float t) =>
        Vector3.Lerp(from, to, Mathx.Clamp01(t)) + new Vector3(0, height * 4f * (0.25f - (t - 0.5f) * (t - 0.5f)), 0);

    public override void Tick()
    {
        time += Time.DeltaTime * speed;
        var p = ArcPoint(from, to, height, time);
        var hit = SR3DDmgRecieversManager.GetObjectAt(p, 0.25f, owner);
        if (hit != null)
        {
            MoveBombToPosition(p);
            SetOnLanded(true);
            hit.OnDamage(ownerScores, p, damageAmount);
            return;
        }
        if (time > 1f)
        {
            MoveBombToPosition(to);
            SetOnLanded(false);
            return;
        }
        MoveBombToPosition(p);
    }

    public void MoveBombToPosition(Vector3 pos)
    {
        var at = Transform.Position;
        var d = pos - at;
        float len = d.Length();
        if (len > 1e-5f && layerMask != 0 && Physics3D.Raycast(at, d / len, out var h, len, layerMask, TriggerQuery.Ignore))
        {
            SetOnLanded(true);
            Place(h.Point - d / len * hitboxRadius);
            return;
        }
        Place(pos);
    }

    void Place(Vector3 pos) => Transform.Position = pos;

    public void SetOnLanded(bool isCollided)
    {
        if (!Enabled) return;
        time = 1f;
        Enabled = false;
        onLanded.Invoke();
        if (isCollided) onLandedCollider.Invoke();
        else onLandedWater.Invoke();
    }

    public override void OnContactEnter(Contact3D contact)
    {
        Log.Info("Ammo collided!");
        if (!Enabled || contact.Points.Count == 0) return;
        var c = contact.Points[0];
        var d = c - Transform.Position;
        Place(d.LengthSquared() > 1e-10f ? c - Vector3.Normalize(d) * hitboxRadius : c);
        SetOnLanded(true);
    }

    public void DestroSelf() => SceneObject.Destroy(Object);

    public void PlayOnce(AudioClip? clip)
    {
        if (clip != null) SoundsManager.manager?.PlayOnce(clip);
    }
}

/// <summary>
/// A raft's lives as icons: the counter's score is the lives lost, and a lost life's icon hides.
/// </summary>
public sealed class SR3DBattleLivesCounter : Component
{
    public SceneObject?[] icons = [];
    public SR3DShipScoresCounter? counter;
    public EventList onNoIconsLeft = new(), onZeroScores = new();
    public AudioClip? clipChange;
    public int prev_scores = -1;

    Action<int>? hook;

    public override void OnCreate()
    {
        hook ??= OnScoresModified;
        if (counter != null) counter.onScoresModified += hook;
    }

    public override void OnRemoved()
    {
        if (counter != null && hook != null) counter.onScoresModified -= hook;
    }

    public void OnScoresModified(int scores)
    {
        if (scores == prev_scores) return;
        prev_scores = scores;
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = icons[i];
            if (icon == null) continue;
            icon.SetActive(i >= scores);
        }
        if (scores != 0)
        {
            if (clipChange != null) SoundsManager.manager?.PlayOnce(clipChange);
        }
        else onZeroScores.Invoke();
        if (scores == icons.Length) onNoIconsLeft.Invoke();
    }
}

/// <summary>The reload mark beside a raft's fire button: it turns once, or empties, over the reload.</summary>
public sealed class SR3DReloadIndicator : Component
{
    public Image? reloadIcon;
    public bool useRotation = true;
    public float time;
    public float speed = 1f;

    public void Init(float maxTime)
    {
        speed = 1f / MathF.Max(1e-4f, maxTime);
        Object.SetActive(true);
        time = 0f;
        Transform.LocalEulerAngles = Vector3.Zero;
    }

    public override void Tick()
    {
        time += Time.DeltaTime * speed;
        if (time > 1f)
        {
            Object.SetActive(false);
            return;
        }
        if (useRotation) Transform.LocalEulerAngles = new Vector3(0, 0, -360f * time);
        else if (reloadIcon != null) reloadIcon.FillAmount = 1f - time;
    }
}

/// <summary>A raft's cannon zone: another raft's cannon coming in has no effect.</summary>
public sealed class SR3DShipCannon : Component
{
    public SR3DShipDamageReciever? selfDmgReciever;

    public override void OnZoneEnter(Collider3D other)
    {
        var c = other.Transform.Parent?.Object.GetComponentInChildren<SR3DShipDamageReciever>();
        if (c == null || c == selfDmgReciever) return;
    }
}

/// <summary>A marker for objects that take damage through editor wiring only.</summary>
public sealed class SR3DObjectDamageReciever : Component { }
