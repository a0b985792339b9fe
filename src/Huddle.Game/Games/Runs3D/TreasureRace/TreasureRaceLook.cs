/*
 * Holds the beach race's colours and builds its scenery and props from primitive shapes.
 * TreasureRaceScene hands Ground and Scenery to the shared ground builder, while the track's
 * segments take Recolour. Treasure and Pedestal each return what they build, and
 * Race3DBonusTreasure joins the two at a restart by moving the chest over the pedestal. Scenery
 * draws no random numbers: offsets come from a palm counter, so the same ground range gives the
 * same beach.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runs3D.Shared;
using static Huddle.Game.Games.Runs3D.Shared.Race3DLook;

namespace Huddle.Game.Games.Runs3D.TreasureRace;

/// <summary>The treasure race's island beach: sand between the sea, bamboo fences, palms, and the treasure chest.</summary>
public static class TreasureRaceLook
{
    /// <summary>
    /// Gold colours the chest's bands and lock and also the countdown number over it, so a change
    /// here shows in both.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#7FD6F0"), Gold = Color.FromHex("#FFC93C");

    /// <summary>
    /// The two grass slots hold sea blues, so what the shared ground colours as grass reads as
    /// water here.
    /// </summary>
    public static readonly GroundColours Ground = new(
        Track: Color.FromHex("#F0D89A"), Stripe: Color.FromHex("#FFF3CF"), Grass: Color.FromHex("#2BA6C9"),
        GrassDark: Color.FromHex("#4FC3DE"), Fence: Color.FromHex("#B8893E"), Rail: Color.FromHex("#D9C58F"));

    /// <summary>The shared obstacles on the beach: driftwood crates, sandstone, crabs for beetles, turtles for ants.</summary>
    public static readonly Dictionary<string, Color> Recolour = new()
    {
        ["RaceCrate"] = Color.FromHex("#A8763E"), ["RaceCrateEdge"] = Color.FromHex("#5E3D1C"),
        ["RaceStone"] = Color.FromHex("#D8B98A"), ["RaceStoneTop"] = Color.FromHex("#EBD3A8"),
        ["RaceTnt"] = Color.FromHex("#3A2A1E"), ["RaceGold"] = Color.FromHex("#FFC93C"),
        ["RaceBeetle"] = Color.FromHex("#A8321E"), ["RaceBeetleShell"] = Color.FromHex("#E8553A"),
        ["RaceAnt"] = Color.FromHex("#3F6B3A"), ["RaceAntGlow"] = Color.FromHex("#6FCF5A"),
        ["RaceBoost"] = Color.FromHex("#37C8E8"), ["RaceBanner"] = Color.FromHex("#2E3A59"),
        ["RaceMover"] = Color.FromHex("#2E7D8C"), ["RacePost"] = Color.FromHex("#6B4A22"),
    };

    /// <summary>Palms and rocks on the dunes beyond the fences, a few sails on the sea, by a fixed pattern.</summary>
    public static void Scenery(SceneObject root)
    {
        var trunk = new Material("TreasurePalmTrunk") { Color = Color.FromHex("#9A6B3A") };
        var leaf = new Material("TreasurePalmLeaf") { Color = Color.FromHex("#3FA34D") };
        var leaf2 = new Material("TreasurePalmLeaf2") { Color = Color.FromHex("#5CBF5A") };
        var dune = new Material("TreasureDune") { Color = Color.FromHex("#EBCB86") };
        var rock = new Material("TreasureRock") { Color = Color.FromHex("#9C8B78") };
        var hull = new Material("TreasureHull") { Color = Color.FromHex("#7A4E2D") };
        var sail = new Material("TreasureSail") { Color = Color.FromHex("#FFF8E6") };
        // A strip of beach beyond the far fence for the palms to stand on.
        Box(root, "Beach", new Vector3((GroundFrom + GroundTo) / 2f, -0.06f, Race3DTrack.TrackHalf + 30f), new Vector3(GroundTo - GroundFrom, 0.1f, 50f), dune);
        // The near strip runs from 2 to 14 units outside the track edge, the far one from 5 to 55.
        // Both have their top at y -0.01, just under ground level.
        Box(root, "BeachNear", new Vector3((GroundFrom + GroundTo) / 2f, -0.06f, -Race3DTrack.TrackHalf - 8f), new Vector3(GroundTo - GroundFrom, 0.1f, 12f), dune);
        int i = 0;
        // One palm every 33 units; i counts them and feeds the remainders below, which scatter
        // things without a random source.
        for (float x = GroundFrom; x < GroundTo; x += 33f, i++)
        {
            // The remainder is 0 to 33, so palms stand 12 to 45 units past the track edge, inside
            // the far strip. For i = 0, 1, 2 it gives 0, 29, 24.
            float z = Race3DTrack.TrackHalf + 12f + (i * 29 % 34);
            var p = new SceneObject("Palm", root);
            p.Transform.LocalPosition = new Vector3(x + (i * 11 % 15), 0f, z);
            // Even palms lean towards +x and odd ones towards -x, by 8 to 17: i = 1 gives -(8 + 7)
            // = -15.
            float lean = (i % 2 == 0 ? 1f : -1f) * (8f + i * 7 % 10);
            for (int k = 0; k < 4; k++)
            {
                // The sideways shift grows with the square of k, which bends the trunk instead of
                // slanting it. Centres are 4.6 apart while each piece is 4.8 tall, so neighbours
                // overlap by 0.2 and leave no gap.
                var seg = Shape(p, "Trunk", PrimitiveType.Cylinder, new Vector3(lean * 0.04f * k * k, 2.5f + k * 4.6f, 0f), new Vector3(1.8f - k * 0.15f, 2.4f, 1.8f - k * 0.15f), trunk);
                seg.Transform.LocalRotation = Rotation.Euler(0f, 0f, -lean * 0.3f * k / 3f);
            }
            // The factor 0.36 is 0.04 * 3 * 3, the shift of the last trunk piece, so the two must
            // change together or the crown leaves the trunk.
            var top = new Vector3(lean * 0.36f, 18.5f, 0f);
            for (int k = 0; k < 6; k++)
            {
                var f = Box(p, "Frond", top, new Vector3(11f, 0.4f, 2.6f), k % 2 == 0 ? leaf : leaf2);
                f.Transform.LocalRotation = Rotation.Euler(0f, k * 60f, -22f);
                // A box turns about its own centre, so the position given above is replaced: the
                // centre moves 4.5 out along the frond's heading and 1.2 down, which leaves the
                // inner end at the crown.
                f.Transform.LocalPosition = top + Vector3.Transform(new Vector3(4.5f, -1.2f, 0f), Rotation.Euler(0f, k * 60f, 0f));
            }
            if (i % 3 == 1) Shape(root, "Rock", PrimitiveType.Sphere, new Vector3(x + 14f, 0.6f, -Race3DTrack.TrackHalf - 8f), new Vector3(7f, 3.4f, 5f), rock);
            // Boats come at i = 3, 10, 17 and so on, 110 to 149 units past the track edge, well
            // beyond the far strip's end at 55.
            if (i % 7 == 3)
            {
                var boat = new SceneObject("Boat", root);
                boat.Transform.LocalPosition = new Vector3(x, 0f, Race3DTrack.TrackHalf + 110f + (i * 13 % 40));
                Box(boat, "Hull", new Vector3(0f, 1.5f, 0f), new Vector3(22f, 4f, 7f), hull);
                Box(boat, "Mast", new Vector3(0f, 12f, 0f), new Vector3(0.8f, 18f, 0.8f), hull);
                Box(boat, "Sail", new Vector3(1.5f, 13f, 0f), new Vector3(9f, 12f, 0.3f), sail);
            }
        }
    }

    /// <summary>A small chest of gold with a gem on its lid and a sparkle, sized for a racer's hand.</summary>
    public static SceneObject Treasure(SceneObject parent)
    {
        var wood = new Material("TreasureChest") { Color = Color.FromHex("#B0743A") };
        var band = new Material("TreasureBand") { Color = Gold };
        var gem = new Material("TreasureGem") { Color = Color.FromHex("#E8413C") };
        // The root's origin is the centre of the box, and it is the point Race3DBonusTreasure
        // places on the carrier's hand.
        var root = new SceneObject("Treasure", parent);
        root.Transform.LocalScale = new Vector3(1.3f);
        var body = new SceneObject("Chest", root);
        Box(body, "Box", new Vector3(0f, 0f, 0f), new Vector3(4.4f, 3f, 3f), wood);
        // Turned by 90 degrees, the cylinder lies along x with the box's length of 4.4. Its axis
        // is level with the box's top, so only the upper half shows, as a rounded lid.
        Shape(body, "Lid", PrimitiveType.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(3f, 2.2f, 3f), wood).Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        // The bands are 3.1 deep against the box's 3, so they stand out 0.05 at front and back
        // instead of sharing its faces.
        Box(body, "BandL", new Vector3(-1.4f, 0.5f, 0f), new Vector3(0.4f, 4.2f, 3.1f), band);
        Box(body, "BandR", new Vector3(1.4f, 0.5f, 0f), new Vector3(0.4f, 4.2f, 3.1f), band);
        Box(body, "Lock", new Vector3(0f, 0.9f, -1.55f), new Vector3(0.9f, 1.1f, 0.2f), band);
        Shape(body, "Gem", PrimitiveType.Sphere, new Vector3(0f, 3f, 0f), new Vector3(1f), gem);
        var sparkle = new SceneObject("Sparkle", root);
        sparkle.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        // At 7 a second and at most 0.8 seconds of life about six sparks are alive at once, under
        // the cap of 10; raising the rate or lifetime much needs a higher cap.
        sparkle.Add(new ParticleSystem
        {
            RateOverTime = 7f, Loop = true, StartLifetime = new MinMax(0.4f, 0.8f), StartSpeed = new MinMax(1f, 3f),
            StartSize = new MinMax(0.6f, 1.2f), StartColor = Color.FromHex("#FFF3A0"), Shape = EmitShape.Sphere, Radius = 2.5f,
            GravityModifier = -0.1f, FadeOut = true, MaxParticles = 10,
        });
        root.Add(new BlobShadow { Size = 4f, Opacity = 0.3f, GroundHeight = 0f });
        return root;
    }

    /// <summary>The sandstone pedestal at the start where the treasure waits for the race to begin.</summary>
    public static Transform Pedestal(SceneObject level, Vector3 at)
    {
        var stone = new Material("TreasurePedestal") { Color = Color.FromHex("#D8B98A") };
        var top = new Material("TreasurePedestalTop") { Color = Color.FromHex("#EBD3A8") };
        var o = new SceneObject("Pedestal", level);
        o.Transform.LocalPosition = at;
        Shape(o, "Column", PrimitiveType.Cylinder, new Vector3(0f, 2f, 0f), new Vector3(5f, 2f, 5f), stone);
        // The slab reaches from 3.8 to 4.6. The chest waits at height 6.5 and its scaled box
        // reaches 1.95 below that, to 4.55, so it rests on the slab; a change to either height
        // must be matched in TreasureRaceScene.StartHeight.
        Shape(o, "Top", PrimitiveType.Cylinder, new Vector3(0f, 4.2f, 0f), new Vector3(6.5f, 0.4f, 6.5f), top);
        // The chest takes only x and z from this transform, so raising the pedestal doesn't raise
        // the chest.
        return o.Transform;
    }
}
