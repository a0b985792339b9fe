/*
 * Builds a small 3D stage where four characters circle, dance and take pretend hits, with buttons
 * that change their stored looks. Build seeds the profiles before it spawns the characters, then
 * hands each one to Sandbox3DDirector by seat. The director's Tick derives every position from one
 * shared angle and runs separate timers for the walk and dance phases, the hits and the camera
 * shake. The buttons write only to PlayerData; SandboxDresser listens there and redresses its
 * character when hair or hat changes.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Dev.Sandbox3D;

/// <summary>
/// A development scene for the 3D characters: four seats' characters dressed from the profile walk in circles
/// and dance, with emotions, HP bars, popups, camera follow and shake. Buttons step each seat's stored looks,
/// which repaint the characters at once. Not in the catalogue.
/// </summary>
public static class Sandbox3DScene
{
    public const string Name = "sandbox3d";

    /// <summary>
    /// Smaller than the 4.9 radius of the posts in Arena, so the walkers stay inside them.
    /// </summary>
    public const float CircleRadius = 3.1f;        // world units: where the four walk
    /// <summary>
    /// A full lap takes 15 seconds of walking; one walk phase of 7 seconds covers 168 degrees.
    /// </summary>
    public const float WalkDegreesPerSecond = 24f; // around the circle
    public const float WalkSeconds = 7f;           // then they stop and dance
    public const float DanceSeconds = 4.5f;
    public const float HitEverySeconds = 1.7f;
    public const float ShakeEverySeconds = 6f;
    public static readonly Vector3 CameraOffset = new(0, 5.4f, -8.8f);
    /// <summary>
    /// Over the 8.8 units back to the focus, a 27 degree pitch drops about 4.5 from a height of
    /// 5.4, so the view centres about 0.9 above the focus's origin.
    /// </summary>
    public const float CameraPitch = 27f;

    public static void Build()
    {
        LevelSelection.InitLocalizationOnce(LanguageHolder.Shipped);
        var kit = CharacterKit.Shared;
        // Runs before the characters spawn, so they are dressed from the seeded values the first
        // time.
        SeedShowcaseLooks(kit);

        var root = new SceneObject("Sandbox3D");
        var level = new SceneObject("Level", root);
        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(52, -38, 0);
        sun.Add(new Light { Intensity = 0.9f });
        RenderSettings.AmbientColor = new Color(0.5f, 0.55f, 0.65f);
        Arena(level);

        var focus = new SceneObject("Focus", root);
        focus.Add(new Sway { degrees = 16f, period = 14f });
        var rig = new SceneObject("CameraRig", root);
        rig.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);
        rig.Add(new CameraFollow3D { target = focus.Transform, offset = CameraOffset, rotation_speed = 30f });
        // The camera is a child of the rig: the follow works on the parent and the shake sits on
        // the child, so each has its own object.
        var camObj = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        camObj.Add(new Camera { FieldOfView = 50f, BackgroundColor = Color.FromHex("#8FCBF2") });
        camObj.Add(new CameraShake { waveMultiplier = 5f, timeout = 0.6f });

        var canvas = ShellUi.Canvas("Canvas", 10, root);
        var holder = ShellUi.Stretched("Level2D", canvas);
        root.Add(new Game3DScene
        {
            _level_holder = level.Transform,
            _level_2dholder = holder.Rect(),
            popup_template = new Template("Popup3D", Popup3D),
            popup_2dtemplate = new Template("Popup2D", Popup2D),
        });

        var director = root.Add(new Sandbox3DDirector { kit = kit });
        for (int seat = 0; seat < 4; seat++)
        {
            // Spawned undressed because the SandboxDresser added below dresses it in OnBegin.
            var info = kit.Spawn(seat, level, dress: false);
            info.Object.Name = "Seat" + seat;
            // Goes on the character's own object, where OnCreate looks for CharacterInfo. The seat
            // is set before Add, so the dresser subscribes to the right profile.
            info.Object.Add(new SandboxDresser { seat = seat, hats = kit.Hats });
            director.characters[seat] = info;
        }
        Buttons(canvas, kit);
    }

    /// <summary>A fresh profile dresses every seat alike; give each seat its own look so the scene shows the range.</summary>
    static void SeedShowcaseLooks(CharacterKit kit)
    {
        // All four seats are checked before anything is written: one changed look on any seat
        // leaves every profile as it is. The seeded looks themselves also stop a second seeding.
        for (int seat = 0; seat < 4; seat++)
        {
            var d = PlayerData.GetPlayerData(seat);
            if (d.player_wear.value != "default" || d.player_hat.value != "default" || d.player_hair.value != "default"
                || d.player_model.value != 0 || d.player_dance_id.value != "default") return;
        }
        // The arrays are read by seat, so each needs four entries. Seat 1, for example, gets the
        // star top, the default hat, bob hair, the hop dance and model 1.
        string[] wear = ["stripes", "star", "hoodie", "zigzag"];
        string[] hats = ["cap", "default", "party", "crown"];
        string[] hairs = ["spiky", "bob", "default", "afro"];
        string[] dances = ["default", "hop", "spin", "floss"];
        int[] models = [0, 1, 0, 1];
        int[] skins = [0, 2, 1, 4];
        int[] hairColours = [1, 3, 2, 0];
        for (int seat = 0; seat < 4; seat++)
        {
            var d = PlayerData.GetPlayerData(seat);
            d.player_wear.value = wear[seat];
            d.player_hat.value = hats[seat];
            d.player_hair.value = hairs[seat];
            d.player_dance_id.value = dances[seat];
            d.player_model.value = models[seat];
            d.player_skin_colour.value = skins[seat];
            d.player_hair_colour.value = hairColours[seat];
        }
    }

    static void Arena(SceneObject level)
    {
        var grass = Texture.Generate("sandbox/grass", 64, 64, (u, v) =>
        {
            // The product of sines stays within -1 and 1, so n runs from 0.86 to 1.0 and only
            // darkens the base green, keeping each channel in range.
            float n = 0.93f + 0.07f * MathF.Sin(u * 40f + MathF.Sin(v * 23f) * 2f) * MathF.Sin(v * 37f);
            return new Color(0.42f * n, 0.7f * n, 0.34f * n);
        });
        var groundMat = new Material("Grass") { Texture = grass };
        groundMat.SetTextureScale(Material.MainTexture, new Vector2(6, 6));
        var ground = new SceneObject("Ground", level);
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        ground.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), groundMat));

        var props = new SceneObject("Props", level);
        // The three discs overlap and share one thickness, so each smaller one sits 0.005 higher;
        // at equal heights their top faces would flicker against each other.
        RigParts.Piece(props, "Stage", RigParts.Cylinder, new Vector3(0, 0.005f, 0), new Vector3(9.4f, 0.01f, 9.4f), RigParts.Plain(Color.FromHex("#E8D3A8")));
        RigParts.Piece(props, "Ring", RigParts.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(7.6f, 0.01f, 7.6f), RigParts.Plain(Color.FromHex("#DDBF86")));
        RigParts.Piece(props, "Centre", RigParts.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(4.6f, 0.01f, 4.6f), RigParts.Plain(Color.FromHex("#E8D3A8")));
        // The fixed seed gives the same layout on each build. Bushes draw one number and trees
        // two, so changing which slots are bushes shifts everything after them.
        var rnd = new RandomSource(7);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14f + 0.2f;
            // Gives radii from 7.6 to 9.6, well outside the posts.
            float r = 8.2f + rnd.Float(-0.6f, 1.4f);
            var at = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            // Slots 2, 5, 8 and 11 become bushes and the other ten become trees.
            if (i % 3 == 2)
            {
                RigParts.Piece(props, "Bush" + i, RigParts.Sphere, at + new Vector3(0, 0.35f, 0), new Vector3(1.3f, 0.9f, 1.2f), RigParts.Plain(Color.FromHex("#3E9B4F")));
                continue;
            }
            // One factor scales the trunk's height, the crown's height and the crown's size, so a
            // tree keeps its proportions.
            float h = rnd.Float(0.9f, 1.4f);
            RigParts.Piece(props, "Trunk" + i, RigParts.Cylinder, at + new Vector3(0, 0.6f * h, 0), new Vector3(0.3f, 0.6f * h, 0.3f), RigParts.Plain(Color.FromHex("#8A5A36")));
            RigParts.Piece(props, "Crown" + i, RigParts.Sphere, at + new Vector3(0, 1.7f * h, 0), new Vector3(1.5f * h), RigParts.Plain(Color.FromHex(i % 2 == 0 ? "#4CAF50" : "#66BB3A")));
        }
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24f;
            var at = new Vector3(MathF.Sin(a) * 4.9f, 0.18f, MathF.Cos(a) * 4.9f);
            // The posts stand 15 degrees apart. Their number is even, so white and red still
            // alternate where post 23 meets post 0.
            RigParts.Piece(props, "Post" + i, RigParts.Cylinder, at, new Vector3(0.14f, 0.18f, 0.14f), RigParts.Plain(Color.FromHex(i % 2 == 0 ? "#FFFFFF" : "#E8413C")));
        }
        // Comes last because it works on what is under props by now; a piece added later would
        // miss the merge.
        StaticMerge.Combine(props);
    }

    static SceneObject Popup3D()
    {
        var o = new SceneObject("Popup3D");
        var t = o.Add(new TextMesh { CharacterSize = 0.5f, FaceCamera = true });
        o.Add(new Popup3DText { text_mesh = t, velocity = new Vector3(0, 1.2f, 0) });
        return o;
    }

    static SceneObject Popup2D()
    {
        var o = UI.Create("Popup2D", null, new Vector2(200, 60));
        // Not a raycast target, so a popup drifting over the buttons does not take their clicks.
        var t = o.Add(new Text { FontSize = 40, RaycastTarget = false });
        o.Add(new Popup2DText { text = t, velocity = new Vector3(0, 90, 0) });
        return o;
    }

    static void Buttons(SceneObject canvas, CharacterKit kit)
    {
        // Five buttons centre at 0.1, 0.3, 0.5, 0.7 and 0.9 of the 1080 width, 216 apart, which
        // leaves gaps of 26 between buttons 190 wide.
        var bar = ShellUi.Anchored("Looks", canvas, new Vector2(0.5f, 0f), new Vector2(1080, 70), new Vector2(0, 50));
        (string key, Action act)[] buttons =
        [
            ("Sandbox3D.Cloth", () => Step(s => PlayerData.GetPlayerData(s).player_wear, kit.Clothes.objects!.Select(c => c!.id).ToArray())),
            ("Sandbox3D.Hair", () => Step(s => PlayerData.GetPlayerData(s).player_hair, kit.Hairs.objects!.Select(c => c!.id).ToArray())),
            ("Sandbox3D.Hat", () => Step(s => PlayerData.GetPlayerData(s).player_hat, kit.Hats.objects!.Select(c => c!.id).ToArray())),
            ("Sandbox3D.Colour", () => StepInt(s => PlayerData.GetPlayerData(s).player_cloth_colour, kit.Colours.cloth_colours.Length)),
            ("Sandbox3D.Dance", () => Step(s => PlayerData.GetPlayerData(s).player_dance_id, kit.Dances.objects!.Select(c => c!.id).ToArray())),
        ];
        for (int i = 0; i < buttons.Length; i++)
            ShellUi.Button(bar, "Button" + i, buttons[i].key, new Vector2((i + 0.5f) / buttons.Length, 0.5f), new Vector2(190, 60), Vector2.Zero,
                ShellUi.PanelColor, buttons[i].act, 26f);
    }

    /// <summary>Every seat moves one entry on in a list of stored ids.</summary>
    static void Step(Func<int, PlayerDataValueString> value, string[] ids)
    {
        for (int seat = 0; seat < 4; seat++)
        {
            var v = value(seat);
            int at = Array.IndexOf(ids, v.value);
            // The last id wraps to the first, and a stored id missing from the list gives -1 and
            // so also moves to the first. The list must not be empty, or the remainder divides by
            // zero.
            v.value = ids[(at + 1) % ids.Length];
        }
    }

    static void StepInt(Func<int, PlayerDataValueInt> value, int count)
    {
        for (int seat = 0; seat < 4; seat++)
        {
            var v = value(seat);
            // With a count of 6, a stored 5 goes back to 0. The count must be above zero.
            v.value = (v.value + 1) % count;
        }
    }
}

/// <summary>Turns its object to and fro about the vertical on game time, so the following camera has a turn to follow.</summary>
public sealed class Sway : Component
{
    public float degrees;
    public float period = 10f;
    float t;

    public override void Tick()
    {
        t += Time.DeltaTime;
        // With 16 degrees and a period of 14, the yaw reaches 16 at 3.5 seconds, 0 at 7 and -16 at
        // 10.5. The period must not be zero, and pitch and roll are overwritten with 0.
        Transform.EulerAngles = new Vector3(0, degrees * MathF.Sin(t * MathF.Tau / period), 0);
    }
}

/// <summary>Puts the seat's stored hair and hat back on whenever either changes.</summary>
public sealed class SandboxDresser : Component
{
    public int seat;
    public ListHats? hats;
    CharacterInfo? info;

    public override void OnCreate() => info = GetComponent<CharacterInfo>();

    /// <summary>
    /// The change events report only later edits, so the first dressing has to be done here.
    /// </summary>
    public override void OnBegin() => Redress();

    public override void OnActivated()
    {
        var d = PlayerData.GetPlayerData(seat);
        d.player_hair.on_changed += Redress;
        d.player_hat.on_changed += Redress;
    }

    public override void OnDeactivated()
    {
        // Removes the handlers from the same values OnActivated used, so seat must not change
        // while the component is active. Without this the profile would go on calling a
        // deactivated dresser.
        var d = PlayerData.GetPlayerData(seat);
        d.player_hair.on_changed -= Redress;
        d.player_hat.on_changed -= Redress;
    }

    void Redress() => info?.DressFromProfile(seat, hats);
}

/// <summary>Walks the four around the circle, stops them to dance, and keeps the overhead display busy.</summary>
public sealed class Sandbox3DDirector : Component
{
    public CharacterKit? kit;
    public readonly CharacterInfo?[] characters = new CharacterInfo?[4];
    /// <summary>
    /// Fractions of a full bar, from 0 to 1, by seat.
    /// </summary>
    readonly float[] hp = [1f, 1f, 1f, 1f];
    /// <summary>
    /// Seconds since the last switch between walking and dancing.
    /// </summary>
    float phase;
    bool dancing;
    float hitTimer = 0.9f;
    float shakeTimer = 2.5f;
    float angle;
    int nextHit;

    public override void OnBegin()
    {
        for (int s = 0; s < 4; s++) characters[s]?.SetEmotionIdea();
        hitTimer = 0.5f;
        // Puts the four in their places, standing still, before the first tick.
        Place(0f);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        phase += dt;
        if (!dancing && phase >= Sandbox3DScene.WalkSeconds) SetDancing(true);
        else if (dancing && phase >= Sandbox3DScene.DanceSeconds) SetDancing(false);
        // The angle holds still during the dance, so the walk resumes from where it stopped.
        if (!dancing) angle += Sandbox3DScene.WalkDegreesPerSecond * dt;
        // Called while dancing too, because the dancers' heading follows the swaying camera.
        Place(dancing ? 0f : 1f);

        hitTimer -= dt;
        if (hitTimer <= 0f)
        {
            hitTimer = Sandbox3DScene.HitEverySeconds;
            Hit(nextHit);
            // The turn passes on even when Hit does nothing, so a seat due during a dance is
            // skipped until the next round.
            nextHit = (nextHit + 1) % 4;
        }
        shakeTimer -= dt;
        if (shakeTimer <= 0f)
        {
            shakeTimer = Sandbox3DScene.ShakeEverySeconds;
            Game3DScene.ShakeCamera(new Vector3(0.25f, 0.18f, 0f));
        }
    }

    void SetDancing(bool on)
    {
        dancing = on;
        phase = 0f;
        for (int s = 0; s < 4; s++)
        {
            var c = characters[s];
            if (c == null) continue;
            c.AnimatorSetBool("dancing", on);
            if (on) c.SetEmotionHappy();
        }
    }

    void Hit(int seat)
    {
        var c = characters[seat];
        if (c == null || dancing) return;
        int amount = Rand.Int(8, 25);
        // A seat below 0.3 is healed to full instead of hit. With hits of 20 the bar goes 1, 0.8,
        // 0.6, 0.4, 0.2, and the fifth turn refills it.
        if (hp[seat] < 0.3f)
        {
            hp[seat] = 1f;
            c.SetHP(1f, true);
            c.ShowHPMod(100);
            c.SetEmotionHappy();
            return;
        }
        // The amount is in hundredths of the bar, so 20 takes 0.2. The float divisor matters:
        // integer division would give 0.
        hp[seat] = MathF.Max(0f, hp[seat] - amount / 100f);
        c.SetHP(hp[seat], true);
        c.ShowHPMod(-amount);
        c.AnimatorSetTrigger("hit");
        if (Rand.Chance(0.5f)) c.SetEmotionAngry();
        c.ShowPopupText(amount >= 20 ? "Ouch!" : "Bonk", Game3DScene.color_bad, 1.35f, true);
    }

    void Place(float velocity)
    {
        for (int s = 0; s < 4; s++)
        {
            var c = characters[s];
            if (c == null) continue;
            // Seats stand a quarter circle apart, so the one angle moves all four and keeps their
            // spacing.
            float a = angle + s * 90f;
            var dir = Mathx.HeadingToDirection(a);
            c.Transform.Position = dir * Sandbox3DScene.CircleRadius;
            // Walking round the circle clockwise seen from above: the heading is a quarter turn on.
            float heading = dancing ? (Camera.Main?.Transform.EulerAngles.Y ?? 0f) + 180f : a + 90f;
            c.Transform.EulerAngles = new Vector3(0, heading, 0);
            // Only drives the animation. The movement comes from the position set above, about 1.3
            // units per second along the circle.
            c.AnimatorSetFloat("velocity", velocity);
        }
    }
}
