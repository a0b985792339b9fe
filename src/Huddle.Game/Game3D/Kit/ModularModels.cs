/*
 * Builds a character model whose clothes, hair, face, hands and legs are interchangeable parts.
 * The constructor fills the part lists and then a template for the bare body, which carries two
 * builder components pointed at one shared holder. A part is described once, as a callback that
 * hangs pieces on a set of bones. That callback runs either on a fresh skeleton inside the part's
 * own template or, through WearOn, on the bones of a body already made. Both routes rely on the
 * same rig shape and bone names. Head decorations take a plain root object instead of bones.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Looks;
using Bones = (Huddle.Engine.SceneObject pelvis, Huddle.Engine.SceneObject spine, Huddle.Engine.SceneObject head,
    Huddle.Engine.SceneObject armL, Huddle.Engine.SceneObject armR, Huddle.Engine.SceneObject handL, Huddle.Engine.SceneObject handR,
    Huddle.Engine.SceneObject legL, Huddle.Engine.SceneObject legR, Huddle.Engine.SceneObject footL, Huddle.Engine.SceneObject footR);

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// The modular model of the kit: a bare body on the shared skeleton and the part lists its builders dress it from
/// (boots, pants, tops, hair styles, faces; hands, legs and head decorations). Each part is a skinned mesh with its
/// own copy of the skeleton, so the builders bind it to the body's bones. Every list's first entry is "default".
/// </summary>
public sealed class ModularKit
{
    public const string ModelId = "modular";

    /// <summary>
    /// The constructor sets the entries of these lists once, and Build hands the same list objects
    /// to each model it makes, so changing an entry at run time reaches all models of this kit.
    /// </summary>
    public readonly ListModularItems Boots = new() { id = "mboots" };
    public readonly ListModularItems Pants = new() { id = "mpants" };
    public readonly ListModularItems Tops = new() { id = "mtops" };
    public readonly ListModularItems Hairs = new() { id = "mhairs" };
    public readonly ListModularItems Faces = new() { id = "mfaces" };
    public readonly ListModularItems Decor = new() { id = "mdecor" };
    public readonly ListModularItems PHands = new() { id = "mphands" };
    public readonly ListModularItems PLegs = new() { id = "mplegs" };
    public readonly Material PartMaterial = new("modular");
    public readonly Template Model;

    /// <summary>
    /// The body in Build and the skeleton in each part template are both made from this shape.
    /// Using another shape for one of them would put the pieces' bone-relative offsets in different
    /// places on the two.
    /// </summary>
    static readonly RigShape Shape = CharacterModels.BuddyShape;

    /// <summary>
    /// Makes a new material on each call, tied to a colour property by name, so a piece takes its
    /// colour from that property and not from a fixed value here.
    /// </summary>
    static Material Region(string property) => new("mod") { ColorProperty = property };

    /// <summary>
    /// The callbacks given to Item and DecorItem are only stored here; they run when a part is made
    /// or worn. Model is assigned last, after the lists have their entries.
    /// </summary>
    public ModularKit(CharacterKit kit)
    {
        var T = ModularItemParams.ItemType.ITEM_TOP;
        Tops.objects =
        [
            Item("default", T, "Tee", b => Tee(b, 0.78f)),
            Item("top_hoodie", T, "Hoodie", b => { Tee(b, 0.84f); Piece(b.head, "Hood", RigParts.Sphere, new(0, 0.3f, -0.22f), new(0.9f, 0.7f, 0.55f), ColourProps.ModCloth); }),
            Item("top_vest", T, "Vest", b => Piece(b.spine, "Vest", RigParts.Cylinder, new(0, 0.3f, 0), new(0.72f, 0.34f, 0.58f), ColourProps.ModCloth)),
        ];
        var P = ModularItemParams.ItemType.ITEM_PANTS;
        Pants.objects =
        [
            Item("default", P, "Shorts", b => Legs(b, 0.24f)),
            Item("pants_long", P, "LongPants", b => Legs(b, 0.38f)),
        ];
        var B = ModularItemParams.ItemType.ITEM_BOOTS;
        Boots.objects =
        [
            Item("default", B, "Sneakers", b => Feet(b, 0.18f)),
            Item("boots_tall", B, "TallBoots", b => { Feet(b, 0.22f); foreach (var f in new[] { b.footL, b.footR }) Piece(f, "Shaft", RigParts.Cylinder, new(0, 0.02f, 0), new(0.24f, 0.12f, 0.24f), ColourProps.ModBoots); }),
        ];
        var H = ModularItemParams.ItemType.ITEM_HAIR;
        Hairs.objects =
        [
            Item("default", H, "Tuft", b => Piece(b.head, "Tuft", RigParts.Sphere, new(0, 0.78f, -0.05f), new(0.7f, 0.3f, 0.7f), ColourProps.ModHair)),
            // The flat style worn under hats.
            Item(ModularCharacterParamsHair, H, "Flat", b => Piece(b.head, "Flat", RigParts.Sphere, new(0, 0.62f, -0.12f), new(0.98f, 0.4f, 0.86f), ColourProps.ModHair)),
            Item("hair_spiky", H, "Spiky", b =>
            {
                // Three cones fan out from the middle: i = -1 sits at x = -0.22 with a roll of
                // +20, i = 0 stands upright at the centre, and i = 1 sits at x = 0.22 with a roll
                // of -20.
                for (int i = -1; i <= 1; i++)
                    Piece(b.head, "Spike", RigParts.Cone, new(i * 0.22f, 0.86f, 0), new(0.2f, 0.36f, 0.2f), ColourProps.ModHair, new(0, 0, -i * 20));
            }),
        ];
        var F = ModularItemParams.ItemType.ITEM_FACE;
        Faces.objects =
        [
            Item("default", F, "Eyes", b => RigParts.Eyes(b.head, new(0, 0.45f, 0.37f), 0.16f, 0.2f)),
            Item("face_glasses", F, "Glasses", b =>
            {
                // The bare body has no eyes of its own, so each face entry has to make them; the
                // numbers match the default face, which keeps the eyes in place when the glasses
                // go on.
                RigParts.Eyes(b.head, new(0, 0.45f, 0.37f), 0.16f, 0.2f);
                RigParts.Piece(b.head, "Glasses", RigParts.Box, new(0, 0.47f, 0.45f), new(0.56f, 0.05f, 0.03f), RigParts.Plain(Color.FromHex("#222230")));
            }),
        ];
        var D = ModularItemParams.ItemType.ITEM_DECOR;
        // The default entry carries only an id and a type. With no itemObject and no wearOnBody it
        // has nothing to make, unlike the defaults of the other lists.
        Decor.objects =
        [
            new ModularItemParams { id = "default", itemType = D },
            DecorItem("decor_horns", "Horns", h =>
            {
                // The step of 2 skips zero, giving one horn a side: s = -1 at x = -0.3 with a roll
                // of +25, s = 1 at x = 0.3 with a roll of -25.
                for (int s = -1; s <= 1; s += 2)
                    RigParts.Piece(h, "Horn", RigParts.Cone, new(s * 0.3f, -0.1f, 0), new(0.14f, 0.3f, 0.14f), RigParts.Plain(Color.FromHex("#F3E6C8")), new(0, 0, -s * 25));
            }),
            DecorItem("decor_antenna", "Antenna", h =>
            {
                RigParts.Piece(h, "Stalk", RigParts.Cylinder, new(0, 0.05f, 0), new(0.04f, 0.2f, 0.04f), RigParts.Plain(Color.FromHex("#3A3A48")));
                RigParts.Piece(h, "Bulb", RigParts.SmallSphere, new(0, 0.28f, 0), new(0.14f), RigParts.Plain(Color.FromHex("#FF5A6E")));
            }),
        ];
        var PH = ModularItemParams.ItemType.ITEM_PHAND;
        PHands.objects =
        [
            Item("default", PH, "Mitts", b => Hands(b, 0.22f)),
            Item("phand_big", PH, "BigMitts", b => Hands(b, 0.3f)),
        ];
        var PL = ModularItemParams.ItemType.ITEM_PLEG;
        // The stubs hang on the leg bones and the paws on the foot bones. Each piece gets its own
        // PColourShaderPLegs, so a new entry here needs one on each of its pieces as well.
        PLegs.objects =
        [
            Item("default", PL, "Stubs", b => { foreach (var l in new[] { b.legL, b.legR }) Piece(l, "Stub", RigParts.Capsule, new(0, -0.12f, 0), new(0.2f, 0.12f, 0.2f), ColourProps.Color).Add(new PColourShaderPLegs()); }),
            Item("pleg_paws", PL, "Paws", b => { foreach (var f in new[] { b.footL, b.footR }) Piece(f, "Paw", RigParts.Sphere, new(0, -0.08f, 0.1f), new(0.3f, 0.16f, 0.4f), ColourProps.Color).Add(new PColourShaderPLegs()); }),
        ];
        Model = new Template("Modular", () => Build(kit));
    }

    /// <summary>
    /// Takes the id from the shared constant so that the flat style in Hairs can be found under the
    /// same id that other code uses for hair beneath a hat.
    /// </summary>
    const string ModularCharacterParamsHair = Common.ModularCharacterParams.hairWhenHatEnabled;

    SceneObject Build(CharacterKit kit)
    {
        var root = new SceneObject("Modular");
        var b = CharacterModels.Skeleton(root, Shape);
        // The bare body: skin only; everything it wears comes from the part lists.
        var body = new SceneObject("Body", root);
        var smr = body.Add(new SkinnedMesh());
        // The pelvis is the top bone passed to Setup, here and in the part templates alike.
        smr.Setup(b.pelvis.Transform);
        Piece(b.spine, "Core", RigParts.Sphere, new(0, 0.3f, 0), new(0.66f, 0.7f, 0.54f), ColourProps.ModSkin).Add(new PColourShaderModular { colours = kit.Colours });
        Piece(b.head, "Skull", RigParts.Sphere, new(0, 0.4f, 0), new(0.96f, 0.9f, 0.9f), ColourProps.ModSkin).Add(new PColourShaderModular { colours = kit.Colours });

        var info = CharacterModels.Finish(root, ModelId, kit, Shape, b.head, b.handR, b.footL, b.footR, new(0, 0.4f, 0), 1f, 2.5f, 1.25f);
        info.hairs_list = null; // hair is a modular part here
        info.listModularBoots = Boots; info.listModularPants = Pants; info.listModularTops = Tops;
        info.listModularHairs = Hairs; info.listModularFaces = Faces; info.listModularDecor = Decor;
        info.listModularPHands = PHands; info.listModularPLegs = PLegs;
        // Both builders get this one holder and the same base renderer, so modular parts and the
        // hand and leg parts end up under a common object beside the body.
        var parts = new SceneObject("Parts", root);
        root.Add(new ModularCharacterBuilder { holder = parts.Transform, baseRenderer = smr, colours = kit.Colours, modularMaterial = PartMaterial });
        root.Add(new ModularPCharacterBuilder { holder = parts.Transform, baseRenderer = smr });
        return root;
    }

    /// <summary>
    /// A part: as a template its own skeleton under a skinned mesh and the pieces hung on its bones; worn by a
    /// builder its pieces hang straight on the body's bones (a skeleton per part was most of a model's cost).
    /// </summary>
    static ModularItemParams Item(string id, ModularItemParams.ItemType type, string name, Action<Bones> pieces) =>
        new()
        {
            id = id,
            itemType = type,
            itemObject = new Template(name, () =>
            {
                var root = new SceneObject(name);
                var b = CharacterModels.Skeleton(root, Shape);
                pieces(b);
                root.Add(new SkinnedMesh()).Setup(b.pelvis.Transform);
                return root;
            }),
            wearOnBody = (body, made) => WearOn(body, pieces, made),
        };

    /// <summary>
    /// The order must match the Bones tuple field for field, because BodyBones fills the tuple by
    /// index. Swapping two names would compile and hang pieces on the wrong limbs.
    /// </summary>
    static readonly string[] BoneOrder =
    [
        BoneNames.Root, BoneNames.Spine, BoneNames.Head, BoneNames.ArmL, BoneNames.ArmR, BoneNames.HandL, BoneNames.HandR,
        BoneNames.LegL, BoneNames.LegR, BoneNames.FootL, BoneNames.FootR,
    ];

    /// <summary>The body's bones by name (the first of a name), or false when one is missing.</summary>
    static bool BodyBones(SkinnedMesh body, out Bones b)
    {
        // On a false return the caller is left with this default tuple, whose bones are all null,
        // so the result must be checked before use.
        b = default;
        var own = body.OwnBones;
        var found = new SceneObject[BoneOrder.Length];
        for (int k = 0; k < BoneOrder.Length; k++)
        {
            // The inner loop stops at the first living bone with the wanted name. Destroyed bones
            // are passed over, and one name without a match fails the whole lookup.
            for (int i = 0; i < own.Count && found[k] == null; i++)
                if (own[i].IsAlive && own[i].Object.Name == BoneOrder[k]) found[k] = own[i].Object;
            if (found[k] == null) return false;
        }
        b = (found[0], found[1], found[2], found[3], found[4], found[5], found[6], found[7], found[8], found[9], found[10]);
        return true;
    }

    /// <summary>Hangs the pieces on the body's bones and lists what was made (the children each bone gained).</summary>
    static bool WearOn(SkinnedMesh body, Action<Bones> pieces, List<SceneObject> made)
    {
        // Fails before any piece is made, so on false both the body and the made list are
        // untouched.
        if (!BodyBones(body, out var b)) return false;
        SceneObject[] bones = [b.pelvis, b.spine, b.head, b.armL, b.armR, b.handL, b.handR, b.legL, b.legR, b.footL, b.footR];
        // The child counts have to be taken before the pieces are hung, since they are the only
        // mark between what a bone already held, child bones included, and what this part adds.
        Span<int> before = stackalloc int[bones.Length];
        for (int i = 0; i < bones.Length; i++) before[i] = bones[i].Children.Count;
        pieces(b);
        for (int i = 0; i < bones.Length; i++)
        {
            var children = bones[i].Children;
            // New children are expected at the end of the list. If the head had 2 children and the
            // spiky hair adds 3, indexes 2 to 4 are recorded. Only direct children of a bone are
            // listed; anything nested deeper belongs to a listed piece.
            for (int c = before[i]; c < children.Count; c++) made.Add(children[c]);
        }
        return true;
    }

    /// <summary>A head decoration: it hangs on the hat holder, so it needs no bones.</summary>
    static ModularItemParams DecorItem(string id, string name, Action<SceneObject> pieces) =>
        new()
        {
            id = id,
            itemType = ModularItemParams.ItemType.ITEM_DECOR,
            itemObject = new Template(name, () =>
            {
                // The offsets in the decoration callbacks are relative to this root, so whatever
                // it is attached to sets where the decoration sits.
                var root = new SceneObject(name);
                pieces(root);
                return root;
            }),
        };

    /// <summary>
    /// Returns the new object so that callers can add a colour component to it. Each piece gets its
    /// own Region material.
    /// </summary>
    static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, string region, Vector3? euler = null) =>
        RigParts.Piece(parent, name, mesh, pos, scale, Region(region), euler);

    /// <summary>
    /// Height changes only the vertical scale of the shirt; the sleeves stay the same, so the
    /// hoodie at 0.84 is a longer torso than the tee at 0.78 with equal arms.
    /// </summary>
    static void Tee(Bones b, float height)
    {
        Piece(b.spine, "Shirt", RigParts.Sphere, new(0, 0.3f, 0), new(0.74f, height, 0.6f), ColourProps.ModCloth);
        foreach (var arm in new[] { b.armL, b.armR }) Piece(arm, "Sleeve", RigParts.Capsule, new(0, -0.14f, 0), new(0.21f, 0.16f, 0.21f), ColourProps.ModCloth);
    }

    /// <summary>
    /// Length drives both the drop and the stretch of each leg piece, so a longer leg grows
    /// downwards instead of up into the seat. At 0.24 the centre is 0.144 below the bone with a
    /// vertical scale of 0.132; at 0.38 these become 0.228 and 0.209.
    /// </summary>
    static void Legs(Bones b, float length)
    {
        Piece(b.pelvis, "Seat", RigParts.Sphere, new(0, 0.02f, 0), new(0.62f, 0.4f, 0.5f), ColourProps.ModLegs);
        foreach (var l in new[] { b.legL, b.legR }) Piece(l, "Leg", RigParts.Capsule, new(0, -length * 0.6f, 0), new(0.23f, length * 0.55f, 0.23f), ColourProps.ModLegs);
    }

    /// <summary>
    /// One size sets all three axes in fixed proportion: 0.18 gives a shoe scaled 0.261 wide, 0.18
    /// high and 0.378 long. The offset does not grow with it.
    /// </summary>
    static void Feet(Bones b, float size)
    {
        foreach (var f in new[] { b.footL, b.footR })
            Piece(f, "Shoe", RigParts.Sphere, new(0, -0.1f, 0.07f), new(size * 1.45f, size, size * 2.1f), ColourProps.ModBoots);
    }

    /// <summary>
    /// The mitts are centred on the hand bones, so a larger size grows evenly around the hand. Each
    /// one carries its own PColourShaderPHands.
    /// </summary>
    static void Hands(Bones b, float size)
    {
        foreach (var h in new[] { b.handL, b.handR }) Piece(h, "Mitt", RigParts.SmallSphere, Vector3.Zero, new(size, size * 1.1f, size), ColourProps.Color).Add(new PColourShaderPHands());
    }
}
