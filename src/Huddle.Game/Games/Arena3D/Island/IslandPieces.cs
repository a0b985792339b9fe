using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>
/// An enemy's island ways: it stands idle until the hero comes near (then its whole group wakes), its attack clips
/// reach its fire moment, and a while after it falls it leaves its loot and goes.
/// </summary>
public sealed class IslandEnemy : Component
{
    public Island3DBot? bot;
    public Transform? hero;
    public float wake_distance = 70f;
    public IslandEnemy[] group = [];
    public float remove_after = 1.2f;
    bool awake;

    public override void OnBegin()
    {
        if (bot == null) return;
        var model = bot.character?.animator?.Object ?? bot.character?.Object;
        if (model != null && model.GetComponent<CharacterClipEvents>() == null) model.Add(new CharacterClipEvents { controller = bot });
        bot.AddOnKilled((_, _) => StartRoutine(Remove()));
    }

    public float attack_every = 1.1f;
    float attack_timer;

    public override void Tick()
    {
        if (bot == null || hero == null || !bot.Enabled) return;
        if (awake)
        {
            // Melee strikes follow one another while the hero stays in reach.
            attack_timer -= Time.DeltaTime;
            var w = bot.cur_weapon;
            if (attack_timer <= 0f && w != null && w.type == 0 && bot.melee_list.Count > 0 && bot.isControlling)
            {
                attack_timer = attack_every;
                bot.DoAttack();
            }
            return;
        }
        if (bot.cur_behavior == Island3DBot.BotBehaviour.AGRESSIVE && bot.start_timer < -0.4f) { WakeGroup(); return; }
        var d = hero.Position - bot.position;
        d.Y = 0f;
        if (d.LengthSquared() < wake_distance * wake_distance) WakeGroup();
    }

    public void WakeGroup()
    {
        Wake();
        foreach (var e in group) e?.Wake();
    }

    void Wake()
    {
        if (awake || bot == null) return;
        awake = true;
        if (bot.Enabled) bot.SetBehaviourAgressive();
    }

    IEnumerator Remove()
    {
        yield return Wait.Seconds(remove_after);
        bot?.SpawnFlashAndDestroy();
    }
}

/// <summary>
/// A patch of sand to dig: the hero standing still on it digs for a while, then the treasure comes up and its
/// gold spills out. A hit ends the dig; standing still again starts it over.
/// </summary>
public sealed class IslandDigSpot : Component
{
    public Island3DPlayer? hero;
    public float dig_time = 2.6f;
    public float stand_time = 0.3f;
    public SceneObject? mound;
    public SceneObject? marker;
    public SceneObject? drop;
    public Island3DMoveObject? chest;
    public Picker3DExecute? zone;
    public bool dug;
    float still, digging = -1f;

    public override void Tick()
    {
        if (dug || hero == null || zone == null) return;
        bool inside = zone.inner_count > 0 && hero.Enabled;
        if (digging >= 0f)
        {
            if (hero.state_normal) { digging = -1f; still = 0f; return; }   // a hit ended it
            digging += Time.DeltaTime;
            if (digging >= dig_time) Done();
            return;
        }
        if (!inside || hero.is_moving || !hero.state_normal) { still = 0f; return; }
        still += Time.DeltaTime;
        if (still < stand_time) return;
        hero.StopMotion();
        hero.StartCustomState(IslandAnimations.Dig);
        digging = 0f;
    }

    void Done()
    {
        dug = true;
        digging = -1f;
        hero?.ResumeNormalState();
        mound?.SetActive(false);
        marker?.SetActive(false);
        drop?.SetActive(true);
        chest?.StartMoving();
    }
}

/// <summary>The level's living part (enemies, gold, pick-ups, dig spots): built afresh on every restart.</summary>
public sealed class IslandContent : Component
{
    public Template? content;
    public Transform? parent;
    public SceneObject? current;
    Game3DScene.RestartFn? handler;

    public override void OnCreate()
    {
        handler = Rebuild;
        Game3DScene.on_restart += handler;
    }

    public override void OnRemoved()
    {
        if (handler != null) Game3DScene.on_restart -= handler;
    }

    public void Rebuild()
    {
        if (current != null && current.IsAlive) Destroy(current);
        current = content == null ? null : SceneObject.Instantiate(content, (parent ?? Transform).Object);
    }
}

/// <summary>
/// The keyboard and gamepad form of the aiming stick: arrows or the pad's right stick push it through the stick's
/// own pointer handlers, at full deflection for keys.
/// </summary>
public sealed class IslandAimKeys : Component
{
    public ControlStick? stick;
    public int gamepad;
    public float dead_zone = 0.25f;
    bool held;
    Vector2 last;

    public override void Tick()
    {
        if (stick == null) return;
        var dir = new Vector2((Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0),
                              (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0));
        if (dir != Vector2.Zero) dir = Vector2.Normalize(dir) * 1.05f;   // a hair past the rim: full deflection
        else
        {
            var pad = Input.Gamepad(gamepad);
            var s = pad.Connected ? pad.RightStick : Vector2.Zero;
            float m = s.Length();
            if (float.IsFinite(m) && m >= dead_zone) dir = m > 0.9f ? s / m * 1.05f : s;
        }
        bool want = dir != Vector2.Zero && stick.Object.ActiveInHierarchy && Time.TimeScale >= 0.1f;
        if (!want)
        {
            if (held) stick.PointerUp(last);
            held = false;
            return;
        }
        last = stick.ScreenCenter + dir * stick.ScreenRadius;
        if (!held) stick.PointerDown(last);
        else stick.Drag(last);
        held = true;
    }

    public override void OnDeactivated()
    {
        if (held) stick?.PointerUp(last);
        held = false;
    }
}

/// <summary>Q, Tab or the pad's Y press whichever weapon button shows; 1 and 2 pick melee and ranged.</summary>
public sealed class IslandWeaponKeys : Component
{
    public Island3DPlayer? hero;
    public Button? to_melee, to_rifle;
    public int gamepad;

    public override void Tick()
    {
        if (hero == null || Time.TimeScale < 0.1f) return;
        if (Input.GetKeyDown(Key.D1)) hero.SwitchWeaponToMelee();
        else if (Input.GetKeyDown(Key.D2)) hero.SwitchWeaponToRifle();
        else if (Input.GetKeyDown(Key.Q) || Input.GetKeyDown(Key.Tab) || Input.Gamepad(gamepad).GetDown(GamepadButton.Y))
        {
            if (to_rifle != null && to_rifle.Object.ActiveInHierarchy) to_rifle.OnClick.Invoke();
            else if (to_melee != null && to_melee.Object.ActiveInHierarchy) to_melee.OnClick.Invoke();
        }
    }
}

/// <summary>Flashes the gold counter red for a moment when a purchase lacks gold; real time.</summary>
public sealed class IslandGoldFlash : Component
{
    public Text? text;
    public Color normal = Color.White, flash = Color.FromHex("#FF5A4E");
    public float duration = 0.8f;
    float left;
    PlayerData.FnCallBack? handler;

    public override void OnActivated()
    {
        handler ??= () => left = duration;
        PlayerData.gold_do_flash += handler;
    }

    public override void OnDeactivated()
    {
        if (handler != null) PlayerData.gold_do_flash -= handler;
    }

    public override void Tick()
    {
        if (text == null || left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        bool on = left > 0f && (int)(left * 8f) % 2 == 0;
        text.Color = on ? flash : normal;
    }
}

/// <summary>Shows the level's fail screen on the scene's win screen as soon as it is switched on.</summary>
public sealed class IslandFailScreen : Component
{
    public WinScreen? win;

    public override void OnActivated() => win?.ShowFail();
}

/// <summary>
/// The hero when no one plays it (seat 0 is a bot, as in the benchmarks): it walks the level's route and turns to
/// fight the nearest awake enemy, through the hero's own bot input.
/// </summary>
public sealed class IslandAutoHero : Component
{
    public Island3DPlayer? hero;
    public float fight_range = 45f, close_in = 7f, reach = 10f;
    public int next;
    Game3DScene.RestartFn? handler;

    // A restart puts the hero back at the start: it walks the route from its first point again.
    public override void OnCreate()
    {
        handler = () => next = 0;
        Game3DScene.on_restart += handler;
    }

    public override void OnRemoved()
    {
        if (handler != null) Game3DScene.on_restart -= handler;
    }

    public override void Tick()
    {
        if (hero == null || Time.TimeScale < 0.1f || !hero.Enabled) return;
        var p = hero.position;
        var here = new Vector2(p.X, p.Z);
        Vector2? goal = null;
        float best = fight_range * fight_range;
        var list = Game3DScene.damage_recievers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Island3DBot b || !b.enabled || b.cur_behavior != Island3DBot.BotBehaviour.AGRESSIVE) continue;
            var d = new Vector2(b.position.X, b.position.Z) - here;
            if (d.LengthSquared() < best) { best = d.LengthSquared(); goal = here + d; }
        }
        if (goal == null)
        {
            // The last point is the pier itself: it is walked onto, not only near, so the exit's zone takes the hero.
            var route = IslandMap.Route;
            while (next < route.Length - 1 && Vector2.Distance(here, route[next]) < reach) next++;
            goal = route[next];
        }
        if (goal is not { } g || Vector2.Distance(here, g) < close_in)
        {
            hero.SetInput(false, -hero.target_angle, 0f, false, true);
            return;
        }
        var dir = g - here;
        hero.SetInput(true, -MathF.Atan2(dir.X, dir.Y) * 57.29578f, 1f, false, true);
    }
}
