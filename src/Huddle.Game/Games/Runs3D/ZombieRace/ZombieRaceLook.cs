/*
 * Builds the race's visual pieces from primitive shapes, flat colours and particle systems.
 * ZombieRaceScene.Build uses the ground colours and scenery to dress the level, and hands the
 * launcher, projectile, burst, zombie model and poison effect to the switcher and the players.
 * ZombieRaceSegments passes the recolouring table to the shared obstacles. The methods keep no
 * state: each builds new objects, parented to the one it is given or wrapped in a template. Parts
 * that must start hidden are switched off here, after they are fully assembled.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Games.Runs3D.Shared;
using static Huddle.Game.Games.Runs3D.Shared.Race3DLook;

namespace Huddle.Game.Games.Runs3D.ZombieRace;

/// <summary>The zombie race's night graveyard: its ground, scenery, the zombie model, the poison and its launcher.</summary>
public static class ZombieRaceLook
{
    /// <summary>
    /// Poison tints the flask liquid, puddle, fumes, brew, line, ring and burst, so a change here
    /// recolours them together. The wall tops in Recolour repeat the same hex value as a literal
    /// and must be changed separately. ZombieSkin also colours the grabbing hands on the track.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#1E2340"), Poison = Color.FromHex("#7CFF4F"), ZombieSkin = Color.FromHex("#8DBF6A");

    /// <summary>
    /// The scene reads Track and Fence from here a second time when it begins the stage, so both
    /// uses stay in step.
    /// </summary>
    public static readonly GroundColours Ground = new(
        Track: Color.FromHex("#7A6A58"), Stripe: Color.FromHex("#A89A86"), Grass: Color.FromHex("#34513A"),
        GrassDark: Color.FromHex("#2A4230"), Fence: Color.FromHex("#2C2C36"), Rail: Color.FromHex("#4E5566"));

    /// <summary>The shared obstacles in graveyard colours: coffin-wood crates, grave stones, pumpkin barrels, iron gates.</summary>
    public static readonly Dictionary<string, Color> Recolour = new()
    {
        ["RaceCrate"] = Color.FromHex("#5C4030"), ["RaceCrateEdge"] = Color.FromHex("#2F221A"),
        ["RaceStone"] = Color.FromHex("#77808C"), ["RaceStoneTop"] = Color.FromHex("#9AA3AE"),
        ["RaceBarrel"] = Color.FromHex("#E8771E"), ["RaceBarrelHoop"] = Color.FromHex("#3E6B2A"),
        ["RaceWall"] = Color.FromHex("#3A3F4A"), ["RaceWallTop"] = Color.FromHex("#7CFF4F"), ["RacePost"] = Color.FromHex("#23262E"),
        ["RaceMover"] = Color.FromHex("#5B3A7A"), ["RaceGold"] = Color.FromHex("#B7F26A"), ["RaceBanner"] = Color.FromHex("#6E2DA8"),
        ["RaceCloud"] = Color.FromHex("#3B3F52"), ["RaceBolt"] = Color.FromHex("#C6FF9E"),
        ["RaceAnt"] = Color.FromHex("#1C1A24"), ["RaceAntGlow"] = Color.FromHex("#B38CFF"),
    };

    /// <summary>Tomb stones, dead trees and pumpkins on the grass beside the track, by a fixed pattern.</summary>
    public static void Scenery(SceneObject root)
    {
        // One material per kind is made before the loop and shared by all the pieces, instead of
        // one for each stone.
        var stone = new Material("ZombieGrave") { Color = Color.FromHex("#8A919C") };
        var stoneDark = new Material("ZombieGraveDark") { Color = Color.FromHex("#5F6672") };
        var bark = new Material("ZombieBark") { Color = Color.FromHex("#3A2E28") };
        var pumpkin = new Material("ZombiePumpkin") { Color = Color.FromHex("#E8771E") };
        var stalk = new Material("ZombieStalk") { Color = Color.FromHex("#3E6B2A") };
        var glow = new Material("ZombieCandle") { Color = Color.FromHex("#FFE08A") };
        int i = 0;
        // One grave every 29 units of x. The counter i drives the variation through remainders
        // instead of random numbers, so the layout is the same on each run.
        for (float x = GroundFrom; x < GroundTo; x += 29f, i++)
        {
            // Gives a distance of 14 to 73 beyond the track edge. For i = 0, 1, 2, 3 the remainder
            // is 0, 37, 14, 51, and since 37 and 60 share no factor it takes 60 graves to repeat.
            float z = Race3DTrack.TrackHalf + 14f + (i * 37 % 60);
            var g = new SceneObject("Grave", root);
            // The x jitter is 0 to 16, less than the 29 step, so graves stay in order along the
            // track.
            g.Transform.LocalPosition = new Vector3(x + (i * 13 % 17), 0f, z);
            // Turns the stone by -15 to 14 degrees: i = 0 gives -15, i = 1 gives 8, i = 2 gives 1.
            g.Transform.LocalRotation = Rotation.Yaw((i * 23 % 30) - 15f);
            var m = i % 2 == 0 ? stone : stoneDark;
            Box(g, "Slab", new Vector3(0f, 4f, 0f), new Vector3(6f, 8f, 1.6f), m);
            // The quarter turn about x lays the cylinder's axis along z, through the thickness of
            // the slab, so it rounds off the top edge.
            Shape(g, "Top", PrimitiveType.Cylinder, new Vector3(0f, 8f, 0f), new Vector3(6f, 0.8f, 1.6f), m).Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            Box(g, "Mound", new Vector3(0f, 0.3f, -4f), new Vector3(5f, 0.6f, 7f), stoneDark);
            // Trees go with graves 0, 3, 6 and so on, 16 units further out than the grave so they
            // stand behind it.
            if (i % 3 == 0)
            {
                var t = new SceneObject("DeadTree", root);
                t.Transform.LocalPosition = new Vector3(x + 9f, 0f, z + 16f);
                Shape(t, "Trunk", PrimitiveType.Cylinder, new Vector3(0f, 8f, 0f), new Vector3(2f, 8f, 2f), bark);
                for (int b = 0; b < 3; b++)
                {
                    // The three branches climb and fan out: x is -2.4, 0, 2.4 at heights 12, 14,
                    // 16, with tilts of -40, 10 and 60 degrees.
                    var br = Shape(t, "Branch", PrimitiveType.Cylinder, new Vector3((b - 1) * 2.4f, 12f + b * 2f, 0f), new Vector3(0.8f, 4f, 0.8f), bark);
                    br.Transform.LocalRotation = Rotation.Euler(0f, b * 60f, (b - 1) * 50f + 10f);
                }
            }
            // Pumpkins go with i = 1, 5, 9 and so on, on the opposite side of the track from the
            // graves. As i is odd here, the remainder cycles through 1, 5, 3, which puts them 9,
            // 13 or 11 units past the edge.
            if (i % 4 == 1)
            {
                var p = new SceneObject("Pumpkin", root);
                p.Transform.LocalPosition = new Vector3(x + 4f, 0f, -Race3DTrack.TrackHalf - 8f - (i * 7 % 6));
                Shape(p, "Body", PrimitiveType.Sphere, new Vector3(0f, 2f, 0f), new Vector3(5f, 4f, 5f), pumpkin);
                Shape(p, "Stalk", PrimitiveType.Cylinder, new Vector3(0f, 4.3f, 0f), new Vector3(0.6f, 0.6f, 0.6f), stalk);
                Box(p, "Eyes", new Vector3(0f, 2.4f, -2.45f), new Vector3(2.6f, 0.7f, 0.1f), glow);
            }
        }
    }

    /// <summary>The zombie model: the kit's buddy with green skin; the seat's clothes colour stays, so players know who is who.</summary>
    public static CharacterTemplate ZombieModel() => new("zombie", new Template("Zombie", () =>
    {
        var root = CharacterModels.Buddy(CharacterKit.Shared);
        // Overrides only the skin on each character shader in the model and leaves the clothes
        // colour alone, which is what keeps a turned player recognisable.
        foreach (var c in root.GetComponentsInChildren<PColourShaderCharacter>(true))
        {
            c.use_custom_skin_colour = true;
            c.custom_skin_colour = ZombieSkin;
        }
        return root;
    }));

    /// <summary>The poison on a zombie: green bubbles rising round it and a glowing ring at its feet (off until it turns).</summary>
    public static SceneObject PoisonEffect(SceneObject player)
    {
        var o = new SceneObject("Poisoned", player);
        var ring = new Material("ZombieRing") { Color = Poison.WithAlpha(0.5f) };
        // Lifted slightly off the floor so the flat ring does not flicker against it.
        Shape(o, "Ring", PrimitiveType.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(1.5f, 0.02f, 1.5f), ring);
        var bubbles = new SceneObject("Bubbles", o);
        bubbles.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Negative gravity makes the bubbles rise. At 10 a second living at most 1.1 seconds,
        // about 11 are alive at once, so the cap of 16 leaves some room; raise it along with the
        // rate or lifetime.
        bubbles.Add(new ParticleSystem
        {
            RateOverTime = 10f, Loop = true, StartLifetime = new MinMax(0.6f, 1.1f), StartSpeed = new MinMax(2f, 5f),
            StartSize = new MinMax(0.8f, 1.6f), StartColor = Poison.WithAlpha(0.8f), Shape = EmitShape.Sphere, Radius = 0.6f,
            GravityModifier = -0.25f, FadeOut = true, MaxParticles = 16,
        });
        // Hidden last, with ring and bubbles already attached, so switching this one object on
        // shows the whole effect. The scene stores it in the player's effectPoisoned.
        o.SetActive(false);
        return o;
    }

    /// <summary>The green burst on a racer that has just turned.</summary>
    public static Template TurnBurst() => Race3DSegments.Burst("ZombieTurn", Poison, 24, 2.5f);

    /// <summary>A flask of poison that flies on its arc with a green trail and lands as a bubbling puddle.</summary>
    public static Template Projectile(AudioClip landed) => new("ZombiePoison", () =>
    {
        var glass = new Material("ZombieFlask") { Color = Color.FromHex("#D8F5FF").WithAlpha(0.8f) };
        var liquid = new Material("ZombieLiquid") { Color = Poison };
        var cork = new Material("ZombieCork") { Color = Color.FromHex("#8A5A2B") };
        var puddleMat = new Material("ZombiePuddle") { Color = Poison.WithAlpha(0.7f) };
        // The root holds two alternative states, the flying flask and the landed puddle, and
        // Race3DProjectile below receives both.
        var root = new SceneObject("Poison");
        var fly = new SceneObject("Flying", root);
        Shape(fly, "Liquid", PrimitiveType.Sphere, new Vector3(0f, 0f, 0f), new Vector3(4f), liquid);
        Shape(fly, "Neck", PrimitiveType.Cylinder, new Vector3(0f, 2.6f, 0f), new Vector3(1.4f, 1.2f, 1.4f), glass);
        Shape(fly, "Cork", PrimitiveType.Cylinder, new Vector3(0f, 3.6f, 0f), new Vector3(1.5f, 0.6f, 1.5f), cork);
        fly.Add(new TrailRenderer { Lifetime = 0.5f, StartWidth = 2.2f, EndWidth = 0.2f, MinVertexDistance = 0.8f, StartColor = Poison, EndColor = Poison.WithAlpha(0f) });
        var active = new SceneObject("Landed", root);
        Shape(active, "Puddle", PrimitiveType.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(14f, 0.1f, 14f), puddleMat);
        Shape(active, "Skull", PrimitiveType.Sphere, new Vector3(0f, 1.6f, 0f), new Vector3(3.2f, 2.8f, 3.2f), new Material("ZombieSkull") { Color = Color.FromHex("#F0EEDF") });
        var fumes = new SceneObject("Fumes", active);
        fumes.Add(new ParticleSystem
        {
            RateOverTime = 8f, Loop = true, StartLifetime = new MinMax(0.8f, 1.4f), StartSpeed = new MinMax(2f, 4f),
            StartSize = new MinMax(1.5f, 3f), StartColor = Poison.WithAlpha(0.6f), Shape = EmitShape.Sphere, Radius = 5f,
            GravityModifier = -0.2f, FadeOut = true, MaxParticles = 14,
        });
        // Covers y 0 to 8 and is 12 wide against the puddle's scale of 14, so its sides lie a
        // little inside the rim. It hangs on the landed state, which starts inactive, so the
        // flying flask carries no trigger.
        active.Add(new BoxCollider3D { Size = new Vector3(12f, 8f, 12f), Center = new Vector3(0f, 4f, 0f), IsTrigger = true });
        var p = root.Add(new Race3DProjectile { stateFly = fly, stateActive = active, landedClip = landed, flyTimeOut = 1.6f, flyHeight = 40f });
        // The projectile component must exist before this line, because its OnHitTrigger is the
        // handler. The trigger relay sits on the same object as the box collider.
        active.Add(new Race3DTriggerExecute()).onTrigger.Add(p.OnHitTrigger);
        active.SetActive(false);
        return root;
    });

    /// <summary>The cauldron on the far grass that rides with the race and lobs the poison; returns its mouth.</summary>
    public static Transform Launcher(SceneObject level)
    {
        var holder = new SceneObject("Cauldron", level);
        // The position component goes on this holder, while the pot's -40 offset in x sits on a
        // child, so the offset holds wherever the holder is moved.
        holder.Transform.LocalPosition = new Vector3(0f, 0f, Race3DTrack.TrackHalf + 24f);
        holder.Add(new Race3DRelativePosition { useMaxTime = true });
        var pot = new Material("ZombieCauldron") { Color = Color.FromHex("#2A2A30") };
        var brew = new Material("ZombieBrew") { Color = Poison };
        var fire = new Material("ZombieFire") { Color = Color.FromHex("#FF8A2A") };
        var c = new SceneObject("Pot", holder);
        c.Transform.LocalPosition = new Vector3(-40f, 0f, 0f);
        Shape(c, "Body", PrimitiveType.Sphere, new Vector3(0f, 6f, 0f), new Vector3(14f, 11f, 14f), pot);
        Shape(c, "Rim", PrimitiveType.Cylinder, new Vector3(0f, 10.8f, 0f), new Vector3(12f, 0.8f, 12f), pot);
        Shape(c, "Brew", PrimitiveType.Cylinder, new Vector3(0f, 11f, 0f), new Vector3(10.6f, 0.4f, 10.6f), brew);
        foreach (float a in new[] { 0f, 120f, 240f })
        {
            // Turns the angle into radians and sets the legs on a circle of radius 5: (0, 5),
            // (4.33, -2.5) and (-4.33, -2.5) in x and z.
            float r = a * Mathx.Deg2Rad;
            Box(c, "Leg", new Vector3(MathF.Sin(r) * 5f, 1f, MathF.Cos(r) * 5f), new Vector3(1.2f, 2f, 1.2f), pot);
        }
        Shape(c, "Fire", PrimitiveType.Cone, new Vector3(0f, 0.8f, 0f), new Vector3(6f, 3f, 6f), fire);
        var steam = new SceneObject("Steam", c);
        steam.Transform.LocalPosition = new Vector3(0f, 12f, 0f);
        steam.Add(new ParticleSystem
        {
            RateOverTime = 10f, Loop = true, StartLifetime = new MinMax(0.8f, 1.6f), StartSpeed = new MinMax(3f, 6f),
            StartSize = new MinMax(2f, 4f), StartColor = Poison.WithAlpha(0.55f), Shape = EmitShape.Cone, ConeAngle = 15f,
            GravityModifier = -0.3f, FadeOut = true, MaxParticles = 20,
        });
        // An empty marker 3 units above the brew. The scene passes it on as the projectile's start
        // position, and as a child of the pot it follows the cauldron.
        var mouth = new SceneObject("Mouth", c);
        mouth.Transform.LocalPosition = new Vector3(0f, 14f, 0f);
        return mouth.Transform;
    }

    /// <summary>The line zombies cannot pass, drawn as a band of green mist across the track.</summary>
    public static void LineLook(SceneObject line)
    {
        var mist = new Material("ZombieLine") { Color = Poison.WithAlpha(0.22f) };
        var edge = new Material("ZombieLineEdge") { Color = Poison.WithAlpha(0.6f) };
        Box(line, "Mist", new Vector3(0f, 0.05f, 0f), new Vector3(6f, 0.04f, 2 * Race3DTrack.TrackHalf), mist);
        // Sits 0.03 higher than the mist, so its top face clears the mist's and the bright centre
        // stays visible.
        Box(line, "Edge", new Vector3(0f, 0.08f, 0f), new Vector3(0.8f, 0.04f, 2 * Race3DTrack.TrackHalf), edge);
        // One lamp on each side, 2 units outside the track, so the line's ends can be seen without
        // blocking the way.
        foreach (float z in new[] { -Race3DTrack.TrackHalf - 2f, Race3DTrack.TrackHalf + 2f })
            Shape(line, "Lamp", PrimitiveType.Sphere, new Vector3(0f, 6f, z), new Vector3(2.2f), edge);
    }
}
