/*
 * Checks two rules of the tank game and the firing rhythm of a separate cannon. The end rule is
 * called directly with a setup record and seat flags, so its table needs no scene. The refill test
 * runs a Tankist inside a headless host whose frames stand for time, while the cannon test passes
 * its own time step and needs no host.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runners2D.Tanks;

namespace Huddle.Game.Tests.Games.Tanks;

public class TankTests
{
    /// <summary>
    /// Bots play only when aiFrom is below players, so a row with aiFrom equal to players is a
    /// match between people.
    /// </summary>
    static MatchSetup SetupOf(int players, int aiFrom, bool tournament = false, bool twoVsTwo = false) =>
        MatchSession.Current.Setup with
        {
            PlayersCount = players, BotsPlay = aiFrom < players, FirstBotSeat = aiFrom, Tournament = tournament, Tournament2vs2 = twoVsTwo,
        };

    /// <summary>
    /// Without teams, a fallen seat drops to -1 and a seat beyond the player count stays 0. In
    /// 2vs2, seats 0 and 3 face seats 1 and 2, and the winning pair rises to 1; a draw raises both
    /// pairs.
    /// </summary>
    public static TheoryData<int, int, bool, bool[], string, int[]> EndCases => new()
    {
        // players, ai_from, 2vs2, in play, end and shown seats, places
        { 2, 2, false, [false, false], "Draw:", [-1, -1, 0, 0] },
        { 3, 1, false, [false, true, true], "Fail:", [-1, -1, -1, 0] },   // only bots left: every result lowered too
        { 3, 3, false, [false, true, false], "Winner:1", [-1, 0, -1, 0] },
        { 3, 3, false, [true, true, false], "None:", [0, 0, 0, 0] },
        { 4, 0, false, [false, true, true, false], "None:", [0, 0, 0, 0] },   // bots alone play to the last one
        { 4, 4, true, [true, false, false, true], "Winner:0,3", [1, 0, 0, 1] },
        { 4, 4, true, [false, true, false, false], "Winner:1,2", [0, 1, 1, 0] },
        { 4, 4, true, [false, false, false, false], "Draw:", [1, 1, 1, 1] },
        { 4, 4, true, [true, true, false, false], "None:", [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void TheEndRule(int players, int aiFrom, bool twoVsTwo, bool[] inPlay, string expected, int[] places)
    {
        var results = new int[4];
        var shown = new List<int>();
        int cur = 1;
        var end = GameTank.EndRule(inPlay, SetupOf(players, aiFrom, twoVsTwo, twoVsTwo), ref cur, results, shown);
        Assert.Equal(expected, end + ":" + string.Join(",", shown));
        Assert.Equal(places, results);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    public void TheRefillStartsWithTheFirstShotFromAFullMagazine(int magazine)
    {
        using var host = GameHost.New();
        var o = new SceneObject("Tank");
        var t = o.Add(new Tankist { total_ammo_count = magazine });
        host.Step(1);
        t.Restart();
        t.reload_time = -1f;   // idle, as a full magazine leaves it
        Assert.True(t.Fire());
        Assert.Equal(magazine - 1, t.ammo_left);
        Assert.Equal(t.reload_timeout, t.reload_time);
        host.Step(61);
        // One second of frames is enough to bring back the single missing round, whatever the
        // magazine size.
        Assert.Equal(magazine, t.ammo_left);
    }

    [Fact]
    public void TheCannonsShotsComeAtShrinkingIntervals()
    {
        var c = new LostCannon();
        c.OnRestart();
        var shots = new List<float>();
        const float dt = 1f / 60f;
        // Five shots take about 24 s, so the 40 s cap only stops a cannon that never fires from
        // looping forever.
        for (int f = 1; f <= 60 * 40 && shots.Count < 5; f++)
            if (c.Step(dt)) shots.Add(f * dt);
        // The frame of each shot passes without counting down, so each shot comes up to a frame later per shot before it.
        float[] expected = [5f, 10f, 14.8f, 19.4f, 23.8f];
        // The gaps are 5, 5, 4.8, 4.6 and 4.4 s: from the third shot on, each wait is 0.2 s
        // shorter.
        for (int i = 0; i < 5; i++) Assert.InRange(shots[i], expected[i], expected[i] + (i + 1) * dt + 1e-3f);
        Assert.Equal(c.max_speed, c.cur_speed);
    }
}
