/*
 * Supplies the track pieces of the race: start, finish, and the regular and easy lists that the
 * scene passes to the stage. Its own grave and hand designs are mixed with obstacles from a shared
 * Race3DSegments, built with the graveyard colours. Each design places its obstacles with Grave or
 * Hand and then sets Markers in the gaps between them, so the two sets of coordinates must be
 * changed together. In a segment x runs along the track and z across it, with 0 in the middle.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runs3D.Shared;
using static Huddle.Game.Games.Runs3D.Shared.Race3DLook;
using static Huddle.Game.Games.Runs3D.Shared.Race3DSegments;

namespace Huddle.Game.Games.Runs3D.ZombieRace;

/// <summary>
/// The zombie race's track: its own graveyard designs (rows of grave stones, hands that grab from open graves)
/// among the shared obstacles in graveyard colours.
/// </summary>
public sealed class ZombieRaceSegments
{
    const float H = Race3DTrack.TrackHalf;
    readonly Race3DSegments shared;
    readonly Material grave, graveTop, earth, skin, sleeve;

    /// <summary>
    /// Creates the materials once, so the designs share them. The race object is needed only by the
    /// shared segments.
    /// </summary>
    public ZombieRaceSegments(Game3DRace race)
    {
        shared = new Race3DSegments(race, ZombieRaceLook.Recolour);
        grave = new Material("ZombieTrackGrave") { Color = Color.FromHex("#8A919C") };
        graveTop = new Material("ZombieTrackGraveTop") { Color = Color.FromHex("#A9B0BA") };
        earth = new Material("ZombieTrackEarth") { Color = Color.FromHex("#3B2E24") };
        skin = new Material("ZombieTrackHand") { Color = ZombieRaceLook.ZombieSkin };
        sleeve = new Material("ZombieTrackSleeve") { Color = Color.FromHex("#4A3B5C") };
    }

    public Template Start() => shared.Start();
    public Template Finish() => shared.Finish();

    /// <summary>
    /// Two own designs and five shared ones. A new design must be added to this list or the easy
    /// one to reach the stage.
    /// </summary>
    public Template[] Regular() => [Graveyard(), Hands(), shared.Barrels(), shared.Gates(), shared.Storm(), shared.AntBelt(), shared.Movers()];

    public Template[] Easy() => [GraveyardEasy(), HandsEasy(), shared.AntBelt(), shared.Boosters()];

    /// <summary>Three staggered rows of grave stones: the gaps between them are the way through.</summary>
    Template Graveyard() => Segment("Graveyard", s =>
    {
        float[] xs = [40f, 100f, 160f];
        for (int row = 0; row < xs.Length; row++)
        {
            // The middle row moves sideways by 11, half the 22 spacing, so its stones stand in
            // line with the gaps of the rows before and after it.
            float shift = row % 2 == 0 ? 0f : 11f;
            // Stones are 9 wide and 22 apart, which leaves gaps of 13.
            for (float z = -H + 8f + shift; z < H - 4f; z += 22f) Grave(s, xs[row], z);
            // Starts 11 after the first stone, so each marker falls in the middle of a gap.
            for (float z = -H + 19f + shift; z < H - 4f; z += 22f) Marker(s, xs[row], z);
        }
    });

    Template GraveyardEasy() => Segment("GraveyardEasy", s =>
    {
        // Stones 30 apart leave gaps of 21, wider than the 13 of the regular design, with markers
        // halfway at -15 and 15.
        foreach (float z in new[] { -30f, 0f, 30f }) Grave(s, 70f, z);
        foreach (float z in new[] { -15f, 15f }) Marker(s, 70f, z);
        foreach (float z in new[] { -15f, 15f }) Grave(s, 150f, z);
        foreach (float z in new[] { -35f, 0f, 35f }) Marker(s, 150f, z);
    });

    /// <summary>Open graves across the track where hands shoot up and knock back whoever runs over them.</summary>
    Template Hands() => Segment("Hands", s =>
    {
        int i = 0;
        // The running index becomes each hand's beat, so neighbours in the list rise at different
        // times.
        foreach (var (x, z) in new[] { (40f, -30f), (40f, 8f), (90f, -10f), (90f, 30f), (140f, -34f), (140f, 0f), (180f, 22f) })
            Hand(s, x, z, i++);
        // Each marker shares its x with a row of hands and stays at least 18 units from the
        // nearest one.
        foreach (var (x, z) in new[] { (40f, -11f), (40f, 28f), (90f, 10f), (90f, -30f), (140f, 18f), (180f, -10f) }) Marker(s, x, z);
    });

    Template HandsEasy() => Segment("HandsEasy", s =>
    {
        int i = 0;
        foreach (var (x, z) in new[] { (70f, -20f), (70f, 20f), (150f, 0f) }) Hand(s, x, z, i++);
        foreach (var (x, z) in new[] { (70f, 0f), (150f, -25f), (150f, 25f) }) Marker(s, x, z);
    });

    void Grave(SceneObject s, float x, float z)
    {
        // Only the slab is made solid; the rounded top and the cross are added without that flag.
        Box(s, "Grave", new Vector3(x, 5f, z), new Vector3(3f, 10f, 9f), grave, solid: true);
        var top = Shape(s, "GraveTop", PrimitiveType.Cylinder, new Vector3(x, 10f, z), new Vector3(9f, 3f, 9f), graveTop);
        top.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        // The slab's near face is at x - 1.5, so the cross stands slightly proud of it on the side
        // racers come from.
        Box(s, "Cross", new Vector3(x - 1.6f, 6f, z), new Vector3(0.3f, 4f, 1f), earth);
        Box(s, "CrossBar", new Vector3(x - 1.6f, 6.8f, z), new Vector3(0.3f, 1f, 3f), earth);
    }

    /// <summary>A grave with a hand that rises and sinks on its own beat; the raised hand stuns and throws back.</summary>
    void Hand(SceneObject s, float x, float z, int beat)
    {
        var root = new SceneObject("OpenGrave", s);
        root.Transform.LocalPosition = new Vector3(x, 0f, z);
        Box(root, "Hole", new Vector3(0f, 0.03f, 0f), new Vector3(9f, 0.05f, 11f), earth);
        var hand = new SceneObject("Hand", root);
        Shape(hand, "Arm", PrimitiveType.Cylinder, new Vector3(0f, 3f, 0f), new Vector3(2.2f, 3f, 2.2f), sleeve);
        Shape(hand, "Palm", PrimitiveType.Sphere, new Vector3(0f, 6.8f, 0f), new Vector3(3.4f, 2.6f, 2f), skin);
        for (int f = 0; f < 4; f++)
            Shape(hand, "Finger", PrimitiveType.Capsule, new Vector3(-1.2f + f * 0.8f, 8.6f, 0f), new Vector3(0.55f, 1.2f, 0.55f), skin);
        // The trigger is on the moving hand, not the hole. Sunk by 9.5, its top at 8 lies 1.5
        // below the ground, so a lowered hand cannot be touched by a racer running over it.
        hand.Add(new BoxCollider3D { Size = new Vector3(6f, 8f, 6f), Center = new Vector3(0f, 4f, 0f), IsTrigger = true });
        // The direction is -x, back down the track.
        hand.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1300f, clipHit = ZombieRaceSounds.Groan });
        // Beats start 0.55 apart, wrapped at 2: beats 0 to 4 give 0, 0.55, 1.1, 1.65 and 0.2.
        hand.Add(new Race3DObjMover { posA = new Vector3(0f, -9.5f, 0f), posB = Vector3.Zero, speed = 0.45f, useSinLerp = true, time = beat * 0.55f % 2f });
    }
}
