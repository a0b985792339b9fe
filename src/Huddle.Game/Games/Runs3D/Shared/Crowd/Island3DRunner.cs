using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

/// <summary>
/// One member of a running crowd: turns to the crowd's heading and pushes its body forward, wears the player's
/// looks or the random looks of the gate that made it, reports traps and gates to the controller, and at the
/// finish fights the guards (or the other crowds), takes hits, may be stunned, dies and dances.
/// </summary>
public class Island3DRunner : RunnerPlayer3D
{
    public delegate void TriggerDeathFn(Island3DRunner runner, Vector3 position, bool isSilentDeath);
    public delegate void TriggerSpawnFn(Island3DRunner runner, Island3DRTriggerSpawner gate, Vector3 position, int player_id);

    public ListWeapons? allWeapons;
    public int defaultHP = 100;
    public SceneObject? attack_trigger;
    public TriggerDeathFn? onTriggerDeath;
    public TriggerSpawnFn? onTriggerSpawn;
    public float hp;
    public event Action<Island3DRunner>? on_dead;
    public bool IsDead { get; private set; }
    public SceneObject? effectPoisoned;
    public Template? effectCustomHit;
    public float stun_time = -1f;
    public Island3DRFinishTarget? nearestTarget;
    public bool modeNoPushing;
    public Island3DRunner? nearestRunner;
    /// <summary>The gate that made this runner, which it does not add to again.</summary>
    public Island3DRTriggerSpawner? spawnedBy;

    /// <summary>The first half second of a stun: guards leave such a runner alone.</summary>
    public bool IsStunned => stun_time > 2f;

    const int RunLayer = 1;

    public Island3DRunner()
    {
        speed = 3000f;
        man = 250f;
    }

    // The model comes with the restart that every runner gets right after it is made.
    public override void OnCreate() { }

    public void SetPlayerId(int id)
    {
        player_id = id;
        game = null;
    }

    /// <summary>The seat without a match framework, in the run whose setup the controller hands down.</summary>
    public void SetPlayerId(int id, MatchSetup setup)
    {
        SetPlayerId(id);
        runSetup = setup;
    }

    MatchSetup? runSetup;

    /// <summary>The setup of the run this runner is in (a runner made alone reads the next match's).</summary>
    public MatchSetup RunSetup => runSetup ?? Setup;

    public override void SetPlayerId(int id, Game3DCommon game) => base.SetPlayerId(id, game);

    public void Restart(Island3DRTriggerSpawner? spawner)
    {
        effectPoisoned?.SetActive(false);
        hp = defaultHP;
        spawnedBy = spawner;
        var looks = spawner?.spawnInfo;
        var kept = character;
        if (OwnLooksUndressed(RunSetup, player_id)) DefaultLooks(false);
        else if (spawner != null && looks != null && looks.model >= 0) SpawnerLooks(spawner, looks);
        else DefaultLooks(true);
        InitStartPos();
        hit_time = time = stun_time = -1f;
        IsDead = false;
        Transform.Position = start_pos;
        target_angle = start_angle;
        var e = Rotation.ToEuler(Transform.LocalRotation);
        Transform.LocalRotation = Rotation.Euler(e.X, start_angle, e.Z);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        character?.SetEmotionEmpty();
        character?.AnimatorPlay("Idle", 0, 0f);
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (self_collider != null) self_collider.Enabled = true;
        HideEmotions();
        DropAllBonuses();
        character?.InitAnimators();
        // A model worn before (kept, or taken from the level's pieces) starts from its animators' first state.
        if (character != null && (character == kept || !character_is_new))
            foreach (var a in character.animators) a.ResetParameters();
        // A model new to this runner (a gate's look, a kept piece) is readied now rather than in its first steps.
        if (character != null && character != kept) ReadyModel(character);
        // The crowd's animators are stepped by the runner itself, a share of the crowd each frame.
        if (character != null) foreach (var a in character.animators) a.Enabled = false;
        animScaled = animUnscaled = 0f;
        HookClipEvents();
    }

    void DefaultLooks(bool dress)
    {
        is_main_player = player_id == 0;
        if (dress && !IsBTPlayer && Pool != null)
        {
            // Dressed anew below: the seat's model is kept when worn already, else taken from the level's pieces.
            // Building one for every runner a doubling gate adds was most of what that gate cost.
            var own = PlayerCharacterTemplate();
            if (own != null && (character == null || character.id != own.id)) InitCharacter(own, Pool);
        }
        else ReInitPlayerCharacter();
        if (character != null) character.piece_pool ??= Pool;
        wornHat = null;
        wornHatColour = -1;
        character?.SetColor(player_id);
        var wpn = allWeapons?.GetCurrentWeapon(player_id) ?? allWeapons?.GetDefaultObject();
        character?.SetWeapon(wpn?.weapon_template);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        if (dress && all_hats != null) WearModelClothes(all_hats);
        WornDefault = dress ? 2 : 1;
    }

    /// <summary>
    /// Which of its seat's own looks the runner wears: 0 a gate's or a drawn one, 1 the seat's model and weapon,
    /// 2 those dressed in the seat's hat and hair too. A put-away runner in them is the one taken for them again,
    /// so that a doubling crowd does not take the seat's weapon and hair from the kept pieces for every runner.
    /// </summary>
    public int WornDefault { get; private set; }

    /// <summary>A tournament's bots run in their seat's own looks, undressed, whatever a gate wears.</summary>
    public static bool OwnLooksUndressed(MatchSetup setup, int seat) => setup.BotTournament && seat > 0;

    void SpawnerLooks(Island3DRTriggerSpawner spawner, Island3DRTriggerSpawner.CharacterSpawnInfo looks)
    {
        WornDefault = 0;
        var template = characters_list?.GetObject(looks.model);
        // A runner used again keeps a model of the same kind and is only dressed anew.
        bool kept = template != null && character != null && character.id == template.id;
        if (!kept) InitCharacter(template, Pool);
        var c = character;
        if (c == null) return;
        int colour = Game3DIslandRunner.swapRunnersColours ? player_id : looks.colour;
        var hat = HatOf(looks);
        var hair = HairOf(c, looks);
        // What the model wears already is only repainted: a hat sits by the hair under it, so it stays only with that hair.
        bool keepsHair = kept && (looks.hair < 0 || (hair != null && hair == c.current_hair && c.hair_obj != null));
        if (!keepsHair || hat != wornHat || (hat != null && c.hat_obj == null)) c.SetHat(hat, colour);
        else if (colour != wornHatColour) Paint(c.hat_obj, colour);
        wornHat = hat;
        wornHatColour = colour;
        var cloth = looks.cloth >= 0 ? c.GetClothesList()?.GetObject(looks.cloth) : null;
        if (looks.hair >= 0)
        {
            if (!keepsHair) c.SetHair(hair, colour, false);
            else Paint(c.hair_obj, colour);
        }
        c.SetSkinHairColours(cloth?.id ?? "", looks.skin_colour, looks.hair_colour, colour, true);
        // A kept model keeps its weapon, itself a random draw like the one it stands for.
        var weapon = allWeapons?.GetRandomObject()?.weapon_template;
        if (!kept || c.weapon_obj == null) c.SetWeapon(weapon);
    }

    Template? wornHat;
    int wornHatColour = -1;

    /// <summary>The level's kept models, hats, hair and weapons (none outside a level).</summary>
    static PiecePool? Pool => Game3DIslandRunner.Instance?.Pieces;

    Template? HatOf(Island3DRTriggerSpawner.CharacterSpawnInfo looks) => all_hats?.GetObject(looks.hat)?.hat_template;

    static HairParams? HairOf(CharacterInfo c, Island3DRTriggerSpawner.CharacterSpawnInfo looks) =>
        looks.hair >= 0 && c.GetHairsList() is { } hairs && looks.hair < hairs.Length ? hairs[looks.hair] : null;

    readonly List<ICharacterIndexShader> paintScratch = new(8);

    void Paint(SceneObject? o, int colour)
    {
        if (o == null) return;
        o.GetComponentsInChildren(paintScratch, true);
        foreach (var s in paintScratch) s.SetColorOffset(colour);
        paintScratch.Clear();
    }

    /// <summary>How much of a gate's looks this runner wears already: 0 another model, 1 the model, 2 and the hat, 3 and the hair too.</summary>
    public int LooksMatch(string? model, Island3DRTriggerSpawner.CharacterSpawnInfo looks)
    {
        var c = character;
        if (c == null || model == null || c.id != model) return 0;
        if (HatOf(looks) != wornHat || (wornHat != null && c.hat_obj == null)) return 1;
        return looks.hair < 0 || (HairOf(c, looks) is { } h && h == c.current_hair && c.hair_obj != null) ? 3 : 2;
    }

    /// <summary>Built ahead for the pool: the model a gate may ask for, with a weapon, put away until then.</summary>
    public void WearAhead(CharacterTemplate model)
    {
        InitCharacter(model, Pool);
        WornDefault = 0;
        wornHat = null;
        wornHatColour = -1;
        var c = character;
        if (c == null) return;
        // A hat and a hair drawn as a gate draws them, so that most gates find a runner wearing theirs.
        int hats = all_hats?.Length ?? 0;
        var hat = Rand.Value > 0.5f ? all_hats?.GetObject(0)?.hat_template : hats > 0 ? all_hats?.GetObject(Rand.Index(hats))?.hat_template : null;
        int colour = Game3DIslandRunner.swapRunnersColours ? player_id : Rand.Int(1, 3);
        if (c.GetHairsList() is { Length: > 0 } hairs) c.SetHair(hairs[Rand.Index(hairs.Length)], colour, false);
        c.SetHat(hat, colour);
        wornHat = hat;
        wornHatColour = colour;
        c.SetWeapon(allWeapons?.GetRandomObject()?.weapon_template);
        // Those of the seat's own model wear the seat's own looks: a doubling gate's runners are dressed in them.
        is_main_player = player_id == 0;
        if (!IsBTPlayer && !OwnLooksUndressed(RunSetup, player_id) && PlayerCharacterTemplate()?.id == c.id)
            DefaultLooks(true);
        c.InitAnimators();
        ReadyModel(c);
        foreach (var a in c.animators) a.Enabled = false;
        HookClipEvents();
    }

    /// <summary>Its step dust gets room for its particles and its clips their bindings before it runs in this model.</summary>
    static void ReadyModel(CharacterInfo c)
    {
        c.effect_step_L?.Reserve();
        c.effect_step_R?.Reserve();
        foreach (var a in c.animators) a.BindAhead();
    }

    /// <summary>The model's strike moment reaches this runner as its hit.</summary>
    void HookClipEvents()
    {
        var c = character;
        if (c == null) return;
        var o = c.animator?.Object ?? c.Object;
        var relay = o.GetComponent<Island3DRClipEvents>() ?? o.Add(new Island3DRClipEvents());
        relay.strikeEvent = Island3DRClipEvents.ShowFireEffect;
        relay.onEvent = OnClipEvent;
    }

    Action<string>? clipHandler;
    Action<string> OnClipEvent => clipHandler ??= name =>
    {
        if (name == Island3DRClipEvents.ShowFireEffect) ShowFireEffect();
    };

    public void DisablePoisonedEffect() => effectPoisoned?.SetActive(false);

    public void DropAllBonuses() => Bonus3DBase.StopBonus(this);

    // Input and drive.

    public override void SetInput(in Stick3D stick)
    {
        bool held = StunTick(Time.DeltaTime);
        is_moving = Enabled && !held && stick.Held && !IsDead;
        can_attack = is_moving;
        if (attack_trigger != null) attack_trigger.SetActive(can_attack && !attack_trigger.ActiveSelf);
        core.Drive(stick, is_moving);
        var c = character;
        if (c == null) return;
        bool running = is_moving && Time.TimeScale > 0.1f;
        float v = MathF.Max(velocity, min_velocity) * 1.2f;
        foreach (var a in c.animators)
        {
            a.SetLayerWeight(RunLayer, is_moving ? 1f : 0f);
            a.SetFloat("velocity", v);
            a.SetBool("running", running);
        }
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || IsDead) return;
        float dt = Time.DeltaTime;
        if (stun_time >= 0f) stun_time -= dt;
        if (hit_time >= 0f) hit_time -= dt;
        // The crowd's pace follows the bots' common skill, not one seat's: the crowds run one course together.
        if (is_moving) speed_multiplier = IsBotSeat ? RunSetup.Pick(0.9f, 0.9f, 1f) : 1f;
        TurnStep(dt);
    }

    float animScaled, animUnscaled;
    int animSlot = -1;
    static int nextSlot;

    /// <summary>
    /// Poses the model: every frame in a small crowd; in a big one every second or third frame, each runner on its
    /// own beat, with the time gone by since its last pose.
    /// </summary>
    public override void LateTick()
    {
        var c = character;
        if (c == null) return;
        animScaled += Time.DeltaTime;
        animUnscaled += Time.UnscaledDeltaTime;
        if (animSlot < 0) animSlot = nextSlot++ & 0xFFFF;
        int stride = Game3DIslandRunner.Instance?.AnimStride ?? 1;
        if (stride > 1 && (Time.FrameCount + animSlot) % stride != 0) return;
        var list = c.animators;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? animUnscaled : animScaled);
        }
        animScaled = animUnscaled = 0f;
    }

    bool IsBotSeat => RunSetup.IsBot(player_id);

    // The push goes on in the physics step, so it does not depend on the frame rate.
    public override void PhysicsTick()
    {
        if (!is_moving || rb == null || IsDead) return;
        rb.AddForce(DriveForce());
    }

    /// <summary>A bot crowd's heading: toward the nearest marker at least 10 ahead and within 40; else straight on.</summary>
    public float GetAICrowdInput()
    {
        var p = Race3DAIPoint.GetNearestPointZ(position, 10f, 1600f);
        if (p == null) return 0f;
        var d = p.Transform.Position - position;
        return MathF.Atan2(d.Z, d.X) * 57.29578f - 90f;
    }

    // Finish moves.

    void SetAnimBool(string name, bool value)
    {
        var c = character;
        if (c == null) return;
        foreach (var a in c.animators) a.SetBool(name, value);
    }

    void Animators(string? trigger, bool resetAttack, string? boolName, bool boolValue, float runWeight, bool realTime)
    {
        var c = character;
        if (c == null) return;
        foreach (var a in c.animators)
        {
            if (runWeight >= 0f) a.SetLayerWeight(RunLayer, runWeight);
            if (resetAttack) a.SetBool("attack", false);
            if (boolName != null) a.SetBool(boolName, boolValue);
            if (trigger != null) a.SetTrigger(trigger);
            if (realTime) a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        }
    }

    public void DoPreFinalDance(float max_pos)
    {
        if (Transform.Position.Z < max_pos - 10f)
        {
            is_moving = true;
            target_angle = 0f;
            return;
        }
        Animators(null, true, "pre_dancing", true, 0f, false);
        SetAnimBool("running", false);
        is_moving = false;
    }

    public void StopDancing()
    {
        Animators(null, false, "pre_dancing", false, 1f, false);
    }

    public void DoIdle() => SetInput(false, -target_angle, 0f, false);

    public void StopMoving() => SetInput(false, -target_angle, 0f, false);

    public void DoFinalDance()
    {
        Animators(null, true, "dancing", true, 0f, true);
        SetAnimBool("running", false);
        is_moving = false;
    }

    public void DoDeath()
    {
        Animators(null, true, "running", false, 0f, true);
        character?.AnimatorPlay("death", 0, 0f);
        if (self_collider != null) self_collider.Enabled = false;
        IsDead = true;
        is_moving = false;
        DropAllBonuses();
    }

    public void DoJump()
    {
        Animators(null, true, "running", false, 0f, true);
        character?.AnimatorPlay("jump", 0, 0f);
    }

    public void OnHitDeath()
    {
        if (IsDead) return;
        DoDeath();
        on_dead?.Invoke(this);
    }

    public void MoveToFinishTargets(List<Island3DRFinishTarget> targets, bool isNoPushing)
    {
        nearestTarget = null;
        nearestRunner = null;
        modeNoPushing = isNoPushing;
        var pos = position;
        float best = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.isAlive) continue;
            float d = Vector3.DistanceSquared(t.Transform.Position, pos);
            if (d < best)
            {
                best = d;
                nearestTarget = t;
            }
        }
        var target = nearestTarget;
        if (target == null)
        {
            DoIdle();
            DoFinalDance();
            return;
        }
        float reach = target.distance;
        if (best > reach * reach)
        {
            var to = target.Transform.Position;
            var dir = Vector3.Normalize(to - pos);
            SetAIInput(to - dir * reach, true);
            SetAnimBool("attack", false);
            target.SetAttackState(pos);
        }
        else
        {
            SetAIInput(target.Transform.Position, false);
            SetAnimBool("attack", true);
        }
    }

    /// <summary>Squared reach of a crowd fight.</summary>
    public const float CrowdReach = 8f;

    public void MoveToOtherPlayers(List<Island3DRunner>? others, bool isNoPushing, bool onlyRotate)
    {
        nearestTarget = null;
        nearestRunner = null;
        modeNoPushing = isNoPushing;
        var pos = position;
        float best = float.MaxValue;
        if (others != null)
            for (int i = 0; i < others.Count; i++)
            {
                var r = others[i];
                if (r.IsDead || r.player_id == player_id) continue;
                float d = Vector3.DistanceSquared(r.Transform.Position, pos);
                if (d < best)
                {
                    best = d;
                    nearestRunner = r;
                }
            }
        var enemy = nearestRunner;
        if (enemy == null)
        {
            DoIdle();
            DoFinalDance();
            return;
        }
        var at = enemy.Transform.Position;
        if (onlyRotate)
        {
            SetAIInput(at, false);
            SetAnimBool("attack", false);
        }
        else if (best <= CrowdReach * CrowdReach)
        {
            SetAIInput(at, false);
            SetAnimBool("attack", true);
        }
        else
        {
            var dir = Vector3.Normalize(at - pos);
            SetAIInput(at - dir * CrowdReach, true);
            SetAnimBool("attack", false);
        }
    }

    public bool MoveToPosition(Vector3 target, float minSqrDist)
    {
        var pos = Transform.Position;
        target.Y = pos.Y;
        var c = character;
        if (Vector3.DistanceSquared(pos, target) < minSqrDist)
        {
            Animators(null, true, "running", false, 0f, true);
            return true;
        }
        SetAIInput(target, false);
        if (c != null)
            foreach (var a in c.animators)
            {
                a.SetBool("attack", false);
                a.SetBool("dancing", false);
                a.SetFloat("velocity", MathF.Max(1f, min_velocity) * 1.2f);
                a.SetBool("running", true);
                a.SetLayerWeight(RunLayer, 1f);
                a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            }
        float dt = Time.UnscaledDeltaTime;
        float yaw = YawStep(Yaw, target_angle, man * 20f * dt);
        Transform.Rotation = Rotation.Yaw(yaw);
        float a0 = yaw * Mathx.Deg2Rad;
        Transform.Position = pos + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * (10f * dt);
        return false;
    }

    // Hits.

    public void ShowFireEffect()
    {
        if (effectCustomHit != null) PlayHit(effectCustomHit, Object, weapon_position);
        else character?.weapon_obj?.DoEffectFire();
        var t = nearestTarget;
        if (t != null && t.isAlive) t.hp -= 1f;
        var r = nearestRunner;
        if (r != null && !r.IsDead) r.OnDamage();
    }

    /// <summary>
    /// A hit's burst, from the level's kept effects when it has them: a battle strikes hundreds of times, and each
    /// burst built there stayed for five seconds of play, past the restart that came in between.
    /// </summary>
    public static void PlayHit(Template effect, SceneObject owner, Vector3 at)
    {
        if (EffectPool3D.Current is { } pool) pool.Get(effect, at, Quaternion.Identity, HitLife);
        else SceneObject.Destroy(SceneObject.Instantiate(effect, owner, at, Quaternion.Identity), HitLife);
    }

    public const float HitLife = 5f;

    /// <summary>Chance that a hit stuns, and the stun's hold and length.</summary>
    public const float StunChance = 0.3f, StunLength = 2.5f, StunHold = 1.5f, StunPush = 3000f;

    public void OnDamage()
    {
        hp -= 1f;
        if (modeNoPushing || Rand.Value >= StunChance || stun_time > 0f) return;
        stun_effect?.Emit(14);
        stun_time = StunLength;
        time = StunHold;
        rb?.AddForce(-Transform.Forward * StunPush);
    }

    // Reports to the controller.

    public void OnRunnerTrigger(Island3DRTrigger trap)
    {
        var p = trap.Transform.Position;
        onTriggerDeath?.Invoke(this, new Vector3(p.X, 0f, p.Z), trap.IsSilentDeath);
    }

    public void OnRunnerTrigger() => onTriggerDeath?.Invoke(this, position, false);

    public void OnRunnerTriggerSpawn(Island3DRunner runner, Island3DRTriggerSpawner gate)
    {
        var p = gate.Transform.Position;
        onTriggerSpawn?.Invoke(this, gate, new Vector3(p.X, 0f, p.Z), runner.player_id);
    }

    public void PlayClip(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);
}
