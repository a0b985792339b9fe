using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.Battle;

/// <summary>
/// A battle pickup: gives the raft a timed advantage that runs on the raft as a bonus holder with its id, so a raft
/// holds one of each kind and a second pickup of a kind restarts it.
/// </summary>
public class SR3DBattleBonusBase : Component
{
    public EventList onBonusPicked = new(), onBonusEnded = new();

    public virtual void OnPickUpBonus(SR3DShip? ship) { }

    public virtual void DropAllBonuses(Transform? tr) => BonusProcessor.DropBonuses(tr);

    /// <summary>
    /// The shared steps of every kind: drop a running bonus of the id (its drop step runs now), add a new holder
    /// counting down time, copy the effect under the raft, start it and raise the picked event.
    /// </summary>
    protected void Run(SR3DShip ship, int id, float time, Template? effect, Action start, Action drop)
    {
        var tr = ship.Transform;
        BonusProcessor.GetBonus(tr, id)?.DropBonus();
        var b = ship.Object.Add(new BonusProcessor { id = id });
        float left = time;
        SceneObject? fx = null;
        b.on_start = _ =>
        {
            start();
            if (effect != null) fx = SceneObject.Instantiate(effect, ship.Object, ship.Transform.Position, ship.Transform.Rotation);
            fx?.SetActive(true);
        };
        b.on_drop = _ =>
        {
            drop();
            if (fx != null) SceneObject.Destroy(fx);
        };
        b.on_update = _ =>
        {
            left -= Time.DeltaTime;
            if (left > 0f) return;
            b.DropBonus();
            onBonusEnded.Invoke();
        };
        b.Init(ship.Object);
        onBonusPicked.Invoke();
    }
}

/// <summary>A fast-reloading cannon: reloads that start while it runs are <see cref="boostRatio"/> times shorter.</summary>
public sealed class SR3DBattleBonusFire : SR3DBattleBonusBase
{
    public const int Id = 1;
    public float boostRatio = 10f;
    public float time = 15f;
    public Template? bonusObject;

    public override void OnPickUpBonus(SR3DShip? ship)
    {
        var cannon = ship?.Object.GetComponentInChildren<SR3DShipDamageReciever>();
        if (ship == null || cannon == null) return;
        Run(ship, Id, time, bonusObject, () => cannon.fireBoostTime = boostRatio, () => cannon.fireBoostTime = 1f);
    }
}

/// <summary>Four times the raft's extra forward push per stroke, back to what it was when picked.</summary>
public sealed class SR3DBattleBonusSpeedup : SR3DBattleBonusBase
{
    public const int Id = 2;
    public float time = 15f;
    public Template? speedupObject;

    public override void OnPickUpBonus(SR3DShip? ship)
    {
        if (ship == null) return;
        // A running boost is dropped before the factor is read, so boosts never stack.
        BonusProcessor.GetBonus(ship.Transform, Id)?.DropBonus();
        float before = ship.additionalForwardForceFactor;
        Run(ship, Id, time, speedupObject, () => ship.additionalForwardForceFactor = before * 4f, () => ship.additionalForwardForceFactor = before);
    }
}

/// <summary>No damage at all while it runs.</summary>
public sealed class SR3DBattleBonusShield : SR3DBattleBonusBase
{
    public const int Id = 3;
    public float time = 15f;
    public Template? shieldObject;

    public override void OnPickUpBonus(SR3DShip? ship)
    {
        ship ??= GetComponent<SR3DShip>();
        var target = ship?.Object.GetComponent<SR3DDestroyableObject>();
        if (ship == null || target == null) return;
        Run(ship, Id, time, shieldObject, () => target.isShieldEnabled = true, () => target.isShieldEnabled = false);
    }
}

/// <summary>A holder of pickup places; the battle's pickups are placed in the scene, so nothing is spawned here.</summary>
public sealed class SR3DBattleBonus : Component
{
    public Vector3[] spawnPlaces = [];
    public SceneObject?[] spawnedObjects = [];
    public int count = 1;

    Game3DScene.RestartFn? onRestart;

    public override void OnCreate()
    {
        count = Transform.ChildCount;
        spawnPlaces = new Vector3[count];
        for (int i = 0; i < count; i++) spawnPlaces[i] = Transform.GetChild(i).Position;
        spawnedObjects = new SceneObject?[count];
    }

    public override void OnActivated()
    {
        onRestart ??= Restart;
        Game3DScene.on_restart += onRestart;
        Restart();
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Restart()
    {
        for (int i = 0; i < spawnedObjects.Length; i++)
        {
            if (spawnedObjects[i] != null) SceneObject.Destroy(spawnedObjects[i]!);
            spawnedObjects[i] = null;
        }
    }

    public void SpawnBonus(int index) { }
}

/// <summary>
/// A pickup on the water: taken by the first raft through, hidden for <see cref="respawnTime"/> seconds, back at
/// every restart.
/// </summary>
public sealed class SR3DBattlePickup : Component
{
    public SR3DBattleBonusBase? bonus;
    public SceneObject? look;
    public float respawnTime = 12f;
    public AudioClip? clipPicked;
    public float hidden = -1f;

    Game3DScene.RestartFn? onRestart;

    public bool IsReady => hidden < 0f;

    public override void OnBegin()
    {
        onRestart ??= Show;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Take(SR3DShip ship)
    {
        if (!IsReady || bonus == null || !ship.Object.ActiveInHierarchy) return;
        bonus.OnPickUpBonus(ship);
        hidden = respawnTime;
        look?.SetActive(false);
        if (clipPicked != null) Shell.Sound.SoundsManager.manager?.PlayOnce(clipPicked);
    }

    void Show()
    {
        hidden = -1f;
        look?.SetActive(true);
    }

    public override void Tick()
    {
        if (look != null) look.Transform.LocalEulerAngles = new Vector3(0, (float)(Time.ScaledTime * 90.0 % 360.0), 0);
        if (hidden < 0f) return;
        hidden -= Time.DeltaTime;
        if (hidden < 0f) Show();
    }
}
