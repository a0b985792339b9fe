/*
 * Plays the ten-seat deathmatch, free-for-all or in teams, on a headless host and checks scoring,
 * the end of the match, damage, revival, the health meters and team aim. Start loads the scene and
 * returns the host, the game and its scoring rule; a test then drives fighters or the rule
 * directly and steps the host to let frames pass. Scoring tests call OnKilled themselves, so no
 * fight is needed. RemoteSeats.Source is static and outlives a host, so the test that sets it must
 * clear it.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Fighters3D.Deathmatch10;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Fighters3D;

public class Deathmatch10Tests
{
    /// <summary>
    /// Seat 0 is a person and the seats from 1 on are bots, in both modes. Single throws unless the
    /// scene holds exactly one scoring rule. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, Game10Players game, Game10ScoresKills rule) Start(bool teams, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var (host, game) = GameHost.StartMatch<Game10Players>(teams ? Deathmatch10Scene.TeamsName : Deathmatch10Scene.Name, 2, 1, skill);
        return (host, game, SceneObject.FindAll<Game10ScoresKills>().Single());
    }

    static int[] Scores(Game10Players game) => [.. game.players.Select(p => p!.scores)];

    [Theory]
    // Free-for-all: the killer alone scores; an id that is no seat scores for nobody.
    [InlineData(false, new[] { 3, 3, 0 }, new[] { 1, 0, 0, 2, 0, 0, 0, 0, 0, 0 })]
    [InlineData(false, new[] { 9, -1, 10 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 })]
    // Teams: a kill by seat 3 gives a point to every odd seat, alive or not; a kill by 4 to every even one.
    [InlineData(true, new[] { 3 }, new[] { 0, 1, 0, 1, 0, 1, 0, 1, 0, 1 })]
    [InlineData(true, new[] { 3, 4, -3, 99 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void KillsScoreForTheKillerOrItsWholeTeam(bool teams, int[] killers, int[] expected)
    {
        var (host, game, rule) = Start(teams);
        using var _ = host;
        // The victim is seat 0 each time, so only the killer id varies. In the last team case 3
        // pays the odd seats, 4 the even ones, and -3 and 99 pay nobody, which leaves every seat
        // at 1.
        foreach (int k in killers) rule.OnKilled(game.players[0]!, k);
        Assert.Equal(expected, Scores(game));
        Assert.False(game.IsEnded);
        Assert.Equal(0, host.Runtime.HookExceptions);
        Assert.Equal(killers.Count(k => k is < 0 or > 9), host.LogCapture.Messages(LogLevel.Warning).Count(m => m.Contains("not a seat")));
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    public void TheDecidingKillEndsTheGameInItsFrameWithEveryTopScorerAWinner(bool teams, int limit)
    {
        var (host, game, rule) = Start(teams);
        using var _ = host;
        // The limit is not set on the game here, so the argument has to match the scene's own:
        // four kills leave the match running after a frame, the fifth ends it.
        for (int i = 0; i < limit - 1; i++) rule.OnKilled(game.players[0]!, 6);
        host.Step();
        Assert.False(game.IsEnded);
        rule.OnKilled(game.players[0]!, 6);
        host.Step();
        Assert.True(game.IsEnded);
        Assert.Equal(0f, Time.TimeScale);
        int[] winners = teams ? [0, 2, 4, 6, 8] : [6];
        Assert.Equal(winners, WinScreen.WinnersShown);
    }

    [Fact]
    public void WhenTheClockRunsOutTiedFightersBothWinAndTheClockReadsZero()
    {
        var (host, game, rule) = Start(false);
        using var _ = host;
        foreach (var p in game.players) p!.Enabled = false;   // nobody fights
        // Seats 2 and 7 tie at 3 and seat 5 has 1, all under the limit of five, so only the clock
        // can end the match. The 0.4 seconds set next last about 24 frames of the 60 allowed.
        foreach (int k in new[] { 2, 2, 2, 7, 7, 7, 5 }) rule.OnKilled(game.players[0]!, k);
        game.time = 0.4f;
        Assert.True(host.RunUntil(() => game.IsEnded, 60));
        Assert.Equal([2, 7], WinScreen.WinnersShown);
        Assert.Equal("00", game.time_seconds[0]!.Value);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 1.5f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 1.2f)]
    [InlineData(LevelSelection.AISkill.HARD, 1f)]
    public void BotSeatsTakeMoreDamageTheEasierTheyPlayAndPeopleTakeItPlain(LevelSelection.AISkill skill, float factor)
    {
        var (host, game, _) = Start(false, skill);
        using var __ = host;
        var person = (Dm10Player)game.players[0]!;
        var bot = (Dm10Player)game.players[7]!;
        // Expected losses go through each fighter's own CalcDamage and are taken before the hits,
        // leaving the skill factor as the only difference: on EASY a hit of 20 must cost the bot
        // what 30 would.
        float d = person.CalcDamage(20f), db = bot.CalcDamage(20f * factor);
        person.OnHit(20f, 3);
        bot.OnHit(20f, 3);
        Assert.Equal(person.max_health - d, person.health, 3);
        Assert.Equal(bot.max_health - db, bot.health, 3);
        Assert.Equal(3, bot.last_damaged_by_player);
    }

    [Fact]
    public void ABotSeatHoldsItsSpawnAndADeadFighterIgnoresHitsAndComesBack()
    {
        var (host, game, _) = Start(false);
        using var _h = host;
        var bot = (Dm10Player)game.players[5]!;
        bot.OnHit(10_000f, 2);
        Assert.False(bot.Enabled);
        // The second hit must neither replace the recorded attacker, 2, nor change the one kill
        // that seat was given.
        bot.OnHit(10f, 4);
        Assert.Equal(2, bot.last_damaged_by_player);
        Assert.Equal(1, game.players[2]!.scores);
        bot.SetInput(true, 0f, 1f, false);
        Assert.False(bot.is_moving);
        Assert.True(host.RunUntil(() => bot.Enabled, (int)(60 * (Deathmatch10Scene.RevivalDelay + 0.5f))));
        Assert.Equal(bot.max_health, bot.health);
        Assert.True(System.Numerics.Vector3.Distance(bot.start_pos, bot.position) < 1f);
    }

    [Fact]
    public void AHeldStickAtItsCentreStillWalksAtTheLeastPace()
    {
        var (host, game, _) = Start(false);
        using var _h = host;
        var p = (Dm10Player)game.players[0]!;
        // Held with a distance of 0, the stick still gives min_velocity, and the angle reaches
        // target_angle with its sign turned: 30 becomes -30.
        p.SetInput(true, 30f, 0f, false);
        Assert.True(p.is_moving);
        Assert.Equal(p.min_velocity, p.velocity);
        Assert.Equal(-30f, p.target_angle);
    }

    /// <summary>
    /// Reports the seats above 0 as remote, but only seat 1 has a title and no seat delivers input.
    /// A null title is what sends the other meters to the host's name.
    /// </summary>
    sealed class Phones(string? title) : IRemoteSeatSource
    {
        public bool IsHosting => true;
        public bool IsRemote(int seat) => seat > 0;
        public MyMultiplayerInputState? InputOf(int seat) => null;
        public void AnnounceScene(string scene) { }
        public string? TitleOf(int seat) => seat == 1 ? title : null;
    }

    /// <summary>
    /// The text-direction mark and the bell are dropped, a private-use character turns into a
    /// question mark, 26 letters are cut to 14, and a title of blanks becomes a single question
    /// mark.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("A\u202Eevil\u0007name", "Aevilname")]
    [InlineData("\uE000lone", "?lone")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmn")]
    [InlineData("   ", "?")]
    public void AnHpMeterShowsThePhonesNameAsPlainCutTextAndTheHostsNameElsewhere(string sent, string shown)
    {
        var (host, game, _) = Start(false);
        using var _h = host;
        RemoteSeats.Source = new Phones(sent);
        try
        {
            // Ordered by player_id so that meter i belongs to seat i; Init is then called again
            // because the source was set after the match had started.
            var meters = SceneObject.FindAll<Game10HPMeter>().OrderBy(m => m.player!.player_id).ToArray();
            Assert.Equal(10, meters.Length);
            for (int i = 0; i < meters.Length; i++) meters[i].Init(game.players[i]!, i, false);
            Assert.Equal(shown, meters[1].title!.Value);
            // A seat above the host's without a phone record shows the host player's name.
            Assert.Equal(PlayerData.GetPlayerData(0).player_name.value, meters[2].title!.Value);
        }
        finally { RemoteSeats.Source = null; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeatZerosBarAndNameAreDrawnOverEveryOtherFightersOnes(bool teams)
    {
        var (host, _, _) = Start(teams);
        using var _h = host;
        var meters = SceneObject.FindAll<Game10HPMeter>();
        Assert.Equal(10, meters.Count);
        // One holder draws them all in its children's order: the last is on top.
        var top = meters.MaxBy(m => m.Transform.GetSiblingIndex())!;
        Assert.All(meters, m => Assert.Same(top.Transform.Parent, m.Transform.Parent));
        Assert.Equal(0, top.player!.player_id);
    }

    [Fact]
    public void InTeamPlayAFighterNeitherAimsAtNorHitsItsOwnParity()
    {
        var (host, game, _) = Start(true);
        using var _h = host;
        var (a, mate, rival) = ((Dm10Player)game.players[0]!, (Dm10Player)game.players[2]!, (Dm10Player)game.players[1]!);
        // The other seven fighters are switched off, so any damage seen can come only from these
        // three.
        foreach (var p in game.players)
            if (p != a && p != mate && p != rival) p!.Object.SetActive(false);
        void Place(Dm10Player p, float x, float yaw, bool active)
        {
            p.Object.SetActive(active);
            p.Transform.SetPositionAndRotation(new System.Numerics.Vector3(x, 0.02f, 0), Rotation.Yaw(yaw));
            p.target_angle = yaw;
            if (p.rb != null) p.rb.Velocity = System.Numerics.Vector3.Zero;
        }
        // The mate stands in a's sights and faces away: two seconds and nobody is hurt.
        Place(a, -12, 90, true);
        Place(mate, 12, 90, true);
        Place(rival, 40, 90, false);
        host.Step(120);
        Assert.Equal(mate.max_health, mate.health);
        Assert.Equal(a.max_health, a.health);
        // The rival in the same place is shot.
        Place(mate, 40, 90, false);
        Place(rival, 12, 90, true);
        Assert.True(host.RunUntil(() => rival.health < rival.max_health, 180), "the rival was not shot");
    }
}
