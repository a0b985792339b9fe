/*
 * Checks a match in which players carry coins home for points, rob each other's bases and lose
 * their coin when they dance or are knocked out. The rule tests start a real match headless, then
 * set scores, hands and positions themselves and call the zone handlers directly, so nobody has to
 * walk anywhere. The tests of standing up again, the clock and the shove step the host until the
 * result appears or a frame limit runs out. The bot test replaces the controller's coins and base
 * positions with a small layout of known distances.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runs3D.GoldGrab;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D;

public class GoldGrabTests
{
    /// <summary>
    /// Owns the host, so a test holds it with "using" to shut the match down. Players and pickers
    /// are both in seat order: one seat number indexes the two arrays.
    /// </summary>
    sealed record Match(HeadlessHost host, Game3DPathMines game, PFPlayer[] players, PFPickerRecieverGold[] pickers, PFAIControllerGold ai) : IDisposable
    {
        public void Dispose() => host.Dispose();
        public Collider3D Body(int seat) => players[seat].self_collider!;
    }

    /// <summary>
    /// Seats from aiFrom up are bots: (2, 2) has none, (2, 1) makes seat 1 a bot and (3, 0) makes
    /// all three bots. The one gold controller must be in the scene even when no seat is a bot, or
    /// Single throws.
    /// </summary>
    static Match Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var (host, game) = GameHost.StartMatch<Game3DPathMines>(GoldGrabScene.Name, players, aiFrom, skill);
        var seats = game.game!.players.Take(players).Cast<PFPlayer>().ToArray();
        return new Match(host, game, seats, seats.Select(p => p.GetComponent<PFPickerRecieverGold>()!).ToArray(),
            SceneObject.FindAll<PFAIControllerGold>().Single());
    }

    /// <summary>
    /// Two thefts worked through: an owner with 1 point robbed at 3 per item ends at 1 - 3 = -2 and
    /// counts as emptied; one with 4 robbed at the scene's amount ends at 3 and does not. A theft
    /// fails when the owner has 0, when the visitor owns the base, or when the visitor's hands are
    /// full.
    /// </summary>
    [Theory]
    // zone at a base, the base's seat, the visitor, carrying, the owner's score, points per item (-1: the scene's),
    // then: carrying after, the visitor's score, the owner's score, the owner's base emptied
    [InlineData("drop", 1, 1, true, 0, -1, false, 1, 1, false)]
    [InlineData("drop", 1, 0, true, 0, -1, true, 0, 0, false)]
    [InlineData("drop", 1, 0, false, 0, -1, false, 0, 0, false)]
    [InlineData("anydrop", 1, 0, true, 0, -1, false, 1, 0, false)]
    [InlineData("stole", 1, 0, false, 1, 3, true, 0, -2, true)]
    [InlineData("stole", 1, 0, false, 4, -1, true, 0, 3, false)]
    [InlineData("stole", 1, 0, false, 0, -1, false, 0, 0, false)]
    [InlineData("stole", 1, 1, false, 4, -1, false, 4, 4, false)]
    [InlineData("stole", 1, 0, true, 4, -1, true, 0, 4, false)]
    public void BasesBankTheirOwnersCoinsAndLoseThemToThieves(string zone, int baseSeat, int visitor, bool carrying, int ownerScore,
        int amount, bool carryingAfter, int visitorScore, int ownerAfter, bool emptied)
    {
        // No step is run after this, so the checks see what the handler call does by itself.
        using var m = Start(2, 2);
        m.players[baseSeat].scores = ownerScore;
        if (carrying) Assert.True(m.pickers[visitor].OnPick(m.players[visitor].Object));
        var drop = SceneObject.FindAll<PFTriggerDrop>().Single(d => d.targetPlayerId == baseSeat);
        var stole = SceneObject.FindAll<PFTriggerStole>().Single(s => s.owner == m.players[baseSeat]);
        bool empty = false;
        stole.onEmpty.Add(() => empty = true);
        if (zone == "stole")
        {
            if (amount >= 0) stole.scoresAmount = amount;
            stole.OnZoneEnter(m.Body(visitor));
        }
        else
        {
            // A drop zone with target -1 accepts any seat, and the point goes to the visitor
            // rather than to the base's owner.
            if (zone == "anydrop") drop.targetPlayerId = -1;
            drop.OnZoneEnter(m.Body(visitor));
        }
        Assert.Equal(carryingAfter, m.pickers[visitor].haveItem);
        Assert.Equal(carryingAfter, m.pickers[visitor].handObject != null);
        Assert.Equal(ownerAfter, m.players[baseSeat].scores);
        // At a player's own base both expected scores describe the same player, who was checked
        // just above.
        if (visitor != baseSeat) Assert.Equal(visitorScore, m.players[visitor].scores);
        Assert.Equal(emptied, empty);
    }

    [Fact]
    public void ACarrierRefusesASecondCoinAndDropsItsCoinWhenItDancesWhichTheBotsThenSee()
    {
        using var m = Start(2, 2);
        var coin = m.ai.coins[0];
        var pick = coin.GetComponent<PFTriggerPick>()!;
        int taken = 0;
        pick.onEnter.Add(() => taken++);
        // This fills seat 0's hand without using up a coin of the field, so coins[0] is still
        // there for seat 1 to take.
        Assert.True(m.pickers[0].OnPick(m.players[0].Object));
        pick.OnZoneEnter(m.Body(0));
        Assert.Equal(0, taken);
        pick.OnZoneEnter(m.Body(1));
        Assert.Equal(1, taken);
        Assert.True(m.pickers[1].haveItem);
        m.host.Step(1);
        Assert.DoesNotContain(coin, m.ai.coins);
        // Counted after seat 1's coin has left the list, so the dance alone accounts for the one
        // added.
        int known = m.ai.coins.Count;
        m.players[0].DoDance();
        Assert.False(m.pickers[0].haveItem);
        Assert.Equal(known + 1, m.ai.coins.Count);
        // A dropped coin joins the end of the list; its parent object stands at the dancer's
        // place, at ground height.
        var ground = m.ai.coins[^1];
        Assert.True(Vector3.Distance(ground.Object.Parent!.Transform.Position, m.players[0].position with { Y = 0f }) < 0.01f);
    }

    [Fact]
    public void ACarrierKnockedOutByAMineDropsItsCoinAndStandsAgainAtHome()
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        m.pickers[0].OnPick(p.Object);
        int known = m.ai.coins.Count;
        p.Transform.Position = new Vector3(0f, 0.02f, 28f);
        p.OnKilled();
        // The coin is gone from the hand within OnKilled itself, before any step; only standing up
        // again needs time.
        Assert.False(m.pickers[0].haveItem);
        Assert.Equal(known + 1, m.ai.coins.Count);
        Assert.True(m.host.RunUntil(() => !p.isDead, 60 * 3));
        Assert.True(Vector3.Distance(p.position, GoldGrabScene.Bases[0]) < 1f);
    }

    /// <summary>
    /// With 2 points, a hard bot prefers seat 1's base (5 points, 20 away) to the coin 30 away,
    /// while a normal bot fetches the coin. With 6 points, or against rivals on 1, no base is
    /// richer than the bot, so the hard one fetches the coin too.
    /// </summary>
    public static TheoryData<BotSkill, bool, int[], string> Choices => new()
    {
        // skill, the bot carries, scores of seats 0 (the bot), 1, 2; where it goes: coin, home, base1, base2 or none
        { BotSkill.Hard, true, [2, 5, 0], "home" },
        { BotSkill.Hard, false, [2, 5, 0], "base1" },
        { BotSkill.Normal, false, [2, 5, 0], "coin" },
        { BotSkill.Hard, false, [6, 5, 0], "coin" },
        { BotSkill.Hard, false, [2, 1, 1], "coin" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void GoldBotsBankWhenCarryingElseFetchTheNearestCoinAndHardOnesRaidRicherBases(BotSkill skill, bool carries, int[] scores, string expected)
    {
        using var m = Start(3, 0, skill switch { BotSkill.Easy => LevelSelection.AISkill.EASY, BotSkill.Normal => LevelSelection.AISkill.NORMAL, _ => LevelSelection.AISkill.HARD });
        var ai = m.ai;
        // The first call gets the controller's set-up done, so the layout below is written over a
        // finished state.
        ai.GetAITarget(0, m.players[0].Transform);
        Assert.True(ai.inited);
        // A fixture away from the field: the bot at the origin, a coin 30 away, base 1 20 away, base 2 40 away.
        ai.mines.Clear();
        ai.coins.Clear();
        var coinObj = new SceneObject("TestCoin");
        coinObj.Transform.Position = new Vector3(30f, 0f, 0f);
        ai.coins.Add(coinObj.Add(new PFMine()));
        ai.basePositions[0] = new Vector3(-10f, 0f, 0f);
        ai.basePositions[1] = new Vector3(0f, 0f, 20f);
        ai.basePositions[2] = new Vector3(0f, 0f, -40f);
        for (int i = 0; i < 3; i++) m.players[i].scores = scores[i];
        if (carries) m.pickers[0].OnPick(m.players[0].Object);
        // A bare transform at the origin stands in for the bot's body, which keeps the distances
        // independent of where seat 0 is.
        var bot = new SceneObject("At").Transform;
        m.host.Step(1);
        var t = ai.GetAITarget(0, bot);
        var want = expected switch
        {
            "home" => ai.basePositions[0],
            "base1" => ai.basePositions[1],
            "base2" => ai.basePositions[2],
            "coin" => coinObj.Transform.Position,
            _ => (Vector3?)null,
        };
        Assert.Equal(want, t);
        // With no coin left, a hard bot raids anyone with points; with nobody to rob, no bot has a target.
        ai.coins.Clear();
        if (!carries && skill == BotSkill.Hard && scores[1] + scores[2] > 0) Assert.NotNull(ai.GetAITarget(0, bot));
        for (int i = 1; i < 3; i++) m.players[i].scores = 0;
        // A carrier is left out, because it still has its own base to go to.
        if (!carries) Assert.Null(ai.GetAITarget(0, bot));
    }

    [Fact]
    public void BelowZeroTheTrueBestStillWinsAndThePlacesStayDense()
    {
        using var m = Start(3, 3);
        m.players[0].scores = -2;
        m.players[1].scores = -1;
        m.players[2].scores = -5;
        m.game.game!.EndGame();
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 6));
        Assert.Equal([1], WinScreen.WinnersShown);
        // Results are indexed by seat and higher is better: -1 earns seat 1 a 2, -2 earns seat 0 a
        // 1, and -5 leaves seat 2 with 0.
        Assert.Equal([1, 2, 0], LevelSelection.tournament_results.Take(3).ToArray());
        Assert.Contains(m.host.LogCapture.Messages(LogLevel.Info), s => s == "MaxScores:-1, winner:1");
    }

    [Fact]
    public void TheClockEndsTheGameAndARestartEmptiesTheHandsAndTakesTheDroppedCoins()
    {
        using var m = Start(2, 2);
        // Seat 0 keeps its coin in hand and seat 1's lies on the ground, so the restart has both
        // kinds to clear.
        m.pickers[0].OnPick(m.players[0].Object);
        m.pickers[1].OnPick(m.players[1].Object);
        m.pickers[1].DropItem();
        m.host.Step(1);
        Assert.Single(SceneObject.FindAll<GoldDropped>());
        // Nothing here ends the game by hand: the wait covers the whole match plus six seconds for
        // the outcome to show.
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * (GoldGrabScene.MatchSeconds + 6)));
        m.game.game!.Restart();
        m.host.Step(1);
        Assert.False(m.pickers[0].haveItem);
        Assert.Empty(SceneObject.FindAll<GoldDropped>());
    }

    [Fact]
    public void APersonWalkingIntoAStandingBotOnItsKeysShovesIt()
    {
        using var m = Start(2, 1);
        var (a, bot) = (m.players[0], m.players[1]);
        var up = SeatBinding.Defaults[0].Up;
        // The keys follow the camera: find where Up leads once the turn onto it is over.
        m.host.Input.Press(up);
        m.host.Step(45);
        var from = a.position;
        m.host.Step(30);
        m.host.Input.Release(up);
        var dir = a.position - from;
        dir.Y = 0f;
        Assert.True(dir.Length() > 0.5f, "Up moved seat 0 by " + dir.Length());
        dir = Vector3.Normalize(dir);
        m.host.Step(30);
        // Yaw is measured from +Z towards +X, so a walk along +X gives 90 degrees.
        float yaw = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg;
        var start = new Vector3(0f, 0.02f, 0f) - dir * 3f;
        void Still(PFPlayer p, Vector3 at)
        {
            p.Transform.SetPositionAndRotation(at, Rotation.Yaw(yaw));
            p.rb!.Velocity = Vector3.Zero;
        }
        Still(a, start);
        a.target_angle = yaw;
        // The person starts 3 units before the origin and the bot is held 3 units beyond it,
        // straight ahead on the line the key leads along.
        var spot = start + dir * 6f;
        m.host.Input.Press(up);
        bool shoved = m.host.RunUntil(() =>
        {
            // The bot's time stays below zero until it is shoved. Until then it is put back on its
            // spot after each check, so it cannot wander out of the way.
            if (bot.time < 0f) Still(bot, spot);
            return bot.time >= 0f;
        }, 60 * 4);
        Assert.True(shoved, "no shove in 4 s; the person stands " + Vector3.Distance(a.position, bot.position).ToString("0.0") + " away");
    }
}
