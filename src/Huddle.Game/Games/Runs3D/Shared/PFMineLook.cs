using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The mine of the mine field and the gold grab: it flies in on an arc, and only once landed does its marker (and
/// with it the zone that knocks players out) come on, so the bots learn of it then. A player touching it sets it off.
/// </summary>
public static class PFMineLook
{
    /// <summary>The mine's zone: its middle above the ground, so the floor never stands in it.</summary>
    public const float ZoneHeight = 2f, ZoneRadius = 1.7f;

    public static Template Mine(Vector3 flyFrom)
    {
        var shell = PFKit.Mat("PFMineShell", Color.FromHex("#2B2F3A"));
        var light = PFKit.Mat("PFMineLight", Color.FromHex("#FF4A3D"));
        var band = PFKit.Mat("PFMineBand", Color.FromHex("#F2C14E"));
        return new Template("PFMine", () =>
        {
            var root = new SceneObject("Mine");
            var fly = root.Add(new PFMineSpawnEffect { startPos = flyFrom, height = 25f, timeoutMin = 0.6f, timeoutMax = 1.6f, clipEnd = Synth.Click });
            var body = new SceneObject("Body", root);
            PFKit.Shape(body, "Shell", PrimitiveType.Sphere, new Vector3(0f, 0.7f, 0f), new Vector3(2.6f, 1.4f, 2.6f), shell);
            PFKit.Shape(body, "Band", PrimitiveType.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(2.8f, 0.12f, 2.8f), band);
            PFKit.Shape(body, "Light", PrimitiveType.Sphere, new Vector3(0f, 1.45f, 0f), new Vector3(0.7f, 0.7f, 0.7f), light);
            var marker = new SceneObject("Marker", root);
            marker.Transform.LocalPosition = new Vector3(0f, ZoneHeight, 0f);
            marker.Add(new PFMine());
            marker.Add(new SphereCollider3D { Radius = ZoneRadius, IsTrigger = true });
            var death = marker.Add(new PFTriggerDeath());
            marker.SetActive(false);
            var blast = root.Add(new PFMineBlast { body = body, marker = marker, sparks = Sparks(root) });
            death.onEnter.Add(() => death.PlayClip(Synth.Explosion));
            death.onEnter.Add(death.DoCameraShake);
            death.onEnter.Add(blast.Explode);
            fly.onEnd.Add(() =>
            {
                marker.SetActive(true);
                fly.Enabled = false;
            });
            return root;
        });
    }

    static ParticleSystem Sparks(SceneObject root)
    {
        var o = new SceneObject("Blast", root);
        o.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false,
            StartLifetime = new MinMax(0.4f, 0.9f), StartSpeed = new MinMax(10f, 26f), StartSize = new MinMax(1.5f, 3.5f),
            StartColor = Color.FromHex("#FF8A2B"), Shape = EmitShape.Sphere, Radius = 1f, GravityModifier = 0.6f, FadeOut = true, MaxParticles = 40,
        });
    }
}

/// <summary>A mine going off: the body and the marker go (the bots forget it), the blast shows, the mine is removed.</summary>
public sealed class PFMineBlast : Component
{
    public SceneObject? body;
    public SceneObject? marker;
    public ParticleSystem? sparks;
    public float removeAfter = 1.2f;

    public void Explode()
    {
        body?.SetActive(false);
        marker?.SetActive(false);
        sparks?.Emit(40);
        Destroy(Object, removeAfter);
    }
}

/// <summary>Lays the scene's fields anew at every restart of the match (the first included).</summary>
public sealed class PFFieldSpawner : Component
{
    public PFMineField?[] fields = [];
    Game3DScene.RestartFn? onRestart;

    public override void OnActivated()
    {
        onRestart ??= Spawn;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Spawn()
    {
        foreach (var f in fields) f?.SpawnMines();
    }
}
