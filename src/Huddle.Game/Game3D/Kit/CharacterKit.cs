/*
 * Holds the catalogue of what a 3D character can be and wear, and makes a seat's model from it.
 * The first read of CharacterKit.Shared runs the constructor, which fills the lists from
 * KitClothes, KitHats, KitHairs and EmotionArt, takes the weapon lists from CombatKit and attaches
 * item pictures. Hats, hairs and bodies are stored as templates around factory functions, so their
 * parts are not built while the catalogue fills. Spawn then picks a seat's entry, instantiates it
 * and, if asked, dresses it from the profile. The static classes below the kit draw the textures,
 * shapes and emotion sprites in code.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// The shipped catalogue of the 3D characters: models, clothes, hats, hairs, dances, weapons, emotion sets and
/// level bonuses. Built once; the lists are shared data that nothing changes.
/// </summary>
public sealed class CharacterKit
{
    static CharacterKit? shared;
    /// <summary>
    /// The field is assigned only after the constructor returns, so code that runs inside it must
    /// not read Shared, or it would start building a second kit. That is why the kit is handed on
    /// as "this".
    /// </summary>
    public static CharacterKit Shared => shared ??= new CharacterKit();

    public readonly ListClothes Clothes = new() { id = "clothes", canBeNew = true };
    public readonly ListHats Hats = new() { id = "hats", canBeNew = true };
    public readonly ListHairs Hairs = new() { id = "hairs", canBeNew = true };
    public readonly ListDances Dances = new() { id = "dances", canBeNew = true };
    /// <summary>The weapon lists are the fighting kit's: what a seat buys is what it fights with.</summary>
    public readonly ListWeapons Weapons = CombatKit.Melee;
    public readonly ListWeapons Weapons2 = CombatKit.Ranged;
    public readonly CharactersList Characters = new() { id = "characters" };
    public readonly ListEmotions EmotionsHappy = new();
    public readonly ListEmotions EmotionsAngry = new();
    public readonly ListEmotions EmotionsIdea = new();
    public readonly CharacterLevelBonusesList LevelBonuses = new();
    public readonly CharacterColours Colours = CharacterColours.Default;
    /// <summary>
    /// Made on the first read of Modular. The constructor mentions it only inside a template's
    /// factory, so the modular parts are not built until that body is wanted.
    /// </summary>
    ModularKit? modular;
    /// <summary>The modular model and its part lists (kept out of the wardrobe's model list).</summary>
    public ModularKit Modular => modular ??= new ModularKit(this);

    CharacterKit()
    {
        // The lists must be filled before the picture calls further down, because those are handed
        // the arrays held in "objects" at that moment.
        Clothes.objects = KitClothes.All();
        Hats.objects = KitHats.All();
        Hairs.objects = KitHairs.All();
        // The second argument runs from 0 to 5, in step with the states "dance0" to "dance5" of
        // CharacterAnimations. A seventh dance needs a pose and a higher DanceCount there too. The
        // first one is free.
        Dances.objects =
        [
            Dance("default", 0, 0), Dance("hop", 1, 150), Dance("spin", 2, 200),
            Dance("robot", 3, 250), Dance("twist", 4, 300), Dance("floss", 5, 400),
        ];
        // The pictures the item picture tool made; an item without one shows its category's icon.
        ItemPictures.Attach("hat", Hats.objects);
        ItemPictures.Attach("hair", Hairs.objects);
        ItemPictures.Attach("cloth", Clothes.objects);
        ItemPictures.Attach("weapon", Weapons.objects);
        ItemPictures.Attach("weapon2", Weapons2.objects);
        EmotionsHappy.icons = [EmotionArt.Smile, EmotionArt.Heart];
        EmotionsAngry.icons = [EmotionArt.Angry, EmotionArt.Steam];
        EmotionsIdea.icons = [EmotionArt.Bulb, EmotionArt.Exclaim];
        // The rewards grow with the index l, from 0 to 9. At l = 3: hp 30, damage 6, protection 3,
        // 250 on finish and 16 per game. The hat names at 2, 4 and 6 are ids from KitHats, so
        // renaming a hat there means changing it here.
        LevelBonuses.bonuses = Enumerable.Range(0, 10).Select(l => new CharacterLevelBonuses
        {
            hp = l * 10, damage = l * 2, protection = l, reward_on_finish = 100 + l * 50, reward_per_game = 10 + l * 2,
            reward_hat_on_finish = l switch { 2 => "cap", 4 => "beanie", 6 => "crown", _ => "" },
        }).ToArray();
        // Order matters: a seat's stored model index points into this array, and random faces rely
        // on the two plain bodies coming first. Add new bodies at the end.
        Characters.objects =
        [
            new CharacterTemplate(CharacterModels.BuddyId, new Template("Buddy", () => CharacterModels.Buddy(this))),
            new CharacterTemplate(CharacterModels.ChonkId, new Template("Chonk", () => Priced(CharacterModels.Chonk(this), ChonkPrice))),
            new CharacterTemplate(ModularKit.ModelId, new Template("ModularPriced", () => Priced(SceneObject.Instantiate(Modular.Model), ModularPrice))),
        ];
        // Random faces (enemies, the host, extras) are the two plain bodies; the one dressed part by part is the seats'.
        Characters.random_count = 2;
    }

    /// <summary>The gold the second body costs in the wardrobe.</summary>
    public const int ChonkPrice = 400;
    /// <summary>The gold the body dressed part by part costs.</summary>
    public const int ModularPrice = 600;

    /// <summary>
    /// The price is written on the CharacterInfo of the model just made, which must sit on the
    /// model's top object, or this throws. For the modular body a copy is instantiated first, so
    /// the price lands on the copy and not on Modular.Model.
    /// </summary>
    static SceneObject Priced(SceneObject model, int gold)
    {
        model.GetComponent<CharacterInfo>()!.cost_gold = gold;
        return model;
    }

    static DanceParams Dance(string id, int anim, int gold) => new() { id = id, animationId = anim, cost_gold = gold };

    /// <summary>
    /// A seat's model, the catalogue entry at its stored model index, dressed from its profile. Dressing needs a
    /// live model (its appliers are found among active objects), so a scene builder passes false and dresses the
    /// model when it begins.
    /// </summary>
    public CharacterInfo Spawn(int seat, SceneObject? parent = null, bool dress = true)
    {
        // A seat for which no current entry is found gets the default one; the catalogue must
        // therefore always have a default.
        var entry = Characters.GetCurrentPlayer(seat) ?? Characters.GetDefaultObject()!;
        var info = entry.Instantiate(parent).GetComponent<CharacterInfo>()!;
        // With dress set to false the model comes back bare, and the caller has to call
        // DressFromProfile with the same seat and hat list once the model is live.
        if (dress) info.DressFromProfile(seat, Hats);
        return info;
    }
}

/// <summary>Small generated textures behind the clothes: patterns multiply the cloth colour; trousers carry their own.</summary>
static class KitClothes
{
    /// <summary>
    /// As a multiplier, 1 leaves the cloth colour as it is and 0.62 darkens it to 62 percent.
    /// </summary>
    static Color Grey(float v) => new(v, v, v);

    /// <summary>
    /// The shade function gets u and v from 0 to 1 and returns a brightness, so one pattern works
    /// with any cloth colour.
    /// </summary>
    static Texture Pattern(string name, Func<float, float, float> shade) =>
        Texture.Generate("cloth/" + name, 64, 64, (u, v) => Grey(shade(u, v)));

    /// <summary>
    /// Unlike Pattern, this bakes the real colour into the texture, so trousers do not follow the
    /// cloth colour.
    /// </summary>
    static Texture Trousers(string name, Color c, float seam = 0.92f) =>
        Texture.Generate("body/" + name, 32, 32, (u, v) =>
        {
            // Two seams, each 0.04 of the width, at u 0.25, the front, and 0.75, the back.
            float k = (MathF.Abs(u - 0.25f) < 0.02f || MathF.Abs(u - 0.75f) < 0.02f) ? seam : 1f;
            // A fine diagonal ripple that keeps the brightness between 0.92 and 1, so it can
            // darken the colour but never brighten it.
            float weave = 0.96f + 0.04f * MathF.Sin((u + v) * 90f);
            return new Color(c.R * k * weave, c.G * k * weave, c.B * k * weave);
        });

    /// <summary>
    /// Generated once and shared by the "checks" and "zigzag" looks.
    /// </summary>
    static readonly Texture Freckles = Texture.Generate("skin/freckles", 64, 64, (u, v) =>
    {
        // Freckles across the cheeks, which sit at the front of the head (u about 0.25).
        float du = u - 0.25f, dv = v - 0.45f;
        bool near = MathF.Abs(du) < 0.1f && MathF.Abs(dv) < 0.06f;
        // The product passes 0.8 only where both sines are strong and have the same sign, which
        // leaves small separate dots. Outside the cheek box the value is 1, leaving the skin
        // unchanged.
        bool dot = near && MathF.Sin(u * 260f) * MathF.Sin(v * 230f) > 0.8f;
        return Grey(dot ? 0.72f : 1f);
    });

    /// <summary>Inside a five-pointed star centred at (cu, cv); u runs round the body four times faster than v up it.</summary>
    static bool Star(float u, float v, float cu, float cv, float r)
    {
        // The u offset is stretched by 2.6 before measuring, so a radius of 0.2 reaches 0.2 along
        // v but only about 0.077 along u.
        float x = (u - cu) * 2.6f, y = v - cv;
        // The arguments are given as x, y, so angle 0 points straight up and the star stands on
        // two points.
        float a = MathF.Atan2(x, y), d = MathF.Sqrt(x * x + y * y);
        float sector = MathF.Tau / 5f;
        // The remainder is taken twice because % keeps the sign of a negative angle in C#. k is 1
        // on the line through a point of the star and 0 halfway between two points.
        float k = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f);
        // The allowed distance shrinks from r at a point to 0.45 r in the notch: 0.2 and 0.09 for
        // the star shirt.
        return d < r * (0.45f + 0.55f * k * k);
    }

    public static ClothParams[] All()
    {
        // Each trouser texture is made once here and shared by the looks that use it: jeans go
        // with "default" and "checks", black with "stripes" and "hoodie".
        var jeans = Trousers("jeans", Color.FromHex("#3C5A8C"));
        var black = Trousers("black", Color.FromHex("#2B2D36"));
        var khaki = Trousers("khaki", Color.FromHex("#B59B6A"));
        var grey = Trousers("grey", Color.FromHex("#80858F"));
        var red = Trousers("red", Color.FromHex("#A8353A"));
        // The banded patterns work by cutting a coordinate to a whole number. In "stripes" v =
        // 0.05 gives band 0 and brightness 1, v = 0.15 gives band 1 and 0.62. In "checks" u = 0.1
        // and v = 0.1 give 1 + 0, an odd sum, so 0.7.
        var white = Trousers("white", Color.FromHex("#E8E6E0"));
        // In "zigzag" the remainder makes a triangle wave with 12 teeth round the body: the centre
        // line is at v 0.56 for u = 0 and at 0.5 for u = 1/24, with 0.05 of dark to each side. The
        // "hoodie" pocket is the box around u 0.25 and v 0.22 to 0.38.
        return
        [
            new ClothParams { id = "default", tex_body = jeans },
            new ClothParams { id = "stripes", cost_gold = 100, tex_body = black, tex_cloth = Pattern("stripes", (u, v) => (int)(v * 9) % 2 == 0 ? 1f : 0.62f) },
            new ClothParams { id = "dots", cost_gold = 120, tex_body = khaki, tex_cloth = Pattern("dots", (u, v) =>
                MathF.Sin(u * 60f) * MathF.Sin(v * 40f) > 0.7f ? 0.55f : 1f) },
            new ClothParams { id = "star", cost_gold = 200, tex_body = grey, tex_cloth = Texture.Generate("cloth/star", 128, 128, (u, v) =>
                Star(u, v, 0.25f, 0.55f, 0.2f) ? Grey(1f) : Grey(0.62f)) },
            new ClothParams { id = "hoodie", cost_gold = 250, sale_end_time = KitHats.SaleEnd(), tex_body = black, tex_cloth = Pattern("hoodie", (u, v) =>
                v < 0.38f && v > 0.22f && MathF.Abs(u - 0.25f) < 0.09f ? 0.7f : v > 0.82f ? 0.8f : 1f) },
            new ClothParams { id = "checks", cost_gold = 300, tex_body = jeans, tex_skin = Freckles, tex_cloth = Pattern("checks", (u, v) =>
                ((int)(u * 16) + (int)(v * 8)) % 2 == 0 ? 1f : 0.7f) },
            new ClothParams { id = "sporty", cost_gold = 350, tex_body = white, tex_cloth = Pattern("sporty", (u, v) =>
                MathF.Abs(u - 0.22f) < 0.025f || MathF.Abs(u - 0.28f) < 0.025f ? 0.45f : v > 0.85f ? 0.55f : 1f) },
            new ClothParams { id = "zigzag", cost_gold = 400, tex_body = red, tex_skin = Freckles, tex_cloth = Pattern("zigzag", (u, v) =>
                MathF.Abs(v - 0.5f - 0.06f * MathF.Abs(((u * 24f) % 2f) - 1f)) < 0.05f ? 0.45f : 1f) },
        ];
    }
}

/// <summary>Hats, made for the buddy's skull with the holder on its crown.</summary>
static class KitHats
{
    /// <summary>Some looks are half price until the coming noon.</summary>
    internal static int SaleEnd() => IngameTime.GetNearest12AM();

    static SceneObject Root(string name) => new(name);

    static Material Plain(string hex) => RigParts.Plain(Color.FromHex(hex));

    /// <summary>
    /// The list is built once per call, and with it the sale end: a hat's sale_end_time is worked
    /// out here and does not move on later. The "default" entry has no template, which is how
    /// wearing no hat is expressed.
    /// </summary>
    public static HatParams[] All()
    {
        var sphere = RigParts.Sphere;
        var cyl = RigParts.Cylinder;
        var cone = RigParts.Cone;
        Template Hat(string name, Action<SceneObject> build) => new(name, () => { var r = Root(name); build(r); return r; });
        // Piece calls bring their own material, while Tinted calls pass none, so a hat's tinted
        // parts are the ones whose colour is chosen elsewhere. The build functions run when a
        // template makes its object, not while this array is filled.
        return
        [
            new HatParams { id = "default", canBeNew = false },
            new HatParams { id = "cap", cost_gold = 100, hat_template = Hat("Cap", r =>
            {
                // If the sphere is one unit across, the squashed dome tops out at -0.13 + 0.36 =
                // 0.23, which is where the button sits. Changing the dome's height or position
                // means moving the button as well.
                RigParts.Tinted(r, "Dome", sphere, new Vector3(0, -0.13f, -0.02f), new Vector3(1.02f, 0.72f, 0.98f));
                RigParts.Tinted(r, "Brim", cyl, new Vector3(0, -0.16f, 0.38f), new Vector3(0.66f, 0.022f, 0.46f));
                RigParts.Piece(r, "Button", sphere, new Vector3(0, 0.22f, -0.02f), new Vector3(0.09f), Plain("#FFFFFF"));
            }) },
            new HatParams { id = "tophat", cost_gold = 250, flat_hair_style = true, hat_template = Hat("TopHat", r =>
            {
                RigParts.Piece(r, "Brim", cyl, new Vector3(0, -0.02f, 0), new Vector3(0.92f, 0.025f, 0.92f), Plain("#1E1E26"));
                RigParts.Piece(r, "Crown", cyl, new Vector3(0, 0.3f, 0), new Vector3(0.58f, 0.3f, 0.58f), Plain("#1E1E26"));
                RigParts.Tinted(r, "Band", cyl, new Vector3(0, 0.08f, 0), new Vector3(0.6f, 0.06f, 0.6f));
            }) },
            new HatParams { id = "crown", cost_gold = 500, flat_hair_style = false, hat_template = Hat("Crown", r =>
            {
                // The ring uses this material directly; the spikes and balls take only its colour
                // and ask for a material each.
                var gold = Plain("#F2C230");
                RigParts.Piece(r, "Ring", cyl, new Vector3(0, 0.02f, 0), new Vector3(0.64f, 0.09f, 0.64f), gold);
                for (int i = 0; i < 5; i++)
                {
                    // Five spikes 72 degrees apart on a circle of radius 0.27. The first stands at
                    // positive z, directly above the gem.
                    float a = i * MathF.Tau / 5f;
                    var at = new Vector3(MathF.Sin(a) * 0.27f, 0.23f, MathF.Cos(a) * 0.27f);
                    RigParts.Piece(r, "Spike" + i, cone, at, new Vector3(0.17f, 0.26f, 0.17f), RigParts.Plain(gold.Color));
                    RigParts.Piece(r, "Ball" + i, sphere, at + new Vector3(0, 0.15f, 0), new Vector3(0.07f), RigParts.Plain(gold.Color));
                }
                RigParts.Tinted(r, "Gem", sphere, new Vector3(0, 0.03f, 0.32f), new Vector3(0.12f, 0.12f, 0.06f));
            }) },
            new HatParams { id = "party", cost_gold = 150, flat_hair_style = false, hat_template = Hat("PartyHat", r =>
            {
                // The 8 degree turn about z leans the tip towards negative x, so the pompom is
                // placed at x = -0.1 and not on the axis.
                RigParts.Tinted(r, "Cone", cone, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.68f, 0.5f), new Vector3(0, 0, 8));
                RigParts.Piece(r, "Pompom", sphere, new Vector3(-0.1f, 0.66f, 0), new Vector3(0.2f), Plain("#FFFFFF"));
                RigParts.Piece(r, "Trim", cyl, new Vector3(0, -0.02f, 0), new Vector3(0.52f, 0.03f, 0.52f), Plain("#FFE066"));
            }) },
            new HatParams { id = "beanie", cost_gold = 120, hat_template = Hat("Beanie", r =>
            {
                RigParts.Tinted(r, "Dome", sphere, new Vector3(0, -0.1f, -0.02f), new Vector3(1.04f, 0.8f, 1.0f));
                RigParts.Piece(r, "Fold", cyl, new Vector3(0, -0.24f, -0.02f), new Vector3(1.07f, 0.08f, 1.03f), Plain("#F3EFE6"));
                RigParts.Piece(r, "Pompom", sphere, new Vector3(0, 0.32f, -0.02f), new Vector3(0.24f), Plain("#F3EFE6"));
            }) },
            new HatParams { id = "viking", cost_gold = 400, hat_template = Hat("Viking", r =>
            {
                RigParts.Piece(r, "Dome", sphere, new Vector3(0, -0.1f, 0), new Vector3(1.05f, 0.78f, 1.01f), Plain("#9BA3AE"));
                RigParts.Piece(r, "Rim", cyl, new Vector3(0, -0.2f, 0), new Vector3(1.08f, 0.06f, 1.04f), Plain("#B07A3C"));
                RigParts.Tinted(r, "Crest", sphere, new Vector3(0, 0.24f, 0), new Vector3(0.12f, 0.16f, 0.5f));
                // The horns mirror each other: x and the turn about z both change sign. A positive
                // angle leans the left horn outwards, so flipping only one of the two would point
                // a horn at the head.
                RigParts.Piece(r, "Horn_L", cone, new Vector3(-0.5f, 0.08f, 0), new Vector3(0.16f, 0.44f, 0.16f), Plain("#F1E7CF"), new Vector3(0, 0, 55));
                RigParts.Piece(r, "Horn_R", cone, new Vector3(0.5f, 0.08f, 0), new Vector3(0.16f, 0.44f, 0.16f), Plain("#F1E7CF"), new Vector3(0, 0, -55));
            }) },
            new HatParams { id = "sunhat", cost_gold = 180, sale_end_time = SaleEnd(), hat_template = Hat("SunHat", r =>
            {
                RigParts.Tinted(r, "Brim", cyl, new Vector3(0, -0.06f, 0), new Vector3(1.5f, 0.03f, 1.5f));
                RigParts.Piece(r, "Crown", sphere, new Vector3(0, 0.04f, 0), new Vector3(0.82f, 0.5f, 0.82f), Plain("#F2DFA6"));
                RigParts.Piece(r, "Ribbon", cyl, new Vector3(0, 0.0f, 0), new Vector3(0.84f, 0.06f, 0.84f), Plain("#E8413C"));
            }) },
            new HatParams { id = "helmet", cost_gold = 350, flat_hair_style = true, hat_template = Hat("Helmet", r =>
            {
                RigParts.Tinted(r, "Shell", sphere, new Vector3(0, -0.08f, -0.02f), new Vector3(1.1f, 0.86f, 1.06f));
                RigParts.Piece(r, "Stripe", cyl, new Vector3(0, 0.3f, -0.02f), new Vector3(0.16f, 0.05f, 0.9f), Plain("#FFFFFF"), new Vector3(90, 0, 0));
                RigParts.Piece(r, "Visor", cyl, new Vector3(0, -0.22f, 0.42f), new Vector3(0.6f, 0.02f, 0.3f), Plain("#1E2433"));
            }) },
        ];
    }
}

/// <summary>Hairs around the buddy's skull centre; each has a flat form for under hats.</summary>
static class KitHairs
{
    /// <summary>
    /// Centre of the basic hair cap. The spikes and mohawk fins are placed from this point too, so
    /// moving it carries them along.
    /// </summary>
    static readonly Vector3 CropAt = new(0, 0.14f, -0.08f);
    static readonly Vector3 CropSize = new(1.02f, 0.78f, 0.92f);

    static SceneObject Crop(string name, float flat = 1f)
    {
        var r = new SceneObject(name);
        // A flat value below 1 squashes the height and lowers the centre a little. At 0.86 the
        // height goes from 0.78 to about 0.67 and the centre drops by 0.0056; at 1 nothing
        // changes.
        RigParts.Hair(r, "Crop", RigParts.Sphere, CropAt - new Vector3(0, 0.04f * (1 - flat), 0), CropSize * new Vector3(1, flat, 1));
        return r;
    }

    /// <summary>
    /// Puts the basic cap down first and lets the caller add to it, so most hairs here describe
    /// only what sticks out of the cap.
    /// </summary>
    static Template T(string name, Action<SceneObject> extra) => new(name, () => { var r = Crop(name); extra(r); return r; });
    /// <summary>
    /// Only the squashed cap, without the extras, so spikes, fins and buns are gone in the flat
    /// form.
    /// </summary>
    static Template Flat(string name) => new(name + "Flat", () => Crop(name + "Flat", 0.86f));

    public static HairParams[] All()
    {
        // "long" and "ponytail" build their alternative with T instead of Flat: the hair hanging
        // down the back stays, on a cap of full height. The hat_offset on taller hairs is the room
        // a hat needs to sit above them.
        var sphere = RigParts.Sphere;
        return
        [
            new HairParams { id = "default", hair_template = T("Crop", _ => { }), alternative_hair_template = Flat("Crop") },
            new HairParams { id = "spiky", cost_gold = 120, hat_offset = new Vector3(0, 0.06f, 0), alternative_hair_template = Flat("Spiky"),
                hair_template = T("Spiky", r =>
                {
                    for (int i = 0; i < 7; i++)
                    {
                        // Seven spikes fan from -66 to 66 degrees in steps of 22, with the pitch
                        // alternating between -25 and 5. The first has pitch -25 and roll -66, the
                        // next 5 and -44.
                        float a = (i - 3) * 22f;
                        var dir = Vector3.Transform(Vector3.UnitY, Rotation.Euler(-25 + (i % 2) * 30, 0, a));
                        // The same angles give both the direction from the cap's centre and the
                        // cone's own turn, so each spike points straight outwards; change them
                        // together.
                        RigParts.Hair(r, "Spike" + i, RigParts.Cone, CropAt + dir * 0.32f, new Vector3(0.2f, 0.3f, 0.2f), new Vector3(-25 + (i % 2) * 30, 0, a));
                    }
                }) },
            new HairParams { id = "bob", cost_gold = 150, alternative_hair_template = Flat("Bob"),
                hair_template = T("Bob", r => RigParts.Hair(r, "Bob", sphere, new Vector3(0, -0.04f, -0.1f), new Vector3(1.1f, 0.82f, 0.9f))) },
            new HairParams { id = "long", cost_gold = 220, sale_end_time = KitHats.SaleEnd(), alternative_hair_template = T("LongFlat", r =>
                    RigParts.Hair(r, "Back", sphere, new Vector3(0, -0.42f, -0.3f), new Vector3(1.0f, 0.9f, 0.5f))),
                hair_template = T("Long", r => RigParts.Hair(r, "Back", sphere, new Vector3(0, -0.42f, -0.3f), new Vector3(1.0f, 0.9f, 0.5f))) },
            new HairParams { id = "ponytail", cost_gold = 180, alternative_hair_template = T("PonytailFlat", r =>
                    RigParts.Hair(r, "Tail", RigParts.Capsule, new Vector3(0, -0.2f, -0.55f), new Vector3(0.16f, 0.2f, 0.16f), new Vector3(-20, 0, 0))),
                hair_template = T("Ponytail", r =>
                {
                    // The tie appears only in the full form; the alternative above has a slimmer
                    // tail placed lower, at -0.2 against -0.12.
                    RigParts.Hair(r, "Tie", sphere, new Vector3(0, 0.12f, -0.5f), new Vector3(0.2f));
                    RigParts.Hair(r, "Tail", RigParts.Capsule, new Vector3(0, -0.12f, -0.6f), new Vector3(0.18f, 0.22f, 0.18f), new Vector3(-25, 0, 0));
                }) },
            new HairParams { id = "afro", cost_gold = 300, hat_offset = new Vector3(0, 0.24f, -0.1f), custom_hat_scale = new Vector3(1.2f), alternative_hair_template = Flat("Afro"),
                hair_template = new Template("Afro", () =>
                {
                    // Starts from an empty object, not from T, because the puff takes the place of
                    // the cap. Its size is why this entry raises the hat by 0.24 and enlarges it
                    // to 1.2.
                    var r = new SceneObject("Afro");
                    RigParts.Hair(r, "Puff", sphere, new Vector3(0, 0.3f, -0.18f), new Vector3(1.42f, 1.1f, 1.22f));
                    return r;
                }) },
            new HairParams { id = "mohawk", cost_gold = 250, hat_offset = new Vector3(0, 0.05f, 0), alternative_hair_template = Flat("Mohawk"),
                hair_template = T("Mohawk", r =>
                {
                    for (int i = 0; i < 5; i++)
                    {
                        // Five fins from -60 to 60 degrees about x alone, so they stay in one row
                        // along the middle of the head from front to back.
                        float a = -60f + i * 30f;
                        var dir = Vector3.Transform(Vector3.UnitY, Rotation.Euler(a, 0, 0));
                        RigParts.Hair(r, "Fin" + i, sphere, CropAt + dir * 0.38f, new Vector3(0.1f, 0.32f, 0.2f), new Vector3(a, 0, 0));
                    }
                }) },
            new HairParams { id = "buns", cost_gold = 200, hat_offset = new Vector3(0, 0.08f, 0), alternative_hair_template = Flat("Buns"),
                hair_template = T("Buns", r =>
                {
                    // Same height and depth with x mirrored at 0.3; keep the two lines in step.
                    RigParts.Hair(r, "Bun_L", sphere, new Vector3(-0.3f, 0.44f, -0.06f), new Vector3(0.3f));
                    RigParts.Hair(r, "Bun_R", sphere, new Vector3(0.3f, 0.44f, -0.06f), new Vector3(0.3f));
                }) },
        ];
    }
}

/// <summary>The emotion pictures, drawn in code.</summary>
static class EmotionArt
{
    static readonly Color Ink = Color.FromHex("#2A1F1F");

    /// <summary>
    /// Background of the emotion pictures: a white disc with a smaller coloured one on it, which
    /// leaves a rim 8 wide. It covers the middle of the 128 by 128 picture, so it has to be drawn
    /// before anything else.
    /// </summary>
    static void Bubble(IPainter p, Color fill)
    {
        p.FillCircle(new Vector2(64, 64), 60, Color.White);
        p.FillCircle(new Vector2(64, 64), 52, fill);
    }

    public static readonly Sprite Smile = new("emotion/smile", 128, 128, p =>
    {
        Bubble(p, Color.FromHex("#FFD23F"));
        // The y axis runs upwards in these pictures: the eyes at 76 are above the centre at 64,
        // and the mouth lies below.
        p.FillCircle(new Vector2(46, 76), 8, Ink);
        p.FillCircle(new Vector2(82, 76), 8, Ink);
        for (int i = 0; i < 8; i++)
        {
            // The mouth is an arc from 207 to 333 degrees, drawn as eight straight strokes. Each
            // stroke ends at the angle where the next begins, so there are no gaps.
            float a0 = MathF.PI * (1.15f + 0.7f * i / 8f), a1 = MathF.PI * (1.15f + 0.7f * (i + 1) / 8f);
            p.Line(new Vector2(64 + 30 * MathF.Cos(a0), 60 + 30 * MathF.Sin(a0)), new Vector2(64 + 30 * MathF.Cos(a1), 60 + 30 * MathF.Sin(a1)), 7, Ink);
        }
    });

    public static readonly Sprite Heart = new("emotion/heart", 128, 128, p =>
    {
        Bubble(p, Color.FromHex("#FFE3EC"));
        var red = Color.FromHex("#F0445A");
        // Two circles form the lobes, and the triangle below covers the gap between them and runs
        // down to the tip at y 30. All three share one red, so the overlaps do not show.
        p.FillCircle(new Vector2(50, 72), 18, red);
        p.FillCircle(new Vector2(78, 72), 18, red);
        ReadOnlySpan<Vector2> tip = [new(33, 66), new(64, 30), new(95, 66)];
        p.FillPolygon(tip, red);
    });

    public static readonly Sprite Angry = new("emotion/angry", 128, 128, p =>
    {
        Bubble(p, Color.FromHex("#FF6B4A"));
        // The inner ends of the brows are at 80 and the outer ends at 90; that downward slant
        // towards the nose makes the frown.
        p.Line(new Vector2(34, 90), new Vector2(56, 80), 7, Ink);
        p.Line(new Vector2(94, 90), new Vector2(72, 80), 7, Ink);
        p.FillCircle(new Vector2(48, 70), 7, Ink);
        p.FillCircle(new Vector2(80, 70), 7, Ink);
        p.Line(new Vector2(44, 40), new Vector2(84, 40), 8, Ink);
    });

    public static readonly Sprite Steam = new("emotion/steam", 128, 128, p =>
    {
        Bubble(p, Color.FromHex("#FFE1D6"));
        var red = Color.FromHex("#E53935");
        for (int i = 0; i < 4; i++)
        {
            // Four marks on the diagonals, starting at 45 degrees, 20 from the centre. Each is a
            // pair of strokes 20 long, opening 0.8 radians, about 46 degrees, to either side of
            // the outward direction.
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            var c = new Vector2(64 + 20 * MathF.Cos(a), 64 + 20 * MathF.Sin(a));
            p.Line(c, c + new Vector2(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f)) * 20, 9, red);
            p.Line(c, c + new Vector2(MathF.Cos(a - 0.8f), MathF.Sin(a - 0.8f)) * 20, 9, red);
        }
    });

    public static readonly Sprite Bulb = new("emotion/bulb", 128, 128, p =>
    {
        Bubble(p, Color.FromHex("#DDF2FF"));
        p.FillCircle(new Vector2(64, 74), 24, Color.FromHex("#FFE45C"));
        // The socket reaches up to y 54 while the glass ends at 50, and it is drawn after the
        // glass, so it overlaps the edge without a gap.
        p.FillRect(new Rect(52, 38, 24, 16), Color.FromHex("#8E9AAF"));
        p.FillRect(new Rect(55, 30, 18, 6), Color.FromHex("#6B7285"));
        // The three rays begin clear of the glass, whose top is at 98, and the upright one stops
        // at 116, the edge of the coloured disc.
        p.Line(new Vector2(64, 106), new Vector2(64, 116), 5, Color.FromHex("#FFB300"));
        p.Line(new Vector2(36, 96), new Vector2(28, 104), 5, Color.FromHex("#FFB300"));
        p.Line(new Vector2(92, 96), new Vector2(100, 104), 5, Color.FromHex("#FFB300"));
    });

    public static readonly Sprite Exclaim = new("emotion/exclaim", 128, 128, p =>
    {
        Bubble(p, Color.FromHex("#7C5CFF"));
        // The bar spans y 52 to 100 and the dot is centred at 38 with radius 9, which leaves a gap
        // of 5 between them; both are centred on x 64.
        p.FillRoundedRect(new Rect(56, 52, 16, 48), 7, Color.White);
        p.FillCircle(new Vector2(64, 38), 9, Color.White);
    });
}
