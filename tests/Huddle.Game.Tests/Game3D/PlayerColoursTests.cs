/*
 * Checks the components that paint a seat's stored colours and clothes into a material. Make
 * builds an applier of the wanted kind on a live object and hands back functions to store a value
 * for a seat, read what was painted and look up what should be there, so the same test body serves
 * several kinds. Stored values reach the material without a host step. Where a test must show that
 * nothing was painted, it compares Material.Version before and after, which also catches a repaint
 * with the same colour.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class PlayerColoursTests
{
    /// <summary>
    /// Names the stored value under test, not the component: the first three share
    /// PColourShaderCharacter and differ in what is written and read. Hands is the fallback arm of
    /// the switch in Make, so a new kind without an arm of its own would be tested as Hands.
    /// </summary>
    public enum Kind { ClothColour, SkinColour, Wear, Hair, PlayerTint, ModularLegs, Hands }

    static readonly CharacterColours C = CharacterColours.Default;

    /// <summary>An applier on a live object with one material, the stored value it follows and what it paints.</summary>
    static (Component applier, Material m, Action<int, int> store, Func<Material, object?> read, Func<int, object?> expected) Make(Kind kind)
    {
        var o = new SceneObject(kind.ToString());
        var m = new Material("m");
        o.Add(new MeshRenderer(RigParts.Sphere, m));
        var clothes = CharacterKit.Shared.Clothes;
        // Wear is stored as an id, not a number. The list turns the tests' integers into ids, and
        // the modulo keeps an index such as 7 in range when there are fewer clothes.
        string[] wears = clothes.objects!.Select(c => c!.id).ToArray();
        return kind switch
        {
            Kind.ClothColour => (o.Add(new PColourShaderCharacter { clothes = clothes }), m, (s, v) => PlayerData.GetPlayerData(s).player_cloth_colour.value = v,
                x => x.GetColor(ColourProps.ColorCloth), v => C.GetClothColorAtIndex(v)),
            Kind.SkinColour => (o.Add(new PColourShaderCharacter { clothes = clothes }), m, (s, v) => PlayerData.GetPlayerData(s).player_skin_colour.value = v,
                x => x.GetColor(ColourProps.ColorSkin), v => C.GetSkinColorByIndex(v)),
            Kind.Wear => (o.Add(new PColourShaderCharacter { clothes = clothes }), m, (s, v) => PlayerData.GetPlayerData(s).player_wear.value = wears[v % wears.Length],
                x => x.GetTexture(ColourProps.TexCloth), v => clothes.objects![v % wears.Length]!.tex_cloth),
            Kind.Hair => (o.Add(new PColourShaderHair()), m, (s, v) => PlayerData.GetPlayerData(s).player_hair_colour.value = v,
                x => x.GetColor(ColourProps.Color), v => C.GetHairColorByIndex(v)),
            Kind.PlayerTint => (o.Add(new PColourShaderSkin()), m, (s, v) => PlayerData.GetPlayerData(s).player_cloth_colour.value = v,
                x => x.GetColor(ColourProps.Color), v => C.GetClothColorAtIndex(v)),
            Kind.ModularLegs => (o.Add(new PColourShaderModular { colours = C }), m, (s, v) => PlayerData.GetModularInfo(s).clrLegs.value = v,
                x => x.GetColor(ColourProps.ModLegs), v => C.GetLegsColorByIndex(v)),
            _ => (o.Add(new PColourShaderPHands()), m, (s, v) => PlayerData.GetModularInfo(s).clrPHands.value = v,
                x => x.GetColor(ColourProps.Color), v => C.GetClothColorAtIndex(v)),
        };
    }

    /// <summary>
    /// The flag marks the kinds whose material may be touched by another seat's write. For them
    /// only the painted value is checked after such a write, not the version.
    /// </summary>
    [Theory]
    [InlineData(Kind.ClothColour, true)]
    [InlineData(Kind.SkinColour, false)]
    [InlineData(Kind.Wear, false)]
    [InlineData(Kind.Hair, false)]
    [InlineData(Kind.PlayerTint, true)]
    [InlineData(Kind.ModularLegs, false)]
    [InlineData(Kind.Hands, false)]
    public void RepaintsOnItsSeatsStoredValueAndFollowsASeatChange(Kind kind, bool listensToEverySeat)
    {
        using var host = GameHost.New();
        var (applier, m, store, read, expected) = Make(kind);

        // No seat has been set yet, so this write to seat 0 also shows that an applier starts out
        // on seat 0.
        store(0, 5);
        Assert.Equal(expected(5), read(m));

        ((ICharacterIndexShader)applier).SetColorOffset(2);
        store(2, 6);
        Assert.Equal(expected(6), read(m));

        // The old seat no longer reaches it.
        int version = m.Version;
        // Seat 0 now holds 7 while the applier follows seat 2, so the material must still show 6.
        store(0, 7);
        if (!listensToEverySeat) Assert.Equal(version, m.Version);
        Assert.Equal(expected(6), read(m));

        // Off, it hears nothing; on again, it paints the current value at once.
        applier.Object.SetActive(false);
        store(2, 3);
        Assert.Equal(expected(6), read(m));
        applier.Object.SetActive(true);
        // ModularLegs is left out because a modular part that has once been deactivated does not
        // repaint, which has a test of its own below.
        if (kind != Kind.ModularLegs) Assert.Equal(expected(3), read(m));
    }

    // Body appliers stay subscribed while off (toggling a crowd must not rebuild the seats' listener lists), so
    // what they must get right is ignoring changes while off, moving with a seat change made while off, and
    // letting go when destroyed.
    [Theory]
    [InlineData(Kind.ClothColour)]
    [InlineData(Kind.SkinColour)]
    [InlineData(Kind.Wear)]
    [InlineData(Kind.PlayerTint)]
    public void ABodyApplierOffFollowsASeatChangeAndLetsGoWhenDestroyed(Kind kind)
    {
        using var host = GameHost.New();
        var (applier, m, store, read, expected) = Make(kind);
        // Turned off before the seat changes, so the move from seat 0 to seat 1 happens entirely
        // while inactive.
        applier.Object.SetActive(false);
        ((ICharacterIndexShader)applier).SetColorOffset(1);
        store(1, 4);
        // Taken after the seat change and the first write, so the comparison covers just the
        // second write, made while off.
        int version = m.Version;
        store(1, 5);
        Assert.Equal(version, m.Version);
        applier.Object.SetActive(true);
        // The colour is 5, the last value stored while off, and not the 4 before it.
        Assert.Equal(expected(5), read(m));
        store(1, 2);
        Assert.Equal(expected(2), read(m));

        SceneObject.Destroy(applier.Object);
        host.Step();
        // Read again after the destruction and the step, so the next write is the only thing that
        // could move it. A listener left behind would show up as a new version or as a hook
        // exception.
        version = m.Version;
        store(1, 6);
        Assert.Equal(version, m.Version);
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void TogglingOneModelAmongManyAllocatesAlmostNothing()
    {
        using var host = GameHost.New();
        // Sixty more appliers on seat 0 fill the listener lists, so a toggle that rebuilt them
        // would allocate in proportion to the crowd.
        for (int i = 0; i < 60; i++) Make(Kind.ClothColour);
        var (applier, _, _, _, _) = Make(Kind.PlayerTint);
        var body = Make(Kind.ClothColour).applier.Object;
        // The body becomes a child of the tinted object, so one toggle switches two appliers of
        // different types.
        body.Transform.SetParent(applier.Transform);
        var o = applier.Object;
        // One round before measuring keeps allocations that happen only the first time out of the
        // count.
        o.SetActive(false);
        o.SetActive(true);
        // Counts this thread only, so tests running in parallel do not disturb the figure. The
        // limit of 16,000 bytes over 50 rounds leaves 320 bytes for switching off and on once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { o.SetActive(false); o.SetActive(true); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 16_000, bytes + " bytes");   // was 160 kB when each toggle rebuilt the lists
    }

    [Fact]
    public void AModularPartOnceDeactivatedNeverRepaints()
    {
        using var host = GameHost.New();
        var (applier, m, store, read, expected) = Make(Kind.ModularLegs);
        applier.Object.SetActive(false);
        applier.Object.SetActive(true);
        store(0, 4);
        // Being active again is not enough: after one deactivation, a write to its own seat no
        // longer reaches the part.
        Assert.NotEqual(expected(4), read(m));
    }

    [Fact]
    public void CustomColoursIgnoreTheSeat()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Body");
        var m = new Material();
        o.Add(new MeshRenderer(RigParts.Sphere, m));
        var pink = Color.FromHex("#FF00FF");
        o.Add(new PColourShaderCharacter { use_custom_skin_colour = true, custom_skin_colour = pink });
        // The write goes to the seat the applier starts on, so it would replace the pink if the
        // custom flag were not honoured.
        PlayerData.GetPlayerData(0).player_skin_colour.value = 3;
        Assert.Equal(pink, m.GetColor(ColourProps.ColorSkin));
    }

    [Fact]
    public void SwitchersFollowTheSeatRotation()
    {
        using var host = GameHost.New();
        Color[] four = [Color.Red, Color.Green, Color.Blue, Color.Yellow];
        var s1 = new SceneObject("S1");
        var shape1 = s1.Add(new ShapeRenderer());
        s1.Add(new PColourWorldSpriteSwitcher { offset = 1, colours = four });
        var s3 = new SceneObject("S3");
        var shape3 = s3.Add(new ShapeRenderer());
        s3.Add(new PColourWorldSpriteSwitcher { offset = 3, colours = four });
        PlayerData.player_colour.value = 2;
        // The index is player_colour plus offset, wrapped at four: 2 + 1 gives 3, and 2 + 3 gives
        // 5, which wraps to 1.
        Assert.Equal((four[3], four[1]), (shape1.Color, shape3.Color));

        var g = new SceneObject("G");
        var img = g.Add(new Image { Color = Color.White.WithAlpha(0.3f) });
        g.Add(new PColourClrsSwitcher { offset = 2, characterColours = C });
        // The whole colour is compared, so the starting alpha of 0.3 must not be carried over.
        Assert.Equal(C.GetClothColor(2), img.Color);
    }

    /// <summary>
    /// Gives looks for one seat and null for the others, which therefore fall back to the values
    /// stored on the host.
    /// </summary>
    sealed class OnePhone(int seat, RemoteCharacterLooks looks) : IRemoteLooksSource
    {
        public bool IsHosting => true;
        public int LocalPlayerId => 0;
        public RemoteCharacterLooks? LooksOf(int s) => s == seat ? looks : null;
    }

    [Fact]
    public void APhonesHandsFollowItsOwnChoiceOnTheHost()
    {
        using var host = GameHost.New();
        RemoteLooks.Source = new OnePhone(1, new RemoteCharacterLooks { modularPClrHand = 6 });
        var (phone, pm, _, read, expected) = Make(Kind.Hands);
        var (local, lm, store, _, _) = Make(Kind.Hands);
        ((ICharacterIndexShader)phone).SetColorOffset(1);
        ((ICharacterIndexShader)local).SetColorOffset(2);
        store(2, 4);
        // Seat 1 shows the phone's 6 although nothing was stored for it, and seat 2 shows the
        // stored 4. One expected function serves both because they look up the same colour table.
        Assert.Equal((expected(6), expected(4)), (read(pm), read(lm)));
    }
}
