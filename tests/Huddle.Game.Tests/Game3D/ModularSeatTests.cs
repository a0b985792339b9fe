/*
 * Loads each game in the catalogue with a person in seat 0 wearing the modular body and a bot in
 * seat 1, then checks the body and that the game runs without errors. The choice is written to the
 * stored player data before loading, since the scene dresses its characters from it.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Game3D;

/// <summary>A seat that bought the body dressed part by part plays every game in it.</summary>
public class ModularSeatTests
{
    /// <summary>
    /// Read from the catalogue, so a newly listed game is tested without changes here.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var g in Catalogue.Games.games) data.Add(g.scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryGameDressesTheSeatInTheModularBody(string scene)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        int index = Array.FindIndex(CharacterKit.Shared.Characters.objects!, c => c?.id == ModularKit.ModelId);
        // FindIndex gives -1 when the model is missing, and index 0 would not tell the choice
        // apart from the first entry.
        Assert.True(index > 0);
        // The body has to be marked as bought as well as chosen.
        PlayerData.SetInt(InventoryItemInfo.BoughtPrefix + ModularKit.ModelId, 1);
        var seat = PlayerData.GetPlayerData(0);
        seat.player_model.value = index;
        PlayerData.GetModularInfo(0).Tops.value = "top_hoodie";
        var setup = new LevelSelection();
        setup.SetPlayersCount(2);
        setup.SetAICount(1);
        Assert.True(host.LoadScene(scene));
        // Looked at during the countdown: later a game may change a body on purpose (the zombie race's zombies).
        host.Step(60);
        foreach (var c in SceneObject.FindAll<CharacterController>())
            if (c.player_id == 0 && c.character != null) Assert.Equal(ModularKit.ModelId, c.character.id);
        // Ten seconds in total at 60 steps each, enough to go on past the early check and catch
        // errors during play.
        host.Step(540);
        Assert.Equal(0, host.Runtime.HookExceptions);
        // The logged errors are joined into the failure message, so a failing scene shows its
        // cause.
        Assert.True(host.LogCapture.Count(LogLevel.Error) == 0, string.Join("\n", host.LogCapture.Messages(LogLevel.Error)));
    }
}
