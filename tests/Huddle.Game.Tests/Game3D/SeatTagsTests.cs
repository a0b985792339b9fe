/*
 * Loads real match scenes with different mixes of people and bots and follows the tags from the
 * countdown to their disappearance and through a restart, telling the countdown from play by the
 * slowed time scale.
 */
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Arena3D.Dodge;
using Huddle.Game.Games.Runs3D.Race;

namespace Huddle.Game.Tests.Game3D;

/// <summary>The seat tags of a 3D match: over people, never bots, through the countdown and a moment after Go.</summary>
public class SeatTagsTests
{
    [Theory]
    [InlineData(DodgeScene.Name, 2, 1)]
    [InlineData(DodgeScene.Name, 3, 3)]
    [InlineData(Race3DScene.Name, 4, 2)]
    public void PeopleWearTheirTagThroughTheCountdownAndTheFirstSecondsAndAfterARestart(string scene, int players, int aiFrom)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        Assert.True(host.LoadScene(scene));
        host.Step(2);
        var tags = SceneObject.FindAll<SeatTags3D>().Single();
        var match = SceneObject.FindAll<Game3DCommon>().Single();
        // A seat is a person's when it is below both counts: with 4 players and bots from 2, seats
        // 0 and 1.
        bool[] people = [.. Enumerable.Range(0, 4).Select(s => s < Math.Min(players, aiFrom))];
        void AssertShown(bool[] want) => Assert.Equal(want, Enumerable.Range(0, 4).Select(tags.Shows).ToArray());

        Assert.True(Time.TimeScale < 0.5f); // the countdown
        AssertShown(people);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        host.Step(60);
        AssertShown(people);
        // The full display time at 60 frames a second comes on top of the 60 frames already run
        // since Go, so the tags must be gone.
        host.Step((int)(SeatTags3D.ShownFor * 60));
        AssertShown(new bool[4]);

        match.Restart();
        host.Step(2);
        AssertShown(people);
        Assert.Equal(0, host.Runtime.HookExceptions);
    }
}
