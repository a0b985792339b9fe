using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>Four bombs thrown at once onto the track ahead, one per lane, on a diagonal line across it.</summary>
public sealed class Bonus3DNSBombs : Bonus3DBase
{
    public Template? bombTemplate;
    public float dx = 5f;
    public float flyHeight = 15f;
    public float flyTimeout = 1f;

    public override void StartBonus(CharacterController character)
    {
        StopBonus(character);
        base.StartBonus(character);
        var game = Game3DNonStop.instance;
        if (game == null || bombTemplate == null) return;
        int k = Rand.Int(0, 3) + 8;
        // Practically always +1: a value drawn from [0, 1] is almost never exactly 0.
        int step = Rand.Float(0f, 1f) > 0f ? 1 : -1;
        var tile = game.CurrentTile();
        for (int i = 0; i < 4; i++)
        {
            var to = game.GetCurveLinePos(game.time + 1f + k % 4, dx * i - 1.5f * dx);
            var from = character.position;
            var o = SceneObject.Instantiate(bombTemplate, tile?.Object, from, Quaternion.Identity);
            o.GetComponent<NS3DBombsFlying>()?.Init(from, to, flyHeight, flyTimeout);
            float sx = tile?.LossyScale.X ?? 1f;
            o.Transform.LocalScale = new Vector3(sx != 0f ? 1f / sx : 1f);
            k += step;
        }
    }
}

/// <summary>The carrier holds a mine for a while, then lays it on the track where its indicator marks.</summary>
public sealed class Bonus3DNSMine : Bonus3DBase
{
    public float bonus_time = 10f;
    public Template? mine_indicator;
    public Template? mine_object;

    public override void StartBonus(CharacterController character)
    {
        StopBonus(character);
        base.StartBonus(character);
        var p = AddProcessor(character);
        float left = bonus_time;
        var indicator = mine_indicator != null ? SceneObject.Instantiate(mine_indicator, character.Object) : null;
        p.on_start = c => { };
        p.on_drop = c => { if (indicator != null && indicator.IsAlive) Component.Destroy(indicator); };
        p.on_update = c =>
        {
            left -= Time.DeltaTime;
            if (left > 0f) return;
            var game = Game3DNonStop.instance;
            if (game != null && mine_object != null)
            {
                var mark = indicator != null && indicator.Transform.ChildCount > 0 ? indicator.Transform.GetChild(0) : c.Transform;
                var tile = game.CurrentTile();
                var mine = SceneObject.Instantiate(mine_object, tile?.Object, mark.Position, mark.Rotation);
                float sx = tile?.LossyScale.X ?? 1f;
                mine.Transform.LocalScale = new Vector3(sx != 0f ? 1f / sx : 1f);
            }
            p.DropBonus();
        };
        p.Init(character);
    }
}

/// <summary>
/// The carrier throws a rope at the first character that comes into sight in front of it and pulls it in for a
/// moment; with nobody in sight the rope is gone after its time.
/// </summary>
public sealed class Bonus3DNSRope : Bonus3DBase
{
    public float bonus_time = 10f;
    public float magnetTimeout = 1f;
    public float magnetForce = 100f;
    public Vector3 defaultScale = new(1f, 1f, 2f);
    public AudioClip? clipRope;
    public Template? rope_indicator;
    public Template? rope_empty;
    public AudioClip? endBonusClip;

    public override void StartBonus(CharacterController character)
    {
        StopBonus(character);
        base.StartBonus(character);
        var p = AddProcessor(character);
        float left = bonus_time;
        IDamageReciever? target = null;
        float scale = 1f / 3f;
        SceneObject? rope = null, empty = null;
        if (rope_indicator != null)
        {
            var holder = character.character?.weapon_holder?.Parent ?? character.Transform;
            rope = SceneObject.Instantiate(rope_indicator, holder.Object);
            if (rope_empty != null) empty = SceneObject.Instantiate(rope_empty, holder.Object);
            float sx = holder.LossyScale.X;
            scale = sx != 0f ? 1f / sx : 1f;
            rope.SetActive(false);
        }
        p.on_start = c => { };
        p.on_drop = c =>
        {
            if (rope != null && rope.IsAlive) Component.Destroy(rope);
            if (empty != null && empty.IsAlive) Component.Destroy(empty);
        };
        p.on_lateupdate = c =>
        {
            left -= Time.DeltaTime;
            if (target != null)
            {
                var v = target.position - (rope?.Transform.Position ?? c.position);
                v.Y = 0f;
                if (rope != null) UpdateIndicator(rope.Transform, target, scale);
                target.AddForce(-Mathx.NormalizedOrZero(v) * magnetForce * Time.DeltaTime);
            }
            else
            {
                target = c.GetNearestEnemy(45f, 100f, CharacterController.NearestEnemyType.ANY);
                if (target != null)
                {
                    rope?.SetActive(true);
                    if (rope != null) UpdateIndicator(rope.Transform, target, scale);
                    left = magnetTimeout;
                    SoundsManager.manager?.PlayOnce(clipRope);
                }
            }
            if (left > 0f) return;
            SoundsManager.manager?.PlayOnce(endBonusClip);
            p.DropBonus();
        };
        p.Init(character);
    }

    /// <summary>Stretches the rope from the hand to a point above the target, never shorter than its rest length.</summary>
    public void UpdateIndicator(Transform indicator, IDamageReciever target, float scaleFactor)
    {
        var end = target.position + new Vector3(0f, 10f, 0f);
        float length = MathF.Max(Vector3.Distance(indicator.Position, end), defaultScale.Z);
        indicator.LocalScale = new Vector3(defaultScale.X, defaultScale.Y, length) * scaleFactor;
        indicator.LookAt(end);
    }

    public void ResetIndicator(Transform indicator, float scaleFactor)
    {
        indicator.LocalEulerAngles = Vector3.Zero;
        indicator.LocalScale = defaultScale * scaleFactor;
    }
}

/// <summary>Shows a tile's pick-ups only when enough time has passed since the last group was shown.</summary>
public sealed class NS3DBonusesSwitcher : Component
{
    public float bonusesTimeout = 5f;
    public SceneObject? groupVisible;
    public SceneObject? groupHidden;

    public override void OnActivated() => UpdateState();

    public void UpdateState()
    {
        bool available = Game3DNonStop.CheckBonusesAvailable(bonusesTimeout);
        groupVisible?.SetActive(available);
        groupHidden?.SetActive(!available);
    }
}

/// <summary>A pick-up that asks the runner for a random bonus; the runner refuses every pick.</summary>
public sealed class NS3DBonusPickerRandom : Component
{
    public EventList onBonusPick = new();

    public override void OnZoneEnter(Collider3D other)
    {
        if (!Enabled) return;
        other.Object.GetComponentInParent<NS3DPlayer>()?.TryPickRandomBonus();
    }
}
