using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runs3D.Race;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D;

public class Race3DTests
{
    internal sealed record Match(HeadlessHost host, Game3DRace race, Race3DPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();

        /// <summary>Runs until the win or draw screen shows (the end waits 3 s of real time).</summary>
        public void RunToEnd() => Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
    }

    internal static Match Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, bool tournament = false, bool exclusive = true, bool botTournament = false, bool opening = false)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        LevelSelection.ai_mode_tournament = botTournament;
        Assert.True(host.LoadScene(Race3DScene.Name));
        var race = SceneObject.FindAll<Game3DRace>().Single();
        race.exclusiveFinishMode = exclusive;
        // The rules from Go: the opening that waits for people has its own test.
        race.openingSeconds = opening ? Race3DTrack.OpeningSeconds : 0f;
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        var seats = race.game!.players.Take(players).Cast<Race3DPlayer>().ToArray();
        return new Match(host, race, seats);
    }

    public static TheoryData<int, int, bool, bool, string, int[], int[]> Races => new()
    {
        // players, first bot seat, local tournament, exclusive finish, finishes (F) and deaths (D) by seat, scores,
        // the winners shown (none: a draw)
        { 2, 2, false, true, "F0", [4, 3], [0] },
        { 2, 2, false, true, "D1 F0", [3, 0], [0] },
        { 4, 4, true, true, "D3 F0 F1", [7, 6, 5, 0], [0] },
        // Without the exclusive finish the race runs until nobody is left; a second finish is not scored.
        { 3, 3, false, false, "F2 F2 D0 F1", [0, 4, 6], [2] },
        { 2, 2, false, true, "D0 D1", [0, 0], [] },
        // The people out while bots still run: the bots on the track share the top place.
        { 2, 1, false, true, "D0", [0, 3], [1] },
        { 4, 1, false, true, "D0", [0, 7, 7, 7], [1, 2, 3] },
        { 4, 2, false, true, "D0 D2 D1", [0, 0, 0, 5], [3] },
        // The bots out first and then the person: nobody finished and nobody is left, a draw.
        { 3, 1, false, true, "D1 D2 D0", [0, 0, 0], [] },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void TheBannerThePlacesAndTheScoresOfARaceAgree(int players, int aiFrom, bool tournament, bool exclusive, string events, int[] scores, int[] winners)
    {
        using var m = Start(players, aiFrom, tournament: tournament, exclusive: exclusive);
        var steps = events.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            Assert.False(m.race.isGameEnded, "the race ended before " + steps[i]);
            var p = m.players[steps[i][1] - '0'];
            if (steps[i][0] == 'F') m.race.OnHitFinish(p);
            else m.race.OnHitDeath(p);
        }
        Assert.True(m.race.isGameEnded);
        m.RunToEnd();
        Assert.Equal(scores, m.players.Select(p => p.scores).ToArray());
        var win = SceneObject.FindAll<WinScreen>().Single();
        Assert.Equal(winners.Length == 0, m.race.game!.draw_screen!.ActiveSelf);
        var shown = Enumerable.Range(0, players).Where(i => win.win_states[i]!.ActiveSelf).ToArray();
        if (winners.Length > 1)
        {
            Assert.True(win.shared_banner!.ActiveSelf);
            Assert.Empty(shown);
            Assert.Equal(winners, WinScreen.WinnersShown.Distinct().Order().ToArray());
        }
        else Assert.Equal(winners, shown);
        // The places follow the scores: the top score holds the top place, equal scores share one.
        var places = MatchSession.Current.LastOutcome!.Places!;
        for (int i = 0; i < players; i++)
            for (int j = 0; j < players; j++)
                Assert.Equal(Math.Sign(scores[i] - scores[j]), Math.Sign(places[i] - places[j]));
        foreach (int w in winners) Assert.Equal(players - 1, places[w]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenThePeopleAreOutTheBotFurthestAlongWinsTheBotTournamentElseTheBotsLeftShareIt(bool botTournament)
    {
        using var m = Start(3, 1, botTournament: botTournament);
        m.players[2].Transform.Position = m.players[1].position + new Vector3(30f, 0f, 0f);
        m.race.OnHitDeath(m.players[0]);
        Assert.True(m.race.isGameEnded);
        m.RunToEnd();
        // In the bot tournament the leading bot finishes and wins; otherwise the bots still on the track get the
        // next finisher's score and win together.
        Assert.Equal(botTournament ? new[] { 0, 0, 5 } : new[] { 0, 5, 5 }, m.players.Select(p => p.scores).ToArray());
        Assert.False(m.race.game!.draw_screen!.ActiveSelf);
    }

    [Fact]
    public void ThroughTheOpeningTheDeathLineWaitsForAnIdlePersonAndTakesThemAfter()
    {
        using var m = Start(2, 1, opening: true);
        var (person, bot) = (m.players[0], m.players[1]);
        m.host.Step(60 * 10);
        Assert.False(person.IsDead);
        Assert.True(Game3DRace.time - Race3DTrack.DeathOffset <= person.position.X - Race3DTrack.OpeningRoom + 0.5f);
        // The bot waits ahead rather than running off, and a step back into the line is a throw forward.
        Assert.InRange(bot.position.X, person.position.X, person.position.X + m.race.openingBotLead + 10f);
        m.race.OnHitDeath(person);
        Assert.False(person.IsDead);
        Assert.True(person.offsetPos > 0f);
        // After the opening the race is the race: the line comes on and takes whoever stands still.
        Assert.True(m.host.RunUntil(() => person.IsDead, 60 * 20));
        Assert.True(m.race.playClock >= Race3DTrack.OpeningSeconds);
    }

    [Fact]
    public void ARaceOfPeopleAloneHasNoOpeningSoItsLeaderStaysInThePicture()
    {
        using var m = Start(2, 2, opening: true);
        m.host.Step(1);
        Assert.Null(m.race.OpeningRear());
    }

    [Fact]
    public void RacersLeftStandingMeetTheDeathLineOnceAndTheRaceIsADraw()
    {
        using var m = Start(2, 2);
        int deaths = 0;
        foreach (var p in m.players) p.on_dead += _ => deaths++;
        Assert.True(m.host.RunUntil(() => m.players.All(p => p.IsDead), 60 * 10));
        Assert.Equal(2, deaths);
        Assert.All(m.players, p => Assert.True(p.position.X < Game3DRace.time - Race3DTrack.DeathOffset + 6f));
        m.players[0].OnHitDeath();
        Assert.Equal(2, deaths);
        m.RunToEnd();
        Assert.True(m.race.game!.draw_screen!.ActiveSelf);
    }

    [Fact]
    public void ALeaderFarAheadDragsTheCameraWhichStopsAtTheFinish()
    {
        using var m = Start(2, 2);
        var cam = m.race.raceCamera!;
        m.players[0].Transform.Position = new Vector3(600f, 0.02f, 0f);
        m.host.Step(1);
        Assert.Equal(600f - m.race.maxPlayerOffset, Game3DRace.time, 1);
        Assert.Equal(Game3DRace.time, cam.Position.X, 1);
        m.players[0].Transform.Position = new Vector3(2500f, 0.02f, 0f);
        m.host.Step(1);
        Assert.Equal(m.race.maxCamPosition, cam.Position.X, 1);
        m.host.Step(20);
        Assert.True(m.race.isFinishSpawned);
        Assert.Equal(m.race.maxCamPosition, cam.Position.X, 1);
    }

    [Fact]
    public void AShovedRacerIsStunnedOncePerStunAndPushedAtMostEveryTenthOfASecond()
    {
        using var m = Start(2, 2);
        var (a, b) = (m.players[0], m.players[1]);
        b.Transform.Position = a.position + new Vector3(5f, 0f, 0f);
        var keys = SeatBinding.Defaults[0];
        m.host.Input.Press(keys.Right);
        int stuns = 0, pushes = 0, dodged = 0;
        b.on_dodged += (_, by) => { if (by == a) dodged++; };
        float lastTime = b.time, lastHit = b.hit_time;
        for (int f = 0; f < 60; f++)
        {
            // Keep the two together, so the attacker's zone finds the other every time it comes on.
            b.Transform.Position = a.position + new Vector3(5f, 0f, 0f);
            m.host.Step(1);
            if (b.time > lastTime + 0.01f) stuns++;
            if (b.hit_time > lastHit + 0.01f) pushes++;
            lastTime = b.time;
            lastHit = b.hit_time;
        }
        Assert.Equal(1, stuns);
        Assert.InRange(pushes, 2, 10);
        Assert.True(dodged > pushes, "the zone comes on every other frame; the stun and the push do not");
        Assert.False(b.is_moving);
    }

    [Fact]
    public void EasyBotsLeaveThePeopleAloneWhilePeopleStunThem()
    {
        using var m = Start(2, 1, LevelSelection.AISkill.EASY);
        var (human, bot) = (m.players[0], m.players[1]);
        bot.can_attack = true;
        bot.OnAttackTrigger(human);
        Assert.True(human.time < 0f);
        human.can_attack = true;
        human.OnAttackTrigger(bot);
        Assert.Equal(bot.stun_timeout, bot.time);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 1f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 0.5f)]
    [InlineData(LevelSelection.AISkill.HARD, 0f)]
    public void BotsWaitTheirLagThenRunAtTheirSkillsPace(LevelSelection.AISkill skill, float lag)
    {
        using var m = Start(2, 0, skill);
        var bot = m.players[1];
        if (lag > 0f)
        {
            m.host.Step((int)(lag * 60) - 6);
            Assert.False(bot.is_moving);
            Assert.Equal(0f, bot.velocity);
        }
        m.host.Step(12);
        Assert.True(bot.is_moving);
        Assert.Equal(bot.max_velocity, bot.velocity, 3);
        Assert.Equal(skill == LevelSelection.AISkill.HARD ? 1f : 0.9f, bot.speed_multiplier, 3);
    }

    [Theory]
    [InlineData(true, 0.05f, false, 0.2f, true)]    // a touch of the stick drives at the least
    [InlineData(true, 0.6f, false, 0.9f, true)]
    [InlineData(false, 1f, false, 0f, false)]
    [InlineData(true, 1f, true, 1.5f, true)]        // bots ask for full input
    [InlineData(false, 0.5f, true, 0.75f, false)]   // a bot's drive holds even when it does not move
    public void TheDriveValueFollowsTheStick(bool held, float distance, bool bot, float velocity, bool moving)
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        p.SetInput(held, 30f, distance, bot);
        Assert.Equal(velocity, p.velocity, 3);
        Assert.Equal(moving, p.is_moving);
        if (moving || bot) Assert.Equal(-30f, p.target_angle);
    }

    [Fact]
    public void AThrowForwardRunsOnRealTimeEvenWhilePaused()
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        float x = p.position.X;
        m.race.AddForceToPlayer(p);
        Time.TimeScale = 0f;
        m.host.Step(30);
        Assert.Equal(x + 10f, p.position.X, 1);
        m.host.Step(30);
        Assert.Equal(x + 15f, p.position.X, 1);
        Assert.Equal(0f, p.offsetPos);
    }

    [Fact]
    public void BotsSteerByTheMarkersToTheFinish()
    {
        using var m = Start(2, 0, LevelSelection.AISkill.HARD);
        int finished = -1;
        int deaths = 0;
        foreach (var p in m.players)
        {
            p.on_finish += r => { if (finished < 0) finished = r.player_id; };
            p.on_dead += _ => { if (finished < 0) deaths++; };
        }
        Assert.True(m.host.RunUntil(() => finished >= 0, 60 * 150));
        m.RunToEnd();
        Assert.False(m.race.game!.draw_screen!.ActiveSelf);
        // The first finisher's score, one less for a bot stuck behind the death line on the way.
        Assert.Equal(4 - deaths, m.players[finished].scores);
    }
}
