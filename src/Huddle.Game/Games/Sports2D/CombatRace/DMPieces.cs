/*
 * Runs the pieces that lie or fly on a combat race's track: bonus boxes, homing shots, mines and
 * the blast that ends a shot or a mine. The cars start most of it: they call a box's Hide and set
 * off a mine, while a shot moves by itself and reports its hit to the car. Shots and mines get
 * their look and sound from Blast.At. Boxes, shots and mines listen to the race's restart while
 * they are active: boxes come back, shots and mines are destroyed.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.CombatRace;

/// <summary>A bonus box: taken by driving through it, then hidden (half see-through) for a while.</summary>
public sealed class DMBonus : Component
{
    public delegate void StateFunction();

    public SceneObject? mark_quest;
    public Image? img;
    public AudioClip? clip_picked, clip_spawned;
    public float time = -1f;
    public readonly float time_hidden = 3f;
    public StateFunction? state;

    public bool visible { get; private set; } = true;

    /// <summary>
    /// The event belongs to the GameRace type, not to one race, so OnDeactivated must take this
    /// handler off again, or the event would go on calling a box that has gone.
    /// </summary>
    public override void OnActivated() => GameRace.on_restart += OnRestart;

    public override void OnDeactivated() => GameRace.on_restart -= OnRestart;

    public override void OnBegin()
    {
        state = StateIdle;
        Transform.Rotation = Quaternion.Identity;
    }

    public override void Tick() => state?.Invoke();

    /// <summary>
    /// Callers check visible first: a second call while hidden would start the three seconds over
    /// and repeat the sound.
    /// </summary>
    public void Hide()
    {
        time = time_hidden;
        if (img != null) img.Color = new Color(1, 1, 1, 0.5f);
        mark_quest?.SetActive(false);
        visible = false;
        state = StateHidden;
        SoundsManager.manager?.PlayOnce(clip_picked);
    }

    /// <summary>
    /// Serves both a race restart and the end of hiding; the spawn sound is left to StateHidden, so
    /// a restart is silent.
    /// </summary>
    public void OnRestart()
    {
        state = StateIdle;
        if (img != null) img.Color = Color.White;
        mark_quest?.SetActive(true);
        visible = true;
        time = -1f;
    }

    public void StateIdle() { }

    public void StateHidden()
    {
        time -= Time.DeltaTime;
        if (time >= 0f) return;
        OnRestart();
        SoundsManager.manager?.PlayOnce(clip_spawned);
    }
}

/// <summary>
/// The homing shot. Its collider is a trigger, so that it never shoves a car; the first solid piece it meets other
/// than its owner stops it.
/// </summary>
public sealed class DMBullet : Component
{
    public float speed = 10f;
    public Template? explosion_template;
    public AudioClip? explosion_sound;
    public SceneObject? owner;
    public Transform? target;

    public override void OnActivated() => GameRace.on_restart += OnRestart;

    public override void OnDeactivated() => GameRace.on_restart -= OnRestart;

    public override void OnBegin() { }

    public override void Tick()
    {
        // Without a living target the shot stays where it is until it hits something or the race
        // restarts.
        if (target == null || !target.Object.IsAlive) return;
        var p = Transform.Position;
        var t = target.Position;
        var d = new Vector2(t.X - p.X, t.Y - p.Y);
        float len = d.Length(), step = speed * Time.DeltaTime;
        // A step cannot overshoot: at speed 10 and a 0.02 s frame it is 0.2, so a target 0.15 away
        // is reached exactly. This case also catches a distance of zero, which would otherwise be
        // a divisor.
        var to = len <= step ? new Vector2(t.X, t.Y) : new Vector2(p.X, p.Y) + d / len * step;
        Transform.Position = new Vector3(to.X, to.Y, p.Z);
    }

    public override void OnZoneEnter2D(Collider2D other)
    {
        if (other.IsTrigger) return;
        Hit(other.AttachedBody?.Object ?? other.Object);
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        if (contact.Other is { } other) Hit(other.AttachedBody?.Object ?? other.Object);
    }

    void Hit(SceneObject other)
    {
        Log.Info("Collide with {0}", other.Name);
        // The shot starts beside its owner, so that contact must not count; one already destroyed
        // must not damage a second car.
        if (other == owner || !Object.IsAlive) return;
        other.GetComponent<DMRaceCars>()?.OnDamage();
        Explode();
        Destroy(Object);
    }

    public void Explode() => Blast.At(Object, explosion_template, explosion_sound);

    public void OnRestart() => Destroy(Object);
}

/// <summary>A mine on the track: any car that touches it, its layer too, stops.</summary>
public sealed class DMBomb : Component
{
    public Template? explosion_template;
    public AudioClip? explosion_sound;

    public override void OnActivated() => GameRace.on_restart += OnRestart;

    public override void OnDeactivated() => GameRace.on_restart -= OnRestart;

    public void Explode() => Blast.At(Object, explosion_template, explosion_sound);

    public void OnRestart() => Destroy(Object);
}

/// <summary>An explosion's look: a flash that grows and fades, with its burst of sparks.</summary>
public sealed class Blast : Component
{
    public Image? flash;
    public float t;
    public const float Life = 1f;

    /// <summary>An explosion where the piece is, under its parent, drawn over the cars, gone after a second.</summary>
    public static void At(SceneObject piece, Template? template, AudioClip? sound)
    {
        if (template != null)
        {
            // The blast goes under the piece's parent, since the piece itself is destroyed right
            // after.
            var o = Instantiate(template, piece.Transform.Position, Quaternion.Identity, piece.Parent);
            var lp = o.Transform.LocalPosition;
            o.Transform.LocalPosition = new Vector3(lp.X, lp.Y, -40f);
            o.GetComponent<UiParticles>()?.Play();
            Destroy(o, Life);
        }
        SoundsManager.manager?.PlayOnce(sound);
    }

    public override void Tick()
    {
        t += Time.DeltaTime;
        // Growth and fading take 0.4 s: at 0.2 s k is 0.5, so the scale is 0.9 and the flash half
        // gone.
        float k = Mathx.Clamp01(t / 0.4f);
        Transform.LocalScale = new Vector3(0.4f + k, 0.4f + k, 1f);
        if (flash != null) flash.Color = flash.Color.WithAlpha(1f - k);
    }
}
