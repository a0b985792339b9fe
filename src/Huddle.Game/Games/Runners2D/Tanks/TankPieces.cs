using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.Tanks;

/// <summary>A shell: one push sets it flying; it explodes on anything but its own tank, and goes at every match end.</summary>
public sealed class TankBullet : Component
{
    public float speed = 5f;
    public Vector3 dir;
    public int player_id;
    public Body2D? rb;
    public Template? explosion_effect;
    public AudioClip? sound_explosion;

    GameTank.RestartHandler? destroy;
    bool launched, begun;

    public override void OnCreate()
    {
        destroy = OnDestroyBullets;
        GameTank.on_destroybullets += destroy;
    }

    public override void OnBegin()
    {
        begun = true;
        Launch();
    }

    /// <summary>The single push; a shell taken again from its holder is pushed anew, one built ahead that never flew by its start hook.</summary>
    public void Launch()
    {
        if (launched || !begun) return;
        launched = true;
        if (rb == null) return;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
        rb.AddForce(new Vector2(dir.X, dir.Y) * (speed * Time.DeltaTime));
    }

    public override void OnRemoved()
    {
        if (destroy != null) GameTank.on_destroybullets -= destroy;
    }

    public void OnDestroyBullets() => Retire();

    // A spent shell is switched off and waits under its holder for the next shot: shots come often, and a new
    // shell object each time costs more than a frame's allowance.
    void Retire()
    {
        launched = false;
        Object.SetActive(false);
    }

    /// <summary>A shell that has gone can be fired again.</summary>
    public bool Spent => !Object.ActiveSelf;

    public override void OnContactEnter2D(Contact2D contact)
    {
        if (!Object.ActiveSelf) return;
        if (contact.OtherObject?.GetComponent<Tankist>() is { } t && t.player_id == player_id) return;
        TankFx.Burst(explosion_effect, Object);
        SoundsManager.manager?.PlayOnce(sound_explosion, 0.5f);
        Retire();
    }
}

static class TankFx
{
    /// <summary>
    /// An effect at the piece, a little toward the viewer, under the piece's parent; gone after a second. A burst
    /// that has run out waits switched off under that parent and is played again. With as many of it playing as
    /// were built ahead there, the oldest is played again here.
    /// </summary>
    public static void Burst(Template? effect, SceneObject at)
    {
        if (effect == null || at.Parent == null) return;
        var parent = at.Parent;
        SceneObject? fx = null;
        TankFxLife? oldest = null;
        int playing = 0;
        var kids = parent.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].GetComponent<TankFxLife>() is not { } l || l.source != effect) continue;
            if (!kids[i].ActiveSelf) { fx = kids[i]; break; }
            playing++;
            if (oldest == null || l.left < oldest.left) oldest = l;
        }
        if (fx == null && oldest is { ahead: > 0 } && playing >= oldest.ahead) fx = oldest.Object;
        fx ??= Make(effect, parent, 0);
        var p = at.Transform.LocalPosition;
        fx.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z - 10f);
        fx.GetComponent<TankFxLife>()!.left = 1f;
        fx.SetActive(true);
        var parts = fx.GetComponent<Frame2D.UiParticles>();
        parts?.Clear();
        parts?.Play();
    }

    /// <summary>Bursts of the effect built switched off under the parent (load work): no more of it play there at once.</summary>
    public static void Reserve(Template effect, SceneObject parent, int count)
    {
        for (int i = 0; i < count; i++) Make(effect, parent, count).SetActive(false);
    }

    static SceneObject Make(Template effect, SceneObject parent, int ahead)
    {
        var fx = Component.Instantiate(effect, parent);
        fx.Add(new TankFxLife { source = effect, ahead = ahead });
        return fx;
    }
}

/// <summary>Switches a burst off when its second is up.</summary>
sealed class TankFxLife : Component
{
    public Template? source;
    /// <summary>How many of its effect were built ahead under its parent; none: no bound.</summary>
    public int ahead;
    public float left;

    public override void Tick()
    {
        left -= Time.DeltaTime;
        if (left <= 0f) Object.SetActive(false);
    }
}

/// <summary>Shows a tank's rounds; the highlight shows while unlimited fire runs.</summary>
public sealed class TankAmmoIndicator : Component
{
    public SceneObject?[] active_indicators = [];
    public SceneObject? highlight_object;
    int _count;

    public int count
    {
        get => _count;
        set
        {
            _count = value;
            for (int i = 0; i < active_indicators.Length; i++) active_indicators[i]?.SetActive(i < value);
        }
    }

    public void Highlight(bool on) => highlight_object?.SetActive(on);
}

/// <summary>
/// The neutral cannon in the middle: its barrel turns ever faster and fires along itself at intervals that
/// shrink with every shot and drop to a third after boostfire_timeout.
/// </summary>
public sealed class LostCannon : Component
{
    public RectTransform? cannon;
    public float start_speed = 10f;
    public float max_speed = 50f;
    public float rotation_accel = 5f;
    public float start_reload = 5f;
    public float min_reload = 1f;
    public float fire_accel = 0.2f;
    public float fire_offset = 40f;
    public float boostfire_timeout = 30f;
    public AudioClip? sound_fire;
    public Frame2D.UiParticles? fire_effect;
    public GameTank? game;
    public float cur_speed;
    public float angle;
    public float time;
    public float cur_reload;
    public bool fire_ready;
    public float boost_time;

    GameTank.RestartHandler? restart;

    // Joined on creation, before any start hook, so the first restart of the controller reaches it.
    public override void OnCreate()
    {
        restart = OnRestart;
        GameTank.on_restart += restart;
    }

    public override void OnBegin() => game = SceneObject.FindFirst<GameTank>();

    public override void OnRemoved()
    {
        if (restart != null) GameTank.on_restart -= restart;
    }

    public void OnRestart()
    {
        angle = Rand.Float(0f, 360f);
        fire_ready = false;
        boost_time = 0f;
        cur_speed = start_speed;
        time = start_reload;
        cur_reload = start_reload;
    }

    public override void Tick() => Step(Time.DeltaTime);

    /// <summary>One frame of the cannon; true when it fired.</summary>
    public bool Step(float dt)
    {
        bool fired = false;
        if (boost_time <= boostfire_timeout) boost_time += dt;
        angle += cur_speed * dt;
        if (cannon != null) cannon.RotationZ = angle;
        if (fire_ready)
        {
            DoFire();
            fire_ready = false;
            fired = true;
        }
        else
        {
            time -= dt;
            if (time <= 0f)
            {
                fire_ready = true;
                time += boost_time > boostfire_timeout ? cur_reload / 3f : cur_reload;
            }
        }
        cur_speed = Mathx.MoveTowards(cur_speed, max_speed, rotation_accel * dt);
        return fired;
    }

    public void DoFire()
    {
        if (game != null && cannon != null)
            game.SpawnBullet(-2, cannon.TransformPoint(new Vector3(fire_offset, 0, 0)), cannon.Right);
        SoundsManager.manager?.PlayOnce(sound_fire, 0.7f);
        cur_reload = Mathx.MoveTowards(cur_reload, min_reload, fire_accel);
        fire_effect?.Play();
    }
}
