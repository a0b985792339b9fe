/*
 * Checks how a modular character is assembled from the parts stored for its seat, and how a part's
 * skeleton is bound to the model's. The character tests write ids into PlayerData, spawn a clone
 * of the kit's model for that seat, step the host and compare the names of the live objects under
 * "Parts" or on the hat holder. A later write needs another step before its result is read. The
 * binding tests leave the kit aside: they build two small skeletons by hand and look at which
 * model bone ends up in which slot of the part.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class ModularTests
{
    static ModularKit Mod => CharacterKit.Shared.Modular;

    /// <summary>The model set to its seat before it wakes, so its builders listen to that seat.</summary>
    static CharacterInfo Spawn(int seat, HeadlessHost host, bool phone = false)
    {
        // The inactive parent keeps the clone asleep while its phone flag and seat are set.
        // Activating the shelf afterwards wakes the builders, and the step gives them a frame
        // before the caller looks at the parts.
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);
        var c = SceneObject.Instantiate(Mod.Model, shelf).GetComponent<CharacterInfo>()!;
        c.isMultiplayerCharacter = phone;
        // The clone is still under the inactive shelf here, so the search has to include inactive
        // objects.
        foreach (var s in c.Object.GetComponentsInChildren<ModularBuilderBase>(true)) s.SetColorOffset(seat);
        shelf.SetActive(true);
        host.Step();
        return c;
    }

    /// <summary>
    /// Replaced parts are filtered out by IsAlive, and sorting makes the result independent of the
    /// order in which parts were spawned. Duplicates are kept, so a part spawned twice shows up as
    /// an extra name.
    /// </summary>
    static string[] Parts(CharacterInfo c) =>
        c.Object.FindChild("Parts")!.Children.Where(o => o.IsAlive).Select(o => o.Name).Order().ToArray();

    [Fact]
    public void AssemblesTheSeatsStoredPartsFallingBackToDefaultsAndRebuildsOnEveryWrite()
    {
        using var host = GameHost.New();
        var m = PlayerData.GetModularInfo(1);
        m.Tops.value = "top_hoodie";
        // No part has this id, so the list expected below holds the default Sneakers. The shorts
        // and mitts also come from defaults, as nothing is stored for them here.
        m.Boots.value = "no_such_boots";
        m.HairStyles.value = "hair_spiky";
        m.PLeg.value = "pleg_paws";
        m.Decor.value = "decor_horns";

        var c = Spawn(1, host);
        Assert.Equal(["Eyes", "Hoodie", "Mitts", "Paws", "Shorts", "Sneakers", "Spiky"], Parts(c));
        // Decor hangs on the hat holder and not under "Parts", so it needs its own check; Single
        // also fails if two pieces hang there.
        Assert.Equal("Horns", c.hat_holder!.Object.Children.Single(o => o.IsAlive).Name);

        // A hat forces the flat hair; taking it off brings the chosen style back. Each spawn replaces the last.
        PlayerData.GetPlayerData(1).player_hat.value = "cap";
        host.Step();
        Assert.Contains("Flat", Parts(c));
        PlayerData.GetPlayerData(1).player_hat.value = ModularCharacterParams.emptyHat;
        // Five writes land before one step, ending on "top_vest" (i = 4). The list below must hold
        // one Vest and no leftover from the writes in between.
        for (int i = 0; i < 5; i++) m.Tops.value = i % 2 == 0 ? "top_vest" : "default";
        host.Step();
        Assert.Equal(["Eyes", "Mitts", "Paws", "Shorts", "Sneakers", "Spiky", "Vest"], Parts(c));

        // Another seat's writes leave this model alone.
        PlayerData.GetModularInfo(2).Tops.value = "top_hoodie";
        host.Step();
        Assert.Contains("Vest", Parts(c));
    }

    [Fact]
    public void PartsHangOnTheBodysBonesWearTheSeatsColoursAndGoWithTheirPart()
    {
        using var host = GameHost.New();
        // Index 4 is stored before the spawn, so the leg must already have this colour when it is
        // first looked at.
        PlayerData.GetModularInfo(3).clrLegs.value = 4;
        var c = Spawn(3, host);
        var body = c.Object.FindChild("Body")!.GetComponent<SkinnedMesh>()!;
        // Only the body has a skeleton: no part brings one of its own to follow it.
        Assert.Single(c.Object.GetComponentsInChildren<SkinnedMesh>());
        // The leg is looked up as a child of the model's own thigh bone, which proves that the
        // part was hung there and did not stay under "Parts".
        var thigh = body.OwnBones.First(b => b.Object.Name == BoneNames.LegL);
        var leg = thigh.Object.Children.Single(o => o.Name == "Leg").GetComponent<MeshRenderer>()!;

        Assert.Equal(CharacterColours.Default.GetLegsColorByIndex(4), leg.Material.GetColor(ColourProps.ModLegs));
        Assert.Equal(ColourProps.ModLegs, leg.Material.ColorProperty);

        // Long pants replace the shorts: the old legs go with their part, none are left on the bone.
        PlayerData.GetModularInfo(3).Pants.value = "pants_long";
        host.Step();
        Assert.False(leg.Object.IsAlive);
        // Only live objects named "Leg" are counted, so a leg left over from the shorts would make
        // two and fail.
        Assert.Single(thigh.Object.Children, o => o.IsAlive && o.Name == "Leg");
        Assert.Contains("LongPants", Parts(c));
    }

    /// <summary>
    /// Answers for a single seat and gives null for the others. It reports itself as the host with
    /// local player 0, so the seat asked about in the test belongs to a remote phone.
    /// </summary>
    sealed class OnePhone(int seat, RemoteCharacterLooks looks) : IRemoteLooksSource
    {
        public bool IsHosting => true;
        public int LocalPlayerId => 0;
        public RemoteCharacterLooks? LooksOf(int s) => s == seat ? looks : null;
    }

    [Fact]
    public void APhonesCharacterWearsThePhonesPartsButTheHostsHat()
    {
        using var host = GameHost.New();
        try
        {
            // The source is static and would outlast this test, which is why the finally block
            // clears it even when an assertion fails.
            RemoteLooks.Source = new OnePhone(2, new RemoteCharacterLooks { modularTops = "top_vest", modularHairs = "hair_spiky", modularPLeg = "pleg_paws" });
            // The host stores a different top for the same seat. Seeing Vest and not Hoodie shows
            // that the phone's choice wins, while the cap, stored only on the host, still flattens
            // the phone's spiky hair.
            PlayerData.GetModularInfo(2).Tops.value = "top_hoodie";
            PlayerData.GetPlayerData(2).player_hat.value = "cap";
            var c = Spawn(2, host, phone: true);
            Assert.Equal(["Eyes", "Flat", "Mitts", "Paws", "Shorts", "Sneakers", "Vest"], Parts(c));
        }
        finally { RemoteLooks.Source = null; }
    }

    [Fact]
    public void WearDefaultPutsOnTheDefaultHandsAndLegsOnly()
    {
        using var host = GameHost.New();
        PlayerData.GetModularInfo(0).Decor.value = "decor_antenna";
        PlayerData.GetModularInfo(0).PHand.value = "phand_big";
        var c = Spawn(0, host);
        Assert.Single(c.hat_holder!.Object.Children, o => o.IsAlive);
        var p = c.GetComponent<ModularPCharacterBuilder>()!;
        // With the builder disabled, WearDefault is called by hand. The stored "phand_big" must
        // not come through, and the antenna must leave the hat holder.
        p.Enabled = false;
        p.WearDefault();
        host.Step();
        Assert.Equal(2, p.objects.Count);
        // This list is not sorted, so the order counts too: hands first, then legs.
        Assert.Equal(["Mitts", "Stubs"], p.objects.Select(o => o.Name));
        Assert.DoesNotContain(c.hat_holder.Object.Children, o => o.IsAlive);
    }

    /// <summary>A model skeleton (pelvis, spine, a duplicated "Hand") and a part skeleton to bind to it.</summary>
    static (SkinnedMesh model, SkinnedMesh part, Transform[] modelBones) Fixture()
    {
        // The model has two bones called "Hand", one under the spine and a later one directly
        // under the pelvis, so binding by name and binding by path give different answers. The
        // part's "Tail" has no counterpart in the model.
        var m = new SceneObject("Model");
        var pelvis = Skeleton.AddBone(m, BoneNames.Root, Vector3.Zero);
        var spine = Skeleton.AddBone(pelvis.Object, "Spine", Vector3.UnitY);
        var hand1 = Skeleton.AddBone(spine.Object, "Hand", Vector3.UnitX);
        var hand2 = Skeleton.AddBone(pelvis.Object, "Hand", -Vector3.UnitX);
        var model = m.Add(new SkinnedMesh());
        model.Setup(pelvis);

        var p = new SceneObject("Part");
        var pp = Skeleton.AddBone(p, BoneNames.Root, Vector3.Zero);
        var ps = Skeleton.AddBone(pp.Object, "Spine", Vector3.UnitY);
        Skeleton.AddBone(ps.Object, "Hand", Vector3.UnitX);
        Skeleton.AddBone(ps.Object, "Tail", Vector3.UnitZ);
        var part = p.Add(new SkinnedMesh());
        part.Setup(pp);
        p.Add(new AdditionalObject());
        return (model, part, [pelvis, spine, hand1, hand2]);
    }

    [Fact]
    public void BindsByNameToTheLaterBoneAndByPathBelowThePelvisLoggingWhatIsMissing()
    {
        using var host = GameHost.New();
        var (model, part, bones) = Fixture();
        part.GetComponent<AdditionalObject>()!.ChangeRootBone(model, true);
        // By name, "Hand" goes to the later bone, index 3. "Tail" keeps its slot as null, so the
        // remaining bones do not shift.
        Assert.Equal(new Transform?[] { bones[0], bones[1], bones[3], null }, part.Bones);

        (model, part, bones) = Fixture();
        part.GetComponent<AdditionalObject>()!.ChangeRootBone(model, false);
        // By path, the part's "Spine/Hand" leads to the hand under the spine, index 2.
        Assert.Equal(new Transform?[] { bones[0], bones[1], bones[2], null }, part.Bones);
        Assert.Same(bones[0], part.RootBone);
        Assert.True(host.LogCapture.Contains("bone Tail not found: Spine/Tail"));
    }

    [Fact]
    public void ChangeSkinnedMeshBonesBindsTheExtrasAlreadyInTheModel()
    {
        using var host = GameHost.New();
        var (model, part, bones) = Fixture();
        var holder = new SceneObject("Holder");
        // The holder stays inactive until the part is its child and the component has been added,
        // so the search made on waking finds one extra.
        holder.SetActive(false);
        part.Object.SetParent(holder);
        holder.Add(new ChangeSkinnedMeshBones { skinned_mesh_renderer = model });
        holder.SetActive(true);
        // Slot 2 is the part's "Hand", and bone 3 is the later one, so this component binds by
        // name.
        Assert.Same(bones[3], part.Bones[2]);
        Assert.True(host.LogCapture.Contains("1 additionals found"));
        new SceneObject("Empty").Add(new ChangeSkinnedMeshBones());
        Assert.True(host.LogCapture.Contains("No additionals found: 0"));
    }
}
