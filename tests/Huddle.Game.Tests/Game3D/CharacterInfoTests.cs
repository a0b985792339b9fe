using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class CharacterInfoTests
{
    static CharacterKit Kit => CharacterKit.Shared;

    static Material MaterialOf(CharacterInfo c, string piece) =>
        c.Object.GetComponentsInChildren<MeshRenderer>().First(r => r.Object.Name == piece).Material;

    [Fact]
    public void DressesASeatFromItsProfile()
    {
        using var host = GameHost.New();
        var d = PlayerData.GetPlayerData(2);
        d.player_hat.value = "cap";
        d.player_hair.value = "afro";
        d.player_wear.value = "dots";
        d.player_weapon.value = "hammer";
        d.player_cloth_colour.value = 5;
        d.player_skin_colour.value = 3;
        d.player_hair_colour.value = 4;
        d.player_model.value = 1;

        var c = Kit.Spawn(2);
        Assert.Equal(CharacterModels.ChonkId, c.id);

        // The cap flattens the hair under it, and sits raised and widened over the afro.
        var afro = Kit.Hairs.GetObjectById("afro")!;
        Assert.Equal("AfroFlat", c.hair_obj!.Name);
        Assert.Equal("Cap", c.hat_obj!.Name);
        Assert.Same(c.hat_holder!.Object, c.hat_obj.Parent);
        Assert.Equal(afro.hat_offset, c.hat_obj.Transform.LocalPosition);
        Assert.Equal(afro.custom_hat_scale, c.hat_obj.Transform.LocalScale);

        var weapon = c.SetWeapon(Kit.Weapons.GetCurrentWeapon(2)!.weapon_template);
        Assert.Same(c.weapon_holder!.Object, weapon!.Object.Parent);
        Assert.Same(weapon, c.weapon_obj);

        var colours = CharacterColours.Default;
        Assert.Equal(colours.cloth_colours[5], MaterialOf(c, "Body").GetColor(ColourProps.ColorCloth));
        Assert.Equal(Kit.Clothes.GetObjectById("dots")!.tex_cloth, MaterialOf(c, "Body").GetTexture(ColourProps.TexCloth));
        Assert.Equal(colours.skin_colours[3], MaterialOf(c, "Skull").GetColor(ColourProps.ColorSkin));
        Assert.Equal(colours.hair_colours[4], MaterialOf(c, "Crop").GetColor(ColourProps.Color));
        Assert.Equal(colours.cloth_colours[5], MaterialOf(c, "Dome").GetColor(ColourProps.Color));
        Assert.True(c.emotion!.no_emotion);
    }

    [Fact]
    public void StoredLooksRepaintInTheSameFrame()
    {
        using var host = GameHost.New();
        var c = Kit.Spawn(1);
        var torso = MaterialOf(c, "Torso");
        PlayerData.GetPlayerData(1).player_wear.value = "zigzag";
        Assert.Equal(Kit.Clothes.GetObjectById("zigzag")!.tex_cloth, torso.GetTexture(ColourProps.TexCloth));
        PlayerData.GetPlayerData(1).player_cloth_colour.value = 7;
        Assert.Equal(CharacterColours.Default.cloth_colours[7], torso.GetColor(ColourProps.ColorCloth));
        PlayerData.GetPlayerData(1).player_dance_id.value = "robot";
        Assert.Equal(3, c.animator!.GetInteger("win_dance_id"));
        // Seat 0's dance choice is not this model's.
        PlayerData.GetPlayerData(0).player_dance_id.value = "floss";
        Assert.Equal(3, c.animator.GetInteger("win_dance_id"));
    }

    [Fact]
    public void HatsFollowTheHairSetBeforeThem()
    {
        using var host = GameHost.New();
        var c = Kit.Spawn(0);
        var afro = Kit.Hairs.GetObjectById("afro")!;
        var cap = Kit.Hats.GetObjectById("cap")!.hat_template;
        c.current_hair = null;
        var first = c.SetHat(cap, 0)!;
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        c.SetHair(afro, 0, false);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        var second = c.SetHat(cap, 0)!;
        Assert.Equal(afro.hat_offset, second.Transform.LocalPosition);

        // A hair without an alternative keeps its own template under a hat; one without any leaves the old hair.
        var plain = new HairParams { id = "p", hair_template = afro.hair_template };
        Assert.Equal("Afro", c.SetHair(plain, 0, true)!.Name);
        var keep = c.hair_obj;
        Assert.Same(keep, c.SetHair(new HairParams { id = "none" }, 0, false));
    }

    [Fact]
    public void AHatWithoutTemplateTakesTheOldHatOffAndPutsNothingOn()
    {
        using var host = GameHost.New();
        var c = Kit.Spawn(0);
        var old = c.SetHat(Kit.Hats.GetObjectById("crown")!.hat_template, 0)!;
        Assert.Null(c.SetHat(Kit.Hats.GetObjectById("default")!.hat_template, 0));
        Assert.Null(c.hat_obj);
        host.Step();
        Assert.False(old.IsAlive);
        Assert.Equal(0, c.hat_holder!.ChildCount);
    }

    [Fact]
    public void LockedColoursStopFollowingTheProfile()
    {
        using var host = GameHost.New();
        var c = Kit.Spawn(1);
        c.SetSkinHairColours("star", 4, 2, 1, lockChanges: true);
        var skull = MaterialOf(c, "Skull");
        var colours = CharacterColours.Default;
        Assert.Equal(colours.skin_colours[4], skull.GetColor(ColourProps.ColorSkin));
        Assert.Equal(Kit.Clothes.GetObjectById("star")!.tex_cloth, MaterialOf(c, "Torso").GetTexture(ColourProps.TexCloth));
        PlayerData.GetPlayerData(1).player_skin_colour.value = 1;
        PlayerData.GetPlayerData(1).player_hair_colour.value = 6;
        Assert.Equal(colours.skin_colours[4], skull.GetColor(ColourProps.ColorSkin));
        Assert.Equal(colours.hair_colours[2], MaterialOf(c, "Crop").GetColor(ColourProps.Color));
    }

    [Fact]
    public void LockedLooksPutTheGivenClothsExtrasOnAndKeepThem()
    {
        using var host = GameHost.New();
        var clothes = new ListClothes
        {
            objects =
            [
                new ClothParams { id = "default" },
                new ClothParams { id = "cape", additional_objects = new Template("Cape", () => new SceneObject("Cape")) },
                new ClothParams { id = "skirt", additional_objects = new Template("Skirt", () => new SceneObject("Skirt")) },
            ],
        };
        // This machine's profile dresses seat 1 in a cape; the seat's phone asks for a skirt.
        PlayerData.GetPlayerData(1).player_wear.value = "cape";
        var c = Kit.Spawn(1);
        var shelf = new SceneObject("Extras", c.Object);
        var extras = shelf.Add(new PWearAdditionalObjects { character = c, clothes = clothes, offset = 1 });
        string[] Worn() => shelf.Children.Where(o => o.IsAlive).Select(o => o.Name).ToArray();
        host.Step();
        Assert.Equal(["Cape"], Worn());

        c.SetSkinHairColours("skirt", 4, 2, 1, lockChanges: true);
        host.Step();
        Assert.Equal(["Skirt"], Worn());
        Assert.False(extras.Enabled);
        PlayerData.GetPlayerData(1).player_wear.value = "default";
        host.Step();
        Assert.Equal(["Skirt"], Worn());
    }

    [Fact]
    public void FanOutReachesEveryAnimatorInTheModelNow()
    {
        using var host = GameHost.New();
        var c = Kit.Spawn(0);
        var hairAnim = c.hair_obj!.Add(new Animator { Controller = c.animator!.Controller });
        c.AnimatorSetBool("dancing", true);
        c.AnimatorSetFloat("no-such-parameter", 1f);
        c.AnimatorPlay("no-such-state", 0, 0f);
        Assert.True(hairAnim.GetBool("dancing"));
        Assert.True(c.animator.GetBool("dancing"));
        Assert.Equal(2, c.animators.Count);
    }

    [Theory]
    [InlineData(0, null, false)]
    [InlineData(-15, "-15", false)]
    [InlineData(20, "+20", true)]
    public void HealthChangesFloatAboveTheHead(int val, string? text, bool good)
    {
        using var host = GameHost.New();
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        var holder = UI.CreateStretched("Holder", canvas);
        var cam = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 2, -10);
        cam.Add(new Camera());
        var sceneObj = new SceneObject("Scene");
        sceneObj.Add(new Game3DScene
        {
            _level_2dholder = holder.Rect(),
            popup_2dtemplate = new Template("P", () =>
            {
                var o = UI.Create("P", null);
                o.Add(new Popup2DText { text = o.Add(new Text()) });
                return o;
            }),
        });
        var c = Kit.Spawn(0);
        c.ShowHPMod(val);
        var texts = holder.GetComponentsInChildren<Text>();
        if (text == null) { Assert.Empty(texts); return; }
        Assert.Equal(text, Assert.Single(texts).Value);
        Assert.Equal(good ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), texts[0].Color);
    }

    [Fact]
    public void BonesAreFoundByTheirPathBelowTheRootBone()
    {
        using var host = GameHost.New();
        var a = Kit.Spawn(0).Transform;
        var b = Kit.Spawn(1).Transform;
        var handA = Skeleton.Find(a, BoneNames.Root + "/" + BoneNames.HandRPath[(BoneNames.Root.Length + 1)..]);
        Assert.NotNull(handA);
        var rootB = Skeleton.Find(b, BoneNames.Root);
        Assert.Equal(BoneNames.HandR, BoneNames.FindBone(handA, rootB)!.Object.Name);
        Assert.Same(rootB, BoneNames.FindBone(Skeleton.Find(a, BoneNames.Root), rootB));

        // A piece with no root bone above it: the walk ends at the top with a warning and no bone.
        var loose = new SceneObject("Loose");
        Assert.Null(BoneNames.FindBone(loose.Transform, rootB));
        Assert.True(host.LogCapture.Contains("bone Loose not found"));
    }

    [Fact]
    public void LevelBonusesKeepTheLastRecordForHigherLevels()
    {
        using var host = GameHost.New();
        var list = new CharacterLevelBonusesList { bonuses = [new() { hp = 1 }, new() { hp = 2 }] };
        Assert.Equal(2, list.GetBonus(5)!.hp);
        Assert.Equal(2, list.GetBonus(-1)!.hp);
        Assert.Null(new CharacterLevelBonusesList().GetBonus(0));
        Assert.True(host.LogCapture.Contains("Empty level bonuses"));
    }

    [Fact]
    public void HatsAndHairTakenOffWaitInThePoolAndComeBackAtTheirOwnPose()
    {
        using var host = GameHost.New();
        var holder = new SceneObject("Kept");
        holder.SetActive(false);
        var pool = new PiecePool(holder);
        var c = Kit.Spawn(0);
        c.piece_pool = pool;
        var cap = Kit.Hats.GetObjectById("cap")!.hat_template!;
        var crown = Kit.Hats.GetObjectById("crown")!.hat_template!;
        var afro = Kit.Hairs.GetObjectById("afro")!;

        c.SetHair(afro, 1, false);
        var first = c.SetHat(cap, 1)!;
        Assert.Equal(afro.hat_offset, first.Transform.LocalPosition);
        // Another hat: the cap waits under the pool's holder, switched off with it, and comes back for the next cap.
        var second = c.SetHat(crown, 2)!;
        Assert.Same(holder, first.Parent);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(1, pool.WaitingOf(cap));
        c.SetHair(Kit.Hairs.GetObjectById("bob"), 1, false);
        var again = c.SetHat(cap, 1)!;
        Assert.Same(first, again);
        Assert.Same(c.hat_holder!.Object, again.Parent);
        Assert.True(again.ActiveInHierarchy);
        // The bob's offset, not the afro's on top of the first wearing.
        Assert.Equal(Kit.Hairs.GetObjectById("bob")!.hat_offset, again.Transform.LocalPosition);
        Assert.Equal(4, pool.Built);
        Assert.Equal(2, pool.Waiting);

        // Only what it made comes back to it; a going piece or a going pool takes nothing back.
        var own = SceneObject.Instantiate(cap);
        Assert.False(pool.Give(own));
        Assert.False(pool.Give(null));
        SceneObject.Destroy(second);
        Assert.False(pool.Give(second));
        SceneObject.Destroy(holder);
        Assert.False(pool.Give(again));
        Assert.Same(c.hat_holder.Object, again.Parent);
        Assert.Equal(0, host.Runtime.HookExceptions);
    }
}
