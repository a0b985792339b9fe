/*
 * Steps a CustomCharacterPreview through hosted frames and checks when it rebuilds its model, how
 * a delayed trigger runs out, and which holder, hair form and colours the built model ends up
 * with. Preview runs each test's setup before the component joins a SceneObject, so handlers and
 * looks are in place for the first build. Time.TimeScale is static, so a test that stops it sets
 * it back to 1 at its end.
 */
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class CharacterPreviewTests
{
    static readonly CharacterKit Kit = CharacterKit.Shared;

    static CustomCharacterPreview Preview(Action<CustomCharacterPreview>? setup = null)
    {
        var p = new CustomCharacterPreview { character = Kit.Characters.GetDefaultObject() };
        setup?.Invoke(p);
        return new SceneObject("Preview").Add(p);
    }

    [Fact]
    public void RebuildsAtBeginAndAtTheEndOfEveryActivationFrame()
    {
        using var host = GameHost.New();
        int refreshed = 0;
        var p = Preview(x => x.onRefreshed += () => refreshed++);
        host.Step();
        // One refresh comes at the beginning and one at the end of the activation frame; the
        // handler was attached early enough to count both.
        Assert.Equal(2, refreshed);
        var first = p.model;
        Assert.NotNull(first);

        p.Object.SetActive(false);
        host.Step();
        Assert.Same(first, p.model);
        p.Object.SetActive(true);
        host.Step();
        // Switching back on adds just one, 2 + 1 = 3, because the begin rebuild does not come
        // again.
        Assert.Equal(3, refreshed);
        Assert.NotSame(first, p.model);
        Assert.Single(p.Object.Children, c => c.IsAlive);
    }

    [Fact]
    public void DelayedTriggerKeepsTheFirstAndARebuildDropsIt()
    {
        using var host = GameHost.New();
        var p = Preview(x => { x.delayTriggerMin = 0.5f; x.delayTriggerMax = 0.5f; });
        host.Step();
        p.SetTriggerDelayed("jump");
        p.SetTriggerDelayed("hit");
        p.SetTriggerIfNotDelayed("hit");
        Assert.Equal("jump", p.delayTriggerName);
        Assert.Equal(0.5f, p.delayTriggerTimeout);
        // Twenty frames at 60 a second are about 0.33 s, short of the 0.5 s delay, so the trigger
        // is still pending; a timeout below zero means none is.
        host.Step(20);
        Assert.True(p.delayTriggerTimeout >= 0f);
        p.Refresh();
        Assert.True(p.delayTriggerTimeout < 0f);

        // A fresh trigger runs out on real time even while the game stands.
        Time.TimeScale = 0f;
        p.SetTriggerDelayed("jump");
        host.Step(40);
        Assert.True(p.delayTriggerTimeout < 0f);
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void SecondWeaponHangsOnTheHolderOfItsType(int type, bool onFirst)
    {
        using var host = GameHost.New();
        // The template is borrowed from the kit, so only the type differs between the two cases.
        var rifle = new WeaponParams { id = "r", type = type, weapon_template = Kit.Weapons2.objects![0]!.weapon_template };
        var p = Preview(x => x.weapons_rifle = rifle);
        host.Step();
        var holder = onFirst ? p.model!.wpn2_holder1! : p.model!.wpn2_holder2!;
        Assert.Same(holder, p.wpn2_object!.Transform.Parent);
    }

    [Theory]
    [InlineData("tophat", true)]
    [InlineData("crown", false)]
    [InlineData(null, false)]
    public void HairTakesItsFlatFormUnderAFlatHat(string? hatId, bool flat)
    {
        using var host = GameHost.New();
        var hair = Kit.Hairs.GetObjectById("spiky")!;
        var p = Preview(x => { x.hair = hair; x.hat = hatId == null ? null : Kit.Hats.GetObjectById(hatId); });
        host.Step();
        var shown = p.model!.hair_obj!.Name;
        // Names are compared because the model holds an object built from the template, not the
        // template itself.
        Assert.Equal(flat ? hair.alternative_hair_template!.Name : hair.hair_template!.Name, shown);
    }

    [Fact]
    public void OwnColoursStandAndTheModelAnimatesWhileTheGameStands()
    {
        using var host = GameHost.New();
        var p = Preview(x => { x.color_cloth = Color.FromHex("#112233"); x.hide_body = false; });
        host.Step();
        var body = p.model!.Object.GetComponentsInChildren<PColourShaderCharacter>().First();
        Assert.False(body.Enabled);
        Time.TimeScale = 0f;
        var anim = p.model.animators[0];
        p.SetModeRun(true);
        Assert.Equal(1f, anim.GetLayerWeight(1));
        // No step has run since SetModeRun, so the layer weight and the velocity must be set at
        // once, not eased in.
        float before = anim.GetFloat("velocity");
        Assert.Equal(1f, before);
        host.Step(2);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, anim.UpdateMode);
        Time.TimeScale = 1f;
    }
}
