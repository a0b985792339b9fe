/*
 * Checks countdown texts, the next local noon, and the lives that humans and bots lose and regain.
 * The state lives in static members of LevelSelection backed by the host's settings, so a test
 * that needs stored values fills a MemorySettingsStore first and passes it to GameHost.New. Time
 * moves only through host.Clock, which makes the waiting periods exact.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Shell;

public class ClockAndLivesTests
{
    /// <summary>
    /// Up to and including 3600 seconds the text is minutes and seconds, above that hours and
    /// minutes, and above 86400 whole days if days are allowed. Both limits are strict, so 3600
    /// reads 00m:00s and 86400 reads 24:00. The out value is the minutes within the hour: 3661
    /// gives 1. Division rounds towards zero, so -65 splits into -1 and -5.
    /// </summary>
    [Theory]
    [InlineData(65, false, false, "01m:05s", 1)]
    [InlineData(65, true, false, "01:05", 1)]
    [InlineData(3600, false, false, "00m:00s", 0)]
    [InlineData(3600, true, false, "00:00", 0)]
    [InlineData(3661, false, false, "01:01", 1)]
    [InlineData(86400, false, true, "24:00", 0)]
    [InlineData(86401, false, true, "01d", 0)]
    [InlineData(90000, false, true, "01d", 0)]
    [InlineData(90000, false, false, "25:00", 0)]
    [InlineData(-65, false, false, "-01m:-05s", -1)]
    public void CountdownTexts(int seconds, bool simple, bool days, string expected, int expectedMinutes)
    {
        using var host = GameHost.New();
        Assert.Equal(expected, IngameTime.ParseTime(seconds, out int m, simple, days));
        Assert.Equal(expectedMinutes, m);
    }

    [Fact]
    public void RussianLettersFollowTheRussianTable()
    {
        using var host = GameHost.New();
        LocalizationManager.Language = "ru";
        Assert.Equal("01м:05с", IngameTime.ParseTime(65));
        Assert.Equal("02д", IngameTime.ParseTime(2 * 86400 + 5, out _, false, true));
    }

    [Theory]
    [InlineData(11 * 3600 + 3599, 12 * 3600)]
    [InlineData(12 * 3600, 86400 + 12 * 3600)]
    [InlineData(23 * 3600, 86400 + 12 * 3600)]
    public void NextNoonOnTheLocalClock(int secondsIntoDay, int expectedFromDayStart)
    {
        using var host = GameHost.New();
        const long day = 20_000L * 86400;
        host.Clock.LocalOffsetSeconds = 3 * 3600;
        // The offset is taken off here because Now adds it back, which puts the local clock
        // exactly secondsIntoDay after midnight.
        host.Clock.UtcSeconds = day + secondsIntoDay - host.Clock.LocalOffsetSeconds;
        // Despite its name the method returns noon, and always a later one: 11:59:59 gives
        // today's, while 12:00:00 sharp already gives tomorrow's.
        Assert.Equal(day + expectedFromDayStart, IngameTime.GetNearest12AM());
        Assert.Equal(day + secondsIntoDay, IngameTime.Now());
    }

    [Theory]
    [InlineData(125, true, "02:05")]
    [InlineData(125, false, "02m:05s")]
    [InlineData(3725, false, "01h:02m")]
    public void LivesCountdownText(int seconds, bool simple, string expected)
    {
        // This formatter differs from IngameTime.ParseTime: it keeps letters above an hour, so
        // 3725 seconds, or 1 h 2 min 5 s, reads 01h:02m with the seconds dropped.
        Assert.Equal(expected, LevelSelection.ParseTime(seconds, simple));
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(-2, 0)]
    [InlineData(3, 3)]
    public void StoredLivesAreClampedWhenRead(int stored, int expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt("lives_left", stored);
        using var host = GameHost.New(store);
        Assert.Equal(expected, LevelSelection.lives_left);
    }

    [Fact]
    public void TheBotsRunningOutEndsTheTournamentForTheHumansAndLivesComeBackOnUtcTime()
    {
        using var host = GameHost.New();
        long t = host.Clock.UtcSeconds;
        var order = new List<string>();
        LevelSelection.on_lives_changed += () => order.Add("changed:" + LevelSelection.scores_player);
        // Reaching 0 records the time, marks the tournament finished and scores for the humans
        // before the event is raised, so the listener already reads a score of 1.
        LevelSelection.bot_lives_left = 0;
        Assert.Equal((int)t, host.Settings.GetInt("live_lost_time"));
        Assert.Equal(1, host.Settings.GetInt("bt_finished"));
        Assert.Equal(["changed:1"], order);

        host.Clock.Advance(100);
        // Lives return 900 seconds after the loss: 900 - 100 leaves 800 here, and 900 - 1000 gives
        // -100 further down. A check while the value is still positive restores nothing.
        Assert.Equal(800, LevelSelection.GetLivesResurectionTime());
        LevelSelection.CheckResurection();
        Assert.Equal(0, LevelSelection.bot_lives_left);

        host.Clock.Advance(900);
        Assert.Equal(-100, LevelSelection.GetLivesResurectionTime());
        // Set so that the refill can be seen clearing it; the final flag, by contrast, survives
        // the refill.
        LevelSelection.bot_tournament_inited = true;
        LevelSelection.CheckResurection();
        Assert.Equal((5, 5), (LevelSelection.lives_left, LevelSelection.bot_lives_left));
        Assert.Equal(-1, host.Settings.GetInt("live_lost_time"));
        Assert.Equal(0, host.Settings.GetInt("bt_inited"));
        Assert.True(LevelSelection.is_bot_tournament_final);
    }

    [Fact]
    public void ANewRunStartsTheLivesAfresh()
    {
        int heard = 0;
        using (var first = GameHost.New())
        {
            LevelSelection.max_lives = 3;
            LevelSelection.lives_left = 2;
            // Subscribed after the write above, so heard stays 0 unless a later change still
            // reaches this listener.
            LevelSelection.on_lives_changed += () => heard++;
        }
        var store = new MemorySettingsStore();
        store.SetInt("lives_left", 4);
        using var host = GameHost.New(store);
        // The cache, the tuning and the listener were the last run's.
        Assert.Equal((4, 5), (LevelSelection.lives_left, LevelSelection.max_lives));
        LevelSelection.RestoreLive();
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at 0.
    /// </summary>
    int heardByMethod;
    void Heard() => heardByMethod++;

    [Fact]
    public void AListenerTakenOffIsNotCalledAgain()
    {
        using var host = GameHost.New();
        // A named method is used because -= removes only an equal delegate; a second lambda with
        // the same body would not match.
        LevelSelection.on_lives_changed += Heard;
        LevelSelection.lives_left = 3;
        LevelSelection.on_lives_changed -= Heard;
        LevelSelection.lives_left = 2;
        Assert.Equal(1, heardByMethod);
    }

    [Fact]
    public void BotTournamentScenesAreStoredByIndex()
    {
        using var host = GameHost.New();
        LevelSelection.SetBotTournamentScene(2, "game_pong");
        Assert.Equal("game_pong", host.Settings.GetString("bt_game_2"));
        Assert.Equal("", LevelSelection.GetBotTournamentScene(3));
    }

    /// <summary>
    /// If the humans fall first, the bots score and their own fall adds nothing. If the bots fall
    /// first, the humans' fall in the same round must still leave the humans with 0 and the bots
    /// with 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothSidesRunningOutInOneRoundIsOneWinForTheBotsWhicheverIsWrittenFirst(bool humansFirst)
    {
        var store = new MemorySettingsStore();
        store.SetInt("lives_left", 1);
        store.SetInt("bot_lives_left", 1);
        using var host = GameHost.New(store);
        if (humansFirst) LevelSelection.lives_left--;
        LevelSelection.bot_lives_left--;
        if (!humansFirst) LevelSelection.lives_left--;
        // Later writes stay at 0 and count nothing more.
        LevelSelection.lives_left--;
        // A negative write is stored as 0, and since the bots are already out it counts no second
        // win.
        LevelSelection.bot_lives_left = -4;
        Assert.Equal((0, 0), (store.GetInt("lives_left"), store.GetInt("bot_lives_left")));
        Assert.Equal((0, 0), (LevelSelection.lives_left, LevelSelection.bot_lives_left));
        Assert.Equal((0, 1), (LevelSelection.scores_player, LevelSelection.scores_bot));
        Assert.False(LevelSelection.humans_won_bot_tournament);
    }
}
