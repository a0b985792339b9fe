/*
 * Builds two body models, Buddy and Chonk, out of shared primitive meshes, and holds the bone
 * paths, proportions and piece makers they rest on. Each builder has CharacterModels.Skeleton lay
 * out the same set of bones at the offsets of its RigShape, hangs pieces from RigParts on those
 * bones, and ends with Finish, which adds holders, the overhead display, the animator and the
 * shadow. The same RigShape goes to the skeleton and to the animation controller, so rest pose and
 * clips work from the same numbers. While a model is animated, CharacterSteps passes the step
 * events on to its CharacterInfo.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Game3D.Kit;

/// <summary>Bone names the models share, so clips, holders and modular parts find the same paths on every model.</summary>
public static class BoneNames
{
    /// <summary>The root bone every skeleton hangs from; modular parts find their bones by path below it.</summary>
    public const string Root = "CATPelvis";
    /// <summary>
    /// Single names, one level each. CharacterModels.Skeleton creates the bones under these names
    /// and the paths below are joined from them, so a bone renamed here is renamed in both.
    /// </summary>
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string ArmL = "UpperArm_L", ArmR = "UpperArm_R";
    public const string HandL = "Hand_L", HandR = "Hand_R";
    public const string LegL = "Thigh_L", LegR = "Thigh_R";
    public const string FootL = "Foot_L", FootR = "Foot_R";

    /// <summary>
    /// Each path extends its parent's, so HandLPath comes out as CATPelvis/Spine/UpperArm_L/Hand_L.
    /// The nesting has to mirror the parents that CharacterModels.Skeleton gives the bones: move a
    /// bone there and its path here must change too, or lookups by path miss it.
    /// </summary>
    public const string SpinePath = Root + "/" + Spine;
    public const string HeadPath = SpinePath + "/" + Head;
    public const string ArmLPath = SpinePath + "/" + ArmL, ArmRPath = SpinePath + "/" + ArmR;
    public const string HandLPath = ArmLPath + "/" + HandL, HandRPath = ArmRPath + "/" + HandR;
    public const string LegLPath = Root + "/" + LegL, LegRPath = Root + "/" + LegR;
    public const string FootLPath = LegLPath + "/" + FootL, FootRPath = LegRPath + "/" + FootR;

    /// <summary>
    /// The bone below <paramref name="root"/> at the path <paramref name="bone"/> has below its own root bone.
    /// A bone with no root bone above it has no path: the walk stops at the top, logs and gives none.
    /// </summary>
    public static Transform? FindBone(Transform? bone, Transform? root)
    {
        // A missing argument gives null without a log, so the warning below is kept for a bone
        // that was given but has no match.
        if (bone == null || root == null) return null;
        // The path comes out of the search as well as the bone, so a failed search can log which
        // path was tried.
        var found = Skeleton.FindBone(bone, root, Root, out string path);
        if (found == null) Log.Warning("bone {0} not found: {1}", bone.Object.Name, path);
        return found;
    }
}

/// <summary>Proportions of one model: where its bones sit at rest. Clips that move positions read them.</summary>
public sealed class RigShape
{
    /// <summary>
    /// Height of the root bone above the model's origin. The other fields are offsets from the
    /// parent bone, so heights add up: with these defaults the head bone rests at 0.78 + 0.08 +
    /// 0.78 = 1.64 and a foot bone at 0.78 - 0.06 - 0.56 = 0.16.
    /// </summary>
    public float pelvisHeight = 0.78f;
    public Vector3 spine = new(0, 0.08f, 0);
    public Vector3 head = new(0, 0.78f, 0);
    /// <summary>
    /// Given for the right arm; Skeleton negates X for the left one. X has to stay positive or the
    /// arms swap sides. The hip offset is mirrored in the same way for the legs.
    /// </summary>
    public Vector3 shoulder = new(0.38f, 0.52f, 0);
    /// <summary>
    /// Measured from the upper arm and used unmirrored for both hands, so an X other than 0 would
    /// push both hands the same way instead of apart. The foot offset behaves alike below the
    /// thigh.
    /// </summary>
    public Vector3 hand = new(0, -0.5f, 0);
    public Vector3 hip = new(0.17f, -0.06f, 0);
    public Vector3 foot = new(0, -0.56f, 0);
}

/// <summary>Builds model pieces out of shared primitive meshes with per-region materials.</summary>
public static class RigParts
{
    /// <summary>
    /// One mesh serves all the pieces of its kind. Size a piece through its object's scale, because
    /// a change to the mesh itself would show on every piece that uses it.
    /// </summary>
    public static readonly Mesh Sphere = Primitives.Get(PrimitiveType.Sphere);
    /// <summary>For small pieces (eyes, cheeks, ears): a tenth of the triangles, which no one sees at their size.</summary>
    public static readonly Mesh SmallSphere = Primitives.Sphere(0.5f, 14, 8);
    public static readonly Mesh Capsule = Primitives.Get(PrimitiveType.Capsule);
    public static readonly Mesh Cylinder = Primitives.Get(PrimitiveType.Cylinder);
    public static readonly Mesh Cone = Primitives.Get(PrimitiveType.Cone);
    public static readonly Mesh Box = Primitives.Get(PrimitiveType.Box);

    /// <summary>Cloth region: the seat's cloth colour over the worn cloth's pattern.</summary>
    public static Material Cloth() => new("cloth") { ColorProperty = ColourProps.ColorCloth, TextureProperty = ColourProps.TexCloth };
    /// <summary>Trousers and shoes region: the worn cloth's body texture, untinted.</summary>
    public static Material Body() => new("body") { ColorProperty = "_ColorBody", TextureProperty = ColourProps.TexBody };
    /// <summary>Skin region: the seat's skin colour over the cloth's skin texture.</summary>
    public static Material Skin() => new("skin") { ColorProperty = ColourProps.ColorSkin, TextureProperty = ColourProps.TexSkin };
    /// <summary>
    /// Like the three methods above, this makes a new material on each call, so pieces share one
    /// only where the caller passes the same instance again, as Eyes does for both eyeballs.
    /// </summary>
    public static Material Plain(Color c) => new("plain", c);

    /// <summary>
    /// The other piece makers go through here. Position, scale and angles are local to the parent,
    /// so a scaled parent also scales the piece and its offset. Without euler the object keeps its
    /// default rotation.
    /// </summary>
    public static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.Add(new MeshRenderer(mesh, m));
        return o;
    }

    /// <summary>A piece painted from the seat's looks (cloth, skin and the worn textures).</summary>
    public static SceneObject Dressed(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material m, ListClothes clothes, Vector3? euler = null)
    {
        var o = Piece(parent, name, mesh, pos, scale, m, euler);
        // The material names the colour and texture properties of the region, while this component
        // carries the clothes list they are painted from; a painted piece needs both.
        o.Add(new PColourShaderCharacter { clothes = clothes });
        return o;
    }

    /// <summary>A piece tinted with the seat's colour (hats and trims).</summary>
    public static SceneObject Tinted(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        // No colour is given to the material here. The seat's colour is left to the component
        // added next, which is why a tinted piece takes no colour argument.
        var o = Piece(parent, name, mesh, pos, scale, new Material("tint"), euler);
        o.Add(new PColourShaderSkin());
        return o;
    }

    /// <summary>A hair piece in the seat's hair colour.</summary>
    public static SceneObject Hair(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var o = Piece(parent, name, mesh, pos, scale, new Material("hair"), euler);
        o.Add(new PColourShaderHair());
        return o;
    }

    /// <summary>Two eyes with pupils and a glint, looking ahead from a face centred at <paramref name="centre"/>.</summary>
    public static void Eyes(SceneObject head, Vector3 centre, float spread, float size)
    {
        var white = Plain(Color.White);
        var ink = Plain(Color.FromHex("#1B1B24"));
        // The loop runs twice, with side at -1 and then 1, and side doubles as the sign of the X
        // offset, which puts Eye_L at negative X.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Piece(head, side < 0 ? "Eye_L" : "Eye_R", SmallSphere, centre + new Vector3(side * spread, 0, 0), new Vector3(size, size * 1.15f, size * 0.7f), white);
            // Pupil and glint hang from the eye, so their numbers are fractions of its squashed
            // scale. With size 0.2 the eye's scale is 0.2 x 0.23 x 0.14; the pupil's width becomes
            // 0.62 x 0.2 = 0.124 and it sits 0.3 x 0.14 = 0.042 forward of the eye's centre.
            Piece(eye, "Pupil", SmallSphere, new Vector3(0, -0.04f, 0.3f), new Vector3(0.62f, 0.66f, 0.55f), ink);
            // The glint must reach farther forward than the pupil or it would be buried in it: its
            // front lies at 0.5 + 0.1 = 0.6 in the eye's units, the pupil's at 0.3 + 0.275 =
            // 0.575.
            Piece(eye, "Glint", SmallSphere, new Vector3(0.14f, 0.16f, 0.5f), new Vector3(0.2f), Plain(Color.White));
        }
    }
}

/// <summary>The two humanoid models of the kit, built as templates from primitives.</summary>
public static class CharacterModels
{
    public const string BuddyId = "buddy";
    public const string ChonkId = "chonk";

    /// <summary>
    /// Takes the defaults of RigShape, so editing a default there reshapes the Buddy. The Chonk
    /// sets all the fields itself and is not affected.
    /// </summary>
    public static readonly RigShape BuddyShape = new();

    public static readonly RigShape ChonkShape = new()
    {
        pelvisHeight = 0.62f,
        spine = new(0, 0.06f, 0),
        head = new(0, 0.9f, 0),
        shoulder = new(0.5f, 0.5f, 0),
        hand = new(0, -0.4f, 0),
        hip = new(0.22f, -0.04f, 0),
        foot = new(0, -0.44f, 0),
    };

    /// <summary>Bones every model has, at the shape's rest pose; returns (root bone, head, left and right hand, feet).</summary>
    internal static (SceneObject pelvis, SceneObject spine, SceneObject head, SceneObject armL, SceneObject armR, SceneObject handL, SceneObject handR,
        SceneObject legL, SceneObject legR, SceneObject footL, SceneObject footR) Skeleton(SceneObject root, RigShape s)
    {
        // Parents come before children, since each call needs the object an earlier one returned.
        // The Engine prefix is required because inside this class the bare name Skeleton means
        // this method.
        var pelvis = Engine.Skeleton.AddBone(root, BoneNames.Root, new Vector3(0, s.pelvisHeight, 0)).Object;
        var spine = Engine.Skeleton.AddBone(pelvis, BoneNames.Spine, s.spine).Object;
        var head = Engine.Skeleton.AddBone(spine, BoneNames.Head, s.head).Object;
        var armL = Engine.Skeleton.AddBone(spine, BoneNames.ArmL, new Vector3(-s.shoulder.X, s.shoulder.Y, s.shoulder.Z)).Object;
        var armR = Engine.Skeleton.AddBone(spine, BoneNames.ArmR, s.shoulder).Object;
        var handL = Engine.Skeleton.AddBone(armL, BoneNames.HandL, s.hand).Object;
        var handR = Engine.Skeleton.AddBone(armR, BoneNames.HandR, s.hand).Object;
        var legL = Engine.Skeleton.AddBone(pelvis, BoneNames.LegL, new Vector3(-s.hip.X, s.hip.Y, s.hip.Z)).Object;
        var legR = Engine.Skeleton.AddBone(pelvis, BoneNames.LegR, s.hip).Object;
        var footL = Engine.Skeleton.AddBone(legL, BoneNames.FootL, s.foot).Object;
        var footR = Engine.Skeleton.AddBone(legR, BoneNames.FootR, s.foot).Object;
        return (pelvis, spine, head, armL, armR, handL, handR, legL, legR, footL, footR);
    }

    /// <summary>The model's root with its info, animator, dance setter and shadow; holders and overhead display.</summary>
    internal static CharacterInfo Finish(SceneObject root, string id, CharacterKit kit, RigShape shape, SceneObject head, SceneObject handR,
        SceneObject footL, SceneObject footR, Vector3 skull, float skullScale, float overhead, float shadow)
    {
        // The info is added first because the rest of the method writes the holders, step effects,
        // emotion, bar and animator into it.
        var info = root.Add(new CharacterInfo
        {
            id = id,
            hairs_list = kit.Hairs,
            clothes_list = kit.Clothes,
            offset_top = new Vector3(0, overhead, 0),
            level_bonuses = kit.LevelBonuses,
        });
        // Hats and hairs are made for a skull of the buddy's size centred on the hair holder; the holders scale them.
        var hatHolder = new SceneObject("HatHolder", head);
        // Both holders hang from the head bone and follow it. The lift of 0.4 shrinks with the
        // skull, so the Buddy's hat holder ends at 0.4 + 0.4 = 0.8 above the head bone and the
        // Chonk's at 0.2 + 0.4 x 0.86 = 0.544.
        hatHolder.Transform.LocalPosition = skull + new Vector3(0, 0.4f * skullScale, 0);
        hatHolder.Transform.LocalScale = new Vector3(skullScale);
        var hairHolder = new SceneObject("HairHolder", head);
        hairHolder.Transform.LocalPosition = skull;
        hairHolder.Transform.LocalScale = new Vector3(skullScale);
        var weapon = new SceneObject("WeaponHolder", handR);
        weapon.Transform.LocalPosition = new Vector3(0, -0.05f, 0.05f);
        info.hat_holder = hatHolder.Transform;
        info.hair_holder = hairHolder.Transform;
        info.weapon_holder = weapon.Transform;
        // These two hang from the root and not from a bone, so clips that move only bones leave
        // them where they are. The first sits behind the body, as faces look along +Z; for the
        // Buddy its height is 0.78 + 0.6 = 1.38.
        var w1 = new SceneObject("Weapon2Holder1", root);
        w1.Transform.LocalPosition = new Vector3(0, shape.pelvisHeight + 0.6f, -0.4f);
        var w2 = new SceneObject("Weapon2Holder2", root);
        w2.Transform.LocalPosition = new Vector3(0.5f, shape.pelvisHeight, 0);
        info.wpn2_holder1 = w1.Transform;
        info.wpn2_holder2 = w2.Transform;
        info.effect_step_L = StepDust(footL);
        info.effect_step_R = StepDust(footR);

        // Heights count from the model's root. With the Buddy's overhead of 2.5 the icon is
        // centred at 3.05 and the bar at 2.6, so the icon's lower edge (2.675) dips just below the
        // top of the bar's frame (2.72); the icon's higher sorting order decides which one shows
        // there.
        info.emotion = Emotion(root, kit, overhead + 0.55f);
        info.hp_bar = HpBar(root, overhead + 0.1f);

        // This has to be the shape the skeleton was built with. Clips that move positions read its
        // offsets, and another shape would pull the bones to the wrong proportions.
        info.animator = root.Add(new Animator { Controller = CharacterAnimations.ControllerFor(shape) });
        root.Add(new CharacterSetDanceParams { dances = kit.Dances });
        // Belongs on the root beside CharacterInfo, because it looks the info up on its own
        // object.
        root.Add(new CharacterSteps());
        root.Add(new BlobShadow { Size = shadow, Opacity = 0.5f, GroundHeight = 0f });
        return info;
    }

    /// <summary>
    /// The dust neither starts on activation nor has a rate, so it waits to be triggered. It hangs
    /// 0.12 below the foot bone, which at rest leaves it 0.16 - 0.12 = 0.04 above the Buddy's
    /// ground and 0.02 above the Chonk's.
    /// </summary>
    static ParticleSystem StepDust(SceneObject foot)
    {
        var o = new SceneObject("StepDust", foot);
        o.Transform.LocalPosition = new Vector3(0, -0.12f, -0.05f);
        return o.Add(new ParticleSystem
        {
            PlayOnActivate = false,
            RateOverTime = 0f,
            Loop = false,
            StartLifetime = new MinMax(0.35f, 0.6f),
            StartSpeed = new MinMax(0.4f, 0.9f),
            StartSize = new MinMax(0.1f, 0.18f),
            StartColor = Color.FromHex("#E9E2D0").WithAlpha(0.6f),
            Shape = EmitShape.Sphere,
            Radius = 0.05f,
            GravityModifier = -0.05f,
            FadeOut = true,
            MaxParticles = 24,
        });
    }

    static CharacterEmotion Emotion(SceneObject root, CharacterKit kit, float height)
    {
        var o = new SceneObject("Emotion", root);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        // Alpha 0 keeps the icon out of sight from the start while its renderer stays active.
        var icon = o.Add(new ShapeRenderer { Kind = ShapeKind.Sprite, Size = new Vector2(0.75f, 0.75f), Color = Color.White.WithAlpha(0f), SortingOrder = 5 });
        return o.Add(new CharacterEmotion
        {
            icon = icon,
            emotions_happy = kit.EmotionsHappy,
            emotions_angry = kit.EmotionsAngry,
            emotions_idea = kit.EmotionsIdea,
        });
    }

    static CharacterHPBar HpBar(SceneObject root, float height)
    {
        // The fill is 1/100 of a unit wide at scale 1, so the bar's object scales it up to its shown size.
        var o = new SceneObject("HPBar", root);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        o.Transform.LocalScale = new Vector3(100f, 100f, 1f);
        // With the scale of 100 the frame measures 1.12 x 0.24 and the back and fill 1 x 0.14,
        // which leaves a rim of 0.06 at the sides and 0.05 above and below. Sorting orders 1 to 3
        // stack frame, back and fill.
        var frame = o.Add(new ShapeRenderer { Kind = ShapeKind.Rect, Size = new Vector2(0.0112f, 0.0024f), Color = Color.FromHex("#1B1F2B"), SortingOrder = 1 });
        var back = new SceneObject("Back", o).Add(new ShapeRenderer { Kind = ShapeKind.Rect, Size = new Vector2(0.01f, 0.0014f), Color = Color.FromHex("#5B1E1E"), SortingOrder = 2 });
        // The fill gets its own object so that hp_fill can be resized or moved without touching
        // the frame and the back.
        var fillObj = new SceneObject("Fill", o);
        var fill = fillObj.Add(new ShapeRenderer { Kind = ShapeKind.Rect, Size = new Vector2(0.01f, 0.0014f), Color = Color.FromHex("#5BE35B"), SortingOrder = 3 });
        // The bar starts hidden through alpha alone, so the three renderers keep their colours and
        // only need their alpha raised to show.
        frame.Color = frame.Color.WithAlpha(0f);
        back.Color = back.Color.WithAlpha(0f);
        fill.Color = fill.Color.WithAlpha(0f);
        return o.Add(new CharacterHPBar { renderers = [frame, back, fill], hp_fill = fillObj.Transform });
    }

    /// <summary>A round kid: big head with ears and cheeks, rounded torso, stubby limbs.</summary>
    public static SceneObject Buddy(CharacterKit kit)
    {
        var s = BuddyShape;
        var root = new SceneObject("Buddy");
        var b = Skeleton(root, s);
        var clothes = kit.Clothes;
        RigParts.Dressed(b.pelvis, "Hips", RigParts.Sphere, new Vector3(0, 0.02f, 0), new Vector3(0.62f, 0.42f, 0.5f), RigParts.Body(), clothes);
        RigParts.Dressed(b.spine, "Torso", RigParts.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.74f, 0.78f, 0.6f), RigParts.Cloth(), clothes);
        RigParts.Dressed(b.spine, "Neck", RigParts.Cylinder, new Vector3(0, 0.66f, 0), new Vector3(0.2f, 0.06f, 0.2f), RigParts.Skin(), clothes);

        var head = b.head;
        RigParts.Dressed(head, "Skull", RigParts.Sphere, new Vector3(0, 0.4f, 0), new Vector3(0.96f, 0.9f, 0.9f), RigParts.Skin(), clothes);
        RigParts.Dressed(head, "Ear_L", RigParts.SmallSphere, new Vector3(-0.47f, 0.38f, 0), new Vector3(0.14f, 0.2f, 0.12f), RigParts.Skin(), clothes);
        RigParts.Dressed(head, "Ear_R", RigParts.SmallSphere, new Vector3(0.47f, 0.38f, 0), new Vector3(0.14f, 0.2f, 0.12f), RigParts.Skin(), clothes);
        RigParts.Dressed(head, "Nose", RigParts.SmallSphere, new Vector3(0, 0.3f, 0.44f), new Vector3(0.12f, 0.1f, 0.1f), RigParts.Skin(), clothes);
        RigParts.Eyes(head, new Vector3(0, 0.45f, 0.37f), 0.16f, 0.2f);
        var blush = RigParts.Plain(Color.FromHex("#F28A8A").WithAlpha(1f));
        RigParts.Piece(head, "Cheek_L", RigParts.SmallSphere, new Vector3(-0.27f, 0.28f, 0.36f), new Vector3(0.13f, 0.07f, 0.05f), blush, new Vector3(0, -30, 0));
        RigParts.Piece(head, "Cheek_R", RigParts.SmallSphere, new Vector3(0.27f, 0.28f, 0.36f), new Vector3(0.13f, 0.07f, 0.05f), RigParts.Plain(blush.Color), new Vector3(0, 30, 0));
        // The quarter turn around Z lays the upright capsule across the face, so its Y scale of
        // 0.065 becomes the width of the mouth.
        RigParts.Piece(head, "Mouth", RigParts.Capsule, new Vector3(0, 0.2f, 0.42f), new Vector3(0.05f, 0.065f, 0.04f), RigParts.Plain(Color.FromHex("#5A2430")), new Vector3(0, 0, 90));

        // Pairs keep each arm with its own hand. The piece names repeat on both sides, so a left
        // Sleeve differs from a right one only by the bone above it.
        foreach (var (arm, hand) in new[] { (b.armL, b.handL), (b.armR, b.handR) })
        {
            RigParts.Dressed(arm, "Sleeve", RigParts.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.2f, 0.22f, 0.2f), RigParts.Cloth(), clothes);
            RigParts.Dressed(hand, "Mitt", RigParts.SmallSphere, Vector3.Zero, new Vector3(0.22f, 0.24f, 0.22f), RigParts.Skin(), clothes);
        }
        foreach (var (leg, foot) in new[] { (b.legL, b.footL), (b.legR, b.footR) })
        {
            RigParts.Dressed(leg, "Leg", RigParts.Capsule, new Vector3(0, -0.26f, 0), new Vector3(0.22f, 0.2f, 0.22f), RigParts.Body(), clothes);
            // Shoes are plain pieces with fixed colours, so unlike the legs above them they do not
            // change with the worn clothes.
            RigParts.Piece(foot, "Shoe", RigParts.Sphere, new Vector3(0, -0.1f, 0.07f), new Vector3(0.26f, 0.18f, 0.38f), RigParts.Plain(Color.FromHex("#2E2A33")));
            RigParts.Piece(foot, "Sole", RigParts.Cylinder, new Vector3(0, -0.17f, 0.07f), new Vector3(0.25f, 0.02f, 0.36f), RigParts.Plain(Color.FromHex("#F1ECE2")));
        }
        // Comes last because it needs the finished bones. The skull point has to match the centre
        // of the Skull piece above, 0.4 over the head bone, or hats and hair would sit off the
        // head.
        Finish(root, BuddyId, kit, s, head, b.handR, b.footL, b.footR, new Vector3(0, 0.4f, 0), 1f, 2.5f, 1.25f);
        return root;
    }

    /// <summary>A chubby bean: one round body with a face plate, tiny arms and feet.</summary>
    public static SceneObject Chonk(CharacterKit kit)
    {
        var s = ChonkShape;
        var root = new SceneObject("Chonk");
        var b = Skeleton(root, s);
        var clothes = kit.Clothes;
        RigParts.Dressed(b.pelvis, "Belly", RigParts.Sphere, new Vector3(0, 0.12f, 0), new Vector3(1.02f, 0.72f, 0.86f), RigParts.Body(), clothes);
        RigParts.Dressed(b.spine, "Body", RigParts.Sphere, new Vector3(0, 0.5f, 0), new Vector3(1.06f, 1.12f, 0.9f), RigParts.Cloth(), clothes);
        RigParts.Dressed(b.spine, "Belt", RigParts.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(1.02f, 0.05f, 0.86f), RigParts.Body(), clothes);

        var head = b.head;
        RigParts.Dressed(head, "Skull", RigParts.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.84f, 0.76f, 0.78f), RigParts.Skin(), clothes);
        RigParts.Dressed(head, "Ear_L", RigParts.SmallSphere, new Vector3(-0.41f, 0.2f, 0), new Vector3(0.12f, 0.17f, 0.1f), RigParts.Skin(), clothes);
        RigParts.Dressed(head, "Ear_R", RigParts.SmallSphere, new Vector3(0.41f, 0.2f, 0), new Vector3(0.12f, 0.17f, 0.1f), RigParts.Skin(), clothes);
        RigParts.Eyes(head, new Vector3(0, 0.24f, 0.32f), 0.14f, 0.18f);
        RigParts.Piece(head, "Mouth", RigParts.SmallSphere, new Vector3(0, 0.06f, 0.36f), new Vector3(0.14f, 0.06f, 0.05f), RigParts.Plain(Color.FromHex("#5A2430")));
        RigParts.Piece(head, "Cheek_L", RigParts.SmallSphere, new Vector3(-0.23f, 0.11f, 0.32f), new Vector3(0.11f, 0.06f, 0.05f), RigParts.Plain(Color.FromHex("#F28A8A")), new Vector3(0, -30, 0));
        RigParts.Piece(head, "Cheek_R", RigParts.SmallSphere, new Vector3(0.23f, 0.11f, 0.32f), new Vector3(0.11f, 0.06f, 0.05f), RigParts.Plain(Color.FromHex("#F28A8A")), new Vector3(0, 30, 0));

        foreach (var (arm, hand) in new[] { (b.armL, b.handL), (b.armR, b.handR) })
        {
            RigParts.Dressed(arm, "Arm", RigParts.Capsule, new Vector3(0, -0.16f, 0), new Vector3(0.2f, 0.17f, 0.2f), RigParts.Cloth(), clothes);
            RigParts.Dressed(hand, "Mitt", RigParts.SmallSphere, Vector3.Zero, new Vector3(0.24f, 0.24f, 0.24f), RigParts.Skin(), clothes);
        }
        foreach (var (leg, foot) in new[] { (b.legL, b.footL), (b.legR, b.footR) })
        {
            RigParts.Dressed(leg, "Leg", RigParts.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.24f, 0.16f, 0.24f), RigParts.Body(), clothes);
            RigParts.Piece(foot, "Shoe", RigParts.Sphere, new Vector3(0, -0.09f, 0.08f), new Vector3(0.3f, 0.2f, 0.42f), RigParts.Plain(Color.FromHex("#3A2E2A")));
        }
        // The skull point again equals the centre of the Skull piece, here 0.2. The scale of 0.86
        // lies between the ratios of the two skulls, 0.76 / 0.9 = 0.84 in height and 0.84 / 0.96 =
        // 0.875 in width, so hats made for the Buddy fit.
        Finish(root, ChonkId, kit, s, head, b.handR, b.footL, b.footR, new Vector3(0, 0.2f, 0), 0.86f, 2.35f, 1.5f);
        return root;
    }
}

/// <summary>Plays the step dust when a run clip's feet touch the ground.</summary>
public sealed class CharacterSteps : Component, IAnimationEventReceiver
{
    CharacterInfo? info;

    public void OnAnimationEvent(string name)
    {
        // Looked up at the first event and then kept. If the object has no info, the field stays
        // null, the step is dropped without an error, and the next event looks again.
        info ??= GetComponent<CharacterInfo>();
        // The flag is true for the left foot and false for the right; events with other names are
        // ignored.
        if (name == CharacterAnimations.StepLeft) info?.PlayStepEffect(true);
        else if (name == CharacterAnimations.StepRight) info?.PlayStepEffect(false);
    }
}
