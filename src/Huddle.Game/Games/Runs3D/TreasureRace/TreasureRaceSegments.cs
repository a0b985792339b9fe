/*
 * Builds the segment templates of the beach race, mixing palm and crab designs made here with
 * obstacles from a shared builder that is given the beach colours. TreasureRaceScene makes one
 * instance and passes the results of Start, Finish, Regular and Easy to the stage. Within a
 * segment x runs along the track and z across it, from -H to H. Palm and Crab add one obstacle
 * each to the segment under construction, and the designs differ in where they put them and the
 * markers.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runs3D.Shared;
using static Huddle.Game.Games.Runs3D.Shared.Race3DLook;
using static Huddle.Game.Games.Runs3D.Shared.Race3DSegments;

namespace Huddle.Game.Games.Runs3D.TreasureRace;

/// <summary>
/// The treasure race's track: its own beach designs (palm groves, crabs scuttling across) among the shared
/// obstacles in beach colours.
/// </summary>
public sealed class TreasureRaceSegments
{
    const float H = Race3DTrack.TrackHalf;
    readonly Race3DSegments shared;
    readonly Material trunk, leaf, crab, crabClaw, eye, sand;

    /// <summary>
    /// The materials are made once here and shared by the palms and crabs of the designs, so
    /// recolouring one changes them all.
    /// </summary>
    public TreasureRaceSegments(Game3DRace race)
    {
        shared = new Race3DSegments(race, TreasureRaceLook.Recolour);
        trunk = new Material("TreasureTrackTrunk") { Color = Color.FromHex("#9A6B3A") };
        leaf = new Material("TreasureTrackLeaf") { Color = Color.FromHex("#4DB356") };
        crab = new Material("TreasureCrab") { Color = Color.FromHex("#E8553A") };
        crabClaw = new Material("TreasureCrabClaw") { Color = Color.FromHex("#C23A24") };
        eye = new Material("TreasureCrabEye") { Color = Color.FromHex("#1E2433") };
        sand = new Material("TreasureTrackSand") { Color = Color.FromHex("#E2C27E") };
    }

    public Template Start() => shared.Start();
    public Template Finish() => shared.Finish();

    /// <summary>
    /// Nothing is kept here, so each call asks for the templates again; the scene calls it once
    /// while building.
    /// </summary>
    public Template[] Regular() => [Palms(), Crabs(), shared.BeetleWave(), shared.Barrels(), shared.Boosters(), shared.Mines(), shared.AntBelt()];

    public Template[] Easy() => [PalmsEasy(), CrabsEasy(), shared.Boosters(), shared.MinesEasy()];

    /// <summary>A grove of palms standing in the track in two staggered rows.</summary>
    Template Palms() => Segment("Palms", s =>
    {
        // Three rows, the middle one shifted by 14, half the spacing of 28, so its palms stand
        // opposite the gaps of the rows before and after.
        foreach (var (x, shift) in new[] { (50f, 0f), (110f, 14f), (170f, 0f) })
        {
            for (float z = -H + 10f + shift; z < H - 6f; z += 28f) Palm(s, x, z);
            // Markers start 14 after the first palm and keep the same spacing, which puts them
            // midway between palms: palms at -H + 10 and -H + 38 have a marker at -H + 24.
            for (float z = -H + 24f + shift; z < H - 6f; z += 28f) Marker(s, x, z);
        }
    });

    Template PalmsEasy() => Segment("PalmsEasy", s =>
    {
        // The open way changes sides: the middle is free at x 70, and at x 150 the palm stands
        // there and the sides are free.
        foreach (float z in new[] { -25f, 25f }) Palm(s, 70f, z);
        Marker(s, 70f, 0f);
        Palm(s, 150f, 0f);
        foreach (float z in new[] { -25f, 25f }) Marker(s, 150f, z);
    });

    /// <summary>Crabs scuttle to and fro across the track; one that catches a racer nips and throws it back.</summary>
    Template Crabs() => Segment("Crabs", s =>
    {
        float[] xs = [40f, 85f, 130f, 175f];
        for (int i = 0; i < xs.Length; i++)
        {
            // Speeds rise from 0.35 to 0.56 and phases from 0 to 1.8, so the four crabs don't
            // cross in step.
            Crab(s, xs[i], 0.35f + i * 0.07f, i * 0.6f);
            Marker(s, xs[i] - 12f, i % 2 == 0 ? -28f : 28f);
        }
        foreach (float z in new[] { -32f, 32f }) shared.Crate(s, 108f, z, 9f);
    });

    Template CrabsEasy() => Segment("CrabsEasy", s =>
    {
        Crab(s, 70f, 0.3f, 0f);
        Crab(s, 150f, 0.3f, 1f);
        foreach (var (x, z) in new[] { (60f, -28f), (60f, 28f), (140f, 0f) }) Marker(s, x, z);
    });

    void Palm(SceneObject s, float x, float z)
    {
        Shape(s, "PalmTrunk", PrimitiveType.Cylinder, new Vector3(x, 7f, z), new Vector3(3f, 7f, 3f), trunk);
        var blocker = new SceneObject("PalmBlock", s);
        blocker.Transform.LocalPosition = new Vector3(x, 5f, z);
        // The collider is slightly wider than the trunk, 3.4 against 3, and ends at 10, below the
        // fronds at 14. Zero friction lets a racer slide along it rather than stick.
        blocker.Add(new BoxCollider3D { Size = new Vector3(3.4f, 10f, 3.4f), Friction = 0f });
        Shape(s, "PalmMound", PrimitiveType.Sphere, new Vector3(x, 0f, z), new Vector3(7f, 1.6f, 7f), sand);
        for (int k = 0; k < 5; k++)
        {
            // Five fronds 72 degrees apart close the circle. Each centre is 3.5 out and half the
            // length is 4, so the inner ends meet over the trunk.
            var f = Box(s, "PalmFrond", new Vector3(x, 14f, z) + Vector3.Transform(new Vector3(3.5f, 0f, 0f), Rotation.Euler(0f, k * 72f, 0f)), new Vector3(8f, 0.4f, 2.2f), leaf);
            f.Transform.LocalRotation = Rotation.Euler(0f, k * 72f, -20f);
        }
    }

    /// <summary>A crab on its own beat between the fences.</summary>
    void Crab(SceneObject s, float x, float speed, float phase)
    {
        // The lane carries the crab's place along the track, so the mover's two end points keep x
        // at 0 and differ only in z.
        var lane = new SceneObject("CrabLane", s);
        lane.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var c = new SceneObject("Crab", lane);
        Shape(c, "Shell", PrimitiveType.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(7f, 3.4f, 5.5f), crab);
        foreach (float side in new[] { -1f, 1f })
        {
            // Claws and eyes sit at negative x, facing the racers, who run towards +x; side
            // mirrors them across the body.
            Shape(c, "Claw", PrimitiveType.Sphere, new Vector3(-3.6f, 2.4f, side * 3.2f), new Vector3(2.6f, 1.8f, 2f), crabClaw);
            Shape(c, "Eye", PrimitiveType.Sphere, new Vector3(-2.4f, 4.2f, side * 1.1f), new Vector3(0.8f), eye);
            for (int l = 0; l < 3; l++)
                Box(c, "Leg", new Vector3(0.6f + l * 1.3f, 0.8f, side * 3.2f), new Vector3(0.4f, 1.6f, 2.2f), crabClaw);
        }
        c.Add(new BlobShadow { Size = 7f, Opacity = 0.3f });
        c.Add(new BoxCollider3D { Size = new Vector3(8f, 5f, 8f), Center = new Vector3(0f, 2.5f, 0f), IsTrigger = true });
        // The hit points along -x, back down the track.
        c.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1300f, clipHit = TreasureRaceSounds.Snap });
        // The beat ends 7 short of each track edge; with the trigger reaching 4 from the centre, 3
        // units stay free there.
        c.Add(new Race3DObjMover { posA = new Vector3(0f, 0f, -H + 7f), posB = new Vector3(0f, 0f, H - 7f), speed = speed, useSinLerp = true, time = phase });
    }
}
