using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Meta.Wardrobe;

namespace Huddle.Game.Tests.Meta.Wardrobe;

/// <summary>The wardrobe scene on the headless host: keys and a pad alone, and the preview kept in step.</summary>
public class WardrobeSceneTests
{
    static HeadlessHost Wardrobe()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Settings.SetInt("player_inited", 1);
        Assert.True(host.LoadScene(WardrobeScene.Name));
        host.Step(30);
        return host;
    }

    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step(2);
    }

    static string Focus => UISystem.Current!.Focused?.Path ?? "-";

    [Fact]
    public void KeysOpenACategoryAndTryALookOnThatTheCharacterWearsAtOnce()
    {
        using var host = Wardrobe();
        var preview = SceneObject.FindFirst<PlayersCharacterPreview>()!;
        int builds = preview.builds;
        // The first key shows the focus on Back; along the seats to the hairs' tab, then down into the list.
        foreach (var k in new[] { Key.Down, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right })
            Tap(host, k);
        Assert.EndsWith("Tabs/Tab1", Focus);
        Tap(host, Key.Enter);
        foreach (var k in new[] { Key.Down, Key.Down, Key.Down, Key.Enter }) Tap(host, k);
        Assert.Equal("spiky", PlayerData.GetPlayerData(0).player_hair.value);
        Assert.Equal(builds, preview.builds);
        Assert.StartsWith("Spiky", preview.model!.hair_obj!.Name);

        // Another seat: the list and the character follow it.
        PlayerData.GetPlayerData(3).player_hat.value = "crown";
        SceneObject.FindFirst<InventoryShopListM>()!.SetSelectedPlayerId(3);
        preview.SetPlayerIndex(3);
        host.Step();
        Assert.Equal("Crown", preview.model!.hat_obj!.Name);
    }
}
