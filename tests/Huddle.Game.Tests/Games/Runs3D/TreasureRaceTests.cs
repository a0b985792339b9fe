using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Games.Runs3D.TreasureRace;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D;

public class TreasureRaceTests
{
    sealed record Match(HeadlessHost host, Game3DRace race, Race3DBonusTreasure treasure, Race3DPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();

        public Race3DPlayer Carrier => (Race3DPlayer)treasure.target!;

        /// <summary>Puts the racers at these x (people standing still stay there) and lets the treasure land.</summary>
        public void Place(params float[] xs)
        {
            for (int i = 0; i < xs.Length; i++) players[i].Transform.Position = new Vector3(xs[i], 0.02f, 30f - i * 20f);
        }
    }

    /// <summary>A race of people who stand still, with the wall behind them switched off.</summary>
    static Match Start(int players)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, players);
        LevelSelection.tournament_mode = false;
        Assert.True(host.LoadScene(TreasureRaceScene.Name));
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        SceneObject.FindAll<Race3DTriggerExecute>().First(t => t.Object.Transform.Parent?.Object.Name == "DeathLine").Object.SetActive(false);
        var race = SceneObject.FindAll<Game3DRace>().Single();
        var treasure = SceneObject.FindAll<Race3DBonusTreasure>().Single();
        return new Match(host, race, treasure, race.game!.players.Take(players).Cast<Race3DPlayer>().ToArray());
    }

    static float Drive(Race3DPlayer p) => p.DriveValue(true, 1f / p.max_velocity, true);

    [Fact]
    public void ARestartFliesTheTreasureFromItsStartToARandomRacerWhoRunsFasterWithIt()
    {
        using var m = Start(4);
        var carriers = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            m.race.game!.Restart();
            m.host.Step(1);
            var t = m.treasure;
            var carrier = m.Carrier;
            carriers.Add(carrier.player_id);
            Assert.True(carrier.haveItem);
            Assert.Equal(t.speedMultiplier, Drive(carrier), 3);
            Assert.All(m.players.Where(p => p != carrier), p => { Assert.False(p.haveItem); Assert.Equal(1f, Drive(p), 3); });
            Assert.Same(carrier.Transform, t.Transform.Parent);
            if (round > 0) continue;
            // Half way the treasure is the arc's height above the line from the start to the hand.
            Assert.Equal(TreasureRaceScene.StartHeight, t.flyFrom.Y, 1);
            m.host.Step((int)(t.flyTimeout * 30) - 1);
            var hand = carrier.handR_pos;
            float k = t.flyTime / t.flyTimeout;
            float line = hand.Y + (t.flyFrom.Y - hand.Y) * k;
            Assert.InRange(t.Transform.Position.Y - line, t.flyHeight * 0.9f, t.flyHeight * 1.05f);
            m.host.Step((int)(t.flyTimeout * 30) + 3);
            Assert.True(t.flyTime < 0f);
            Assert.True(Vector3.Distance(carrier.handR_pos, t.Transform.Position) < 0.5f, "held in the right hand");
        }
        Assert.True(carriers.Count > 1, "the carrier is drawn at every restart");
    }

    [Fact]
    public void ACarrierLeftLastLosesTheTreasureToTheLeaderAfterTheCountdownAndItsSpeedUpEnds()
    {
        using var m = Start(3);
        m.host.Step(80);
        var carrier = m.Carrier;
        var others = m.players.Where(p => p != carrier).ToArray();
        var (leader, middle) = (others[0], others[1]);
        float x = Game3DRace.time;
        carrier.Transform.Position = new Vector3(x - 20f, 0.02f, 0f);
        middle.Transform.Position = new Vector3(x, 0.02f, 20f);
        leader.Transform.Position = new Vector3(x + 20f, 0.02f, -20f);
        m.host.Step(1);
        var label = m.treasure.timeCounter!;
        Assert.Equal(m.treasure.dropTimeOut, m.treasure.time, 2);
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal("3", label.Value);
        // The label sits over the treasure on the screen.
        Assert.True(ScreenPin.LocalPoint(m.treasure.cam!, Game3DScene.level_2dholder!, m.treasure.treasure_pos, out var over));
        Assert.Equal(over, label.Object.Rect().AnchoredPosition);

        // Overtaking the middle racer hides the countdown; falling back starts it from three again.
        m.host.Step(90);
        Assert.Equal("2", label.Value);
        carrier.Transform.Position = new Vector3(x + 5f, 0.02f, 0f);
        m.host.Step(1);
        Assert.Equal(-1f, m.treasure.time);
        Assert.False(label.Object.ActiveSelf);
        carrier.Transform.Position = new Vector3(x - 20f, 0.02f, 0f);
        m.host.Step(1);
        Assert.Equal(m.treasure.dropTimeOut, m.treasure.time, 2);

        m.host.Step(60 * 3 - 2);
        Assert.Same(carrier, m.treasure.target);
        m.host.Step(3);
        Assert.Same(leader, m.treasure.target);
        Assert.False(label.Object.ActiveSelf);
        Assert.False(carrier.haveItem);
        Assert.True(leader.haveItem);
        Assert.Equal(1f, Drive(carrier), 3);
        Assert.Equal(m.treasure.speedMultiplier, Drive(leader), 3);
    }

    public static TheoryData<string, bool> Holds => new()
    {
        // racers by x with the carrier as C, which are out of the race (x) -> the countdown runs
        { "C", false },             // alone, the carrier leads
        { "C20 30 40", true },
        { "C20 10 30", false },     // someone is behind the carrier
        { "C20 20 30", true },      // a racer level with the carrier does not take the last place from it
        { "C20 30x 40x", false },   // racers out of the race are neither leader nor last
        { "C20x 30 40", true },     // a carrier out of the race still loses it
        { "C20 10x 30", true },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void TheCountdownRunsOnlyWhileTheCarrierIsLastAndSomeoneLeadsAheadOfTheTreasure(string racers, bool counts)
    {
        var spec = racers.Split(' ');
        using var m = Start(spec.Length);
        m.host.Step(80);
        var carrier = m.Carrier;
        var rest = m.players.Where(p => p != carrier).ToList();
        float x0 = Game3DRace.time - 30f;
        for (int i = 0; i < spec.Length; i++)
        {
            var s = spec[i];
            var p = i == 0 ? carrier : rest[i - 1];
            float dx = float.Parse(s.Trim('C', 'x') is { Length: > 0 } n ? n : "0");
            p.Transform.Position = new Vector3(x0 + dx, 0.02f, 30f - i * 20f);
            if (s.EndsWith('x')) p.OnHitFinish();
        }
        m.host.Step(2);
        Assert.Equal(counts, m.treasure.time > 0f);
        Assert.Same(carrier, m.treasure.target);
    }
}
