/*
 * Checks that a table hosting two phones tells each one which control to show in the bull game.
 * The table has to be installed before the scene loads. The test then lets the match start and
 * compares seats 1 and 2 with the bull seat the game settled on.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.NetPlay;
using Huddle.Game.Tests.NetPlay;

namespace Huddle.Game.Tests.Composition;

public class NetWiringTests
{
    [Fact]
    public void Phones_in_the_bull_game_get_the_bulls_button_or_a_runners_stick_and_their_own_looks()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var net = new TableManager { hosting = true };
        net.RegisterLocalPlayer();
        net.Join();
        net.Join();
        net.Install();
        Assert.Same(net, RemoteLooks.Source);
        GameHost.Seat(3, 3);
        Assert.True(host.LoadScene("game_bull"));
        var bull = SceneObject.FindFirst<Game3DBull>()!;
        bull.startBullPlayer = 2;   // a phone plays the bull (the spinner may move it on)
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        host.Step(5);

        Assert.InRange(bull.bullPlayer, 1, 2);
        for (int seat = 1; seat <= 2; seat++)
        {
            var expected = seat == bull.bullPlayer ? GameControlType.CONTROL_BUTTON : GameControlType.CONTROL_STICK;
            Assert.Equal((int)expected, net.GetClientByPlayerId(seat)!.control_type);
        }
        Assert.NotNull(RemoteLooks.Of(1));
        Assert.Null(RemoteLooks.Of(0));   // this device's own seat
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        // The table was made with new and added to no scene object, so the test calls its removal
        // hook itself.
        net.OnRemoved();
    }
}
