/*
 * Plays the reaction game headlessly and checks who gets a coin, what counts as a miss, how bots
 * choose and when a round is won. Start seats the players, loads the scene and waits out the
 * count-down; PutOut then lays out a coin or a bomb at will. Tests set the buttons' pressed flags
 * and step the host, so that the game passes them on to the hands, then read scores, misses and
 * the time scale. A few tests call a hand or the game directly to reach one rule without playing
 * up to it.
 */
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.Reaction;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Reaction;

public class ReactionTests
{
    /// <summary>The reaction scene past its count-down, in play and waiting for the first coin.</summary>
    static (HeadlessHost host, GameReaction game) Start(int players, int botsFrom = -1)
    {
        var host = GameHost.New();
        // Scenes must be registered before one can be loaded by name, and the seats set before the
        // load, so that the scene starts with them.
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setup = new LevelSelection();
        setup.SetPlayersCount(players);
        // The default of -1 skips this and leaves the bot count as it was; otherwise botsFrom is
        // the first bot seat.
        if (botsFrom >= 0) setup.SetAICount(botsFrom);
        host.LoadScene(ReactionScene.Name);
        host.Step();
        var game = SceneObject.FindFirst<GameReaction>()!;
        Assert.True(host.RunUntil(() => !game.counter_object!.ActiveSelf, 600));
        Assert.Equal(1f, Time.TimeScale);
        return (host, game);
    }

    /// <summary>
    /// A probability of 1 or 0 leaves the draw no choice, and calling SpawnCoin skips the random
    /// wait. The probability stays set for later spawns.
    /// </summary>
    static void PutOut(GameReaction game, bool bomb)
    {
        game.bomb_prob = bomb ? 1f : 0f;
        game.SpawnCoin();
    }

    [Fact]
    public void TwoPressesInOneFrameGoToTheLowerSeatAndTheOtherIsNotCounted()
    {
        var (host, game) = Start(2);
        using var _ = host;
        PutOut(game, bomb: false);
        game.controls[0]!.pressed = true;
        game.controls[1]!.pressed = true;
        host.Step();
        Assert.Equal(1, game.hands[0]!.scores);
        Assert.Equal(0, game.hands[1]!.scores);
        // The slower hand came back without a prize, yet is not charged with a miss.
        Assert.Equal(0, game.hands[1]!.miss_count);
        // A grab stops the game's time while the score is shown.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.score_delay!.ActiveSelf);
    }

    [Fact]
    public void HoldingKeepsTheCoinInThreeMissesBlockTheHandForTwoSeconds()
    {
        var (host, game) = Start(1);
        using var _ = host;
        var hand = game.hands[0]!;
        var button = game.controls[0]!;
        // Half a second is less than the 60 frames each press is held, so the wait would run out
        // if holding did not stop it.
        game.time = 0.5f;
        for (int miss = 1; miss <= 3; miss++)
        {
            button.pressed = true;
            float wait = game.time;
            host.Step(60);
            Assert.True(hand.is_hand_released);
            Assert.False(game.coin_spawned);   // the wait stands while the hand is out
            Assert.Equal(wait, game.time);
            button.pressed = false;
            // The miss is counted on the release, not on the press, so this frame has to run
            // before the check.
            host.Step();
            Assert.Equal(miss, hand.miss_count);
        }
        Assert.True(hand.miss_object!.ActiveSelf);
        button.pressed = true;                  // blocked: a press puts no hand out
        host.Step();
        Assert.False(hand.is_hand_released);
        button.pressed = false;
        // 125 frames are about 2.08 s, just over the two-second block; its end also sets the
        // misses back to zero.
        host.Step(125);
        Assert.Equal(0, hand.miss_count);
        Assert.False(hand.miss_object.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AReleaseCountsAsAMissOnlyWhenNothingIsOut(bool nothingOut, int misses)
    {
        var (host, game) = Start(1);
        using var _ = host;
        var hand = game.hands[0]!;
        // The hand is driven directly, the second argument telling it whether nothing is out.
        // Press and release are both needed, as a miss comes from the change back.
        hand.SetInput(true, nothingOut);
        hand.SetInput(false, nothingOut);
        Assert.Equal(misses, hand.miss_count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGrabScoresAndOnlyACoinRidesBackWithTheHand(bool bomb)
    {
        var (host, game) = Start(2);
        using var _ = host;
        var prize = bomb ? game.obj_bomb! : game.obj_coin!;
        // Remembered before the grab, to tell later whether the prize was carried off.
        var at = prize.Transform.Position;
        PutOut(game, bomb);
        game.controls[0]!.pressed = true;
        host.Step();
        var hand = game.hands[0]!;
        // A bomb costs a point and a score may go below zero.
        Assert.Equal(bomb ? -1 : 1, hand.scores);
        Assert.Equal(bomb ? hand.clr_negative : hand.clr_positive, hand.text_scores!.Color);
        host.Step(30);
        Assert.True(hand.hide_pos < 0f);
        // One check for both cases: a bomb must stay within 0.01 of its place, a coin must have
        // left it.
        Assert.Equal(bomb, (prize.Transform.Position - at).Length() < 0.01f);
    }

    [Fact]
    public void ACoinNobodyGrabsVanishesAfterTwoSecondsAndANewWaitStarts()
    {
        var (host, game) = Start(2);
        using var _ = host;
        PutOut(game, bomb: false);
        // 115 frames are about 1.92 s, just short of the two seconds; ten more pass them.
        host.Step(115);
        Assert.True(game.coin_spawned);
        host.Step(10);
        Assert.False(game.coin_spawned);
        Assert.False(game.obj_coin!.ActiveSelf);
        // The new wait has already run for a few frames, so it may lie a little under time_min;
        // 0.2 allows for that.
        Assert.InRange(game.time, game.time_min - 0.2f, game.time_max);
    }

    [Fact]
    public void HardBotsNeverGrabBombsAndABotNotSetToGrabAnyLeavesThem()
    {
        var (host, game) = Start(2, botsFrom: 1);
        using var _ = host;
        var bot = game.hands[1]!;
        LevelSelection.SetAISkill(LevelSelection.AISkill.HARD);
        // StartRound draws anew each time, so many rounds are tried to catch a rare bad draw.
        for (int i = 0; i < 200; i++)
        {
            bot.StartRound();
            Assert.False(bot.ai_grab_any);
            Assert.InRange(bot.ai_time, 0.18f, 0.405f);
        }
        LevelSelection.SetAISkill(LevelSelection.AISkill.EASY);
        PutOut(game, bomb: true);
        // Cleared by hand so that the result does not hang on what the bot drew.
        bot.ai_grab_any = false;
        // About 2.17 s, longer than the slowest easy bot needs, so a bot that wanted the bomb
        // would have taken it.
        host.Step(130);
        Assert.Equal(0, bot.scores);
        PutOut(game, bomb: false);
        host.Step(100);                         // an easy bot takes at most 1.35 s
        Assert.Equal(1, bot.scores);
    }

    [Fact]
    public void ExactlyThreePointsWinWithDensePlacesAndABombAtTwoPlaysOn()
    {
        var (host, game) = Start(4);
        using var _ = host;
        // Seat 0 is one point short of winning; the bomb takes it from 2 to 1, so play must go on
        // after the pause.
        int[] scores = [2, 1, 1, -2];
        for (int i = 0; i < 4; i++) game.hands[i]!.scores = scores[i];
        PutOut(game, bomb: true);
        game.controls[0]!.pressed = true;
        host.Step();
        game.controls[0]!.pressed = false;
        Assert.True(host.RunUntil(() => Time.TimeScale == 1f, 300));
        Assert.Equal(1, game.hands[0]!.scores);
        Assert.Empty(WinScreen.WinnersShown);

        // The winning score is written in directly, and Resume is what looks at the scores and
        // ends the game.
        game.hands[0]!.scores = 3;
        game.Resume();
        Assert.Equal([0], WinScreen.WinnersShown);
        // The scores are now 3, 1, 1 and -2. The two equal ones share a value and the next follows
        // without a gap, giving 3, 2, 2, 1 with the best highest.
        Assert.Equal([3, 2, 2, 1], LevelSelection.tournament_results);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Three players with bots from seat 1 give all three kinds: seat 0 a person, seats 1 and 2
    /// bots, seat 3 empty.
    /// </summary>
    [Fact]
    public void BotSeatsHaveTheirButtonsDisabledAndEmptySeatsTheirHandsHidden()
    {
        var (host, game) = Start(3, botsFrom: 1);
        using var _ = host;
        Assert.True(game.controls[0]!.Enabled);
        Assert.False(game.disabled_controls[0]!.ActiveSelf);
        Assert.False(game.controls[2]!.Enabled);
        Assert.True(game.disabled_controls[2]!.ActiveSelf);
        Assert.False(game.hands[3]!.Object.ActiveSelf);
        // Asked through the hierarchy, so that a button hidden by its parent counts as hidden too.
        Assert.False(game.controls[3]!.Object.ActiveInHierarchy);
    }
}
