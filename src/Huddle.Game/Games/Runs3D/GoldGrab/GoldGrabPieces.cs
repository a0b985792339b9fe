using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;

namespace Huddle.Game.Games.Runs3D.GoldGrab;

/// <summary>The gold grab's coins: on the field (flown in), dropped on the ground, and in a carrier's hand.</summary>
public sealed class GoldCoins
{
    public const float ZoneHeight = 2f, ZoneRadius = 2.2f;

    readonly Material Gold = PFKit.Mat("GoldCoin", Color.FromHex("#FFC83D"));
    readonly Material Rim = PFKit.Mat("GoldRim", Color.FromHex("#C98A1B"));

    /// <summary>A coin standing on its edge, turning a little.</summary>
    SceneObject Body(SceneObject parent, float size)
    {
        var spin = new SceneObject("Spin", parent);
        var coin = new SceneObject("Coin", spin);
        coin.Transform.LocalPosition = new Vector3(0f, size * 1.1f, 0f);
        coin.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        PFKit.Shape(coin, "Rim", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(2f * size, 0.25f * size, 2f * size), Rim);
        PFKit.Shape(coin, "Face", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(1.6f * size, 0.3f * size, 1.6f * size), Gold);
        parent.Add(new PFTileRotation { transforms = [spin.Transform], max_angle = 12f, speed = 2.5f });
        return spin;
    }

    /// <summary>The zone a carrier takes the coin from; the coin goes with a pop.</summary>
    static void Zone(SceneObject marker, SceneObject root)
    {
        marker.Transform.LocalPosition = new Vector3(0f, ZoneHeight, 0f);
        marker.Add(new PFMine());
        marker.Add(new SphereCollider3D { Radius = ZoneRadius, IsTrigger = true });
        var pick = marker.Add(new PFTriggerPick());
        pick.onEnter.Add(() => pick.PlayClip(Synth.Pop));
        pick.onEnter.Add(() => SceneObject.Destroy(root));
    }

    /// <summary>A coin of the coin field: it flies in, and its marker and zone come on once it has landed.</summary>
    public Template Field(Vector3 flyFrom) => new("GoldFieldCoin", () =>
    {
        var root = new SceneObject("FieldCoin");
        var fly = root.Add(new PFMineSpawnEffect { startPos = flyFrom, height = 22f, timeoutMin = 0.5f, timeoutMax = 1.4f, clipEnd = Synth.Click });
        Body(root, 1.4f);
        var marker = new SceneObject("Marker", root);
        Zone(marker, root);
        marker.SetActive(false);
        fly.onEnd.Add(() =>
        {
            marker.SetActive(true);
            fly.Enabled = false;
        });
        return root;
    });

    /// <summary>A coin dropped at a carrier's feet: made switched off, so the bots' controller hears it come on.</summary>
    public Template Dropped() => new("GoldDroppedCoin", () =>
    {
        var root = new SceneObject("DroppedCoin");
        root.Add(new GoldDropped());
        Body(root, 1.4f);
        var marker = new SceneObject("Marker", root);
        Zone(marker, root);
        root.SetActive(false);
        return root;
    });

    /// <summary>The coin in the hand, at the model's scale.</summary>
    public Template Hand() => new("GoldHandCoin", () =>
    {
        var root = new SceneObject("HandCoin");
        var coin = new SceneObject("Coin", root);
        coin.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.15f);
        coin.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        PFKit.Shape(coin, "Rim", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.42f, 0.05f, 0.42f), Rim);
        PFKit.Shape(coin, "Face", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.34f, 0.06f, 0.34f), Gold);
        return root;
    });
}

/// <summary>Marks a coin dropped during a game, which the next restart takes away.</summary>
public sealed class GoldDropped : Component { }

/// <summary>
/// The game around the fields: a new wave of coins flies in once the field's coins are all taken, and a restart
/// empties the hands and takes the dropped coins away before the fields are laid again.
/// </summary>
public sealed class GoldGrabRound : Component
{
    public PFMineField? coinField;
    public PFPickerRecieverGold?[] pickers = [];
    /// <summary>Seconds between looks at the field.</summary>
    public float checkEvery = 1f;
    float wait;
    Game3DScene.RestartFn? onRestart;

    public override void OnActivated()
    {
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void OnRestart()
    {
        foreach (var p in pickers) p?.ReleaseItem();
        foreach (var d in SceneObject.FindAll<GoldDropped>()) SceneObject.Destroy(d.Object);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || coinField == null) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = checkEvery;
        foreach (var c in coinField.mines) if (c.IsAlive) return;
        coinField.SpawnMines();
    }
}
