/*
 * Checks the movement rules shared by three kinds of 3D seat: runner, shover and fighter. Seats
 * sets up the current match session and builds four players on bodies of their own; the tests then
 * feed input to one of them, directly or through a control stick, and read the drive, the heading
 * and whom it may shove. The last test knocks a player out and checks the state it is left in as
 * well as the moment its listeners are told.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Deathmatch10;
using Huddle.Game.Games.Puzzles3D.Memory;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Tests.Game3D;

public class RunnerCoreTests
{
    /// <summary>Four seats: people at 0 and 1, bots of the given skill at 2 and 3.</summary>
    static RunnerSeat3D[] Seats(string kind, BotSkill skill)
    {
        var s = MatchSession.Current;
        s.players_count = 4;
        s.ai_mode = true;
        s.ai_from = 2;
        s.ai_skill = skill;
        var seats = new RunnerSeat3D[4];
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Seat" + i);
            var body = o.Add(new Body3D());
            RunnerSeat3D p = kind switch
            {
                "runner" => o.Add(new PFPlayer()),
                "shover" => o.Add(new Mem3DPlayer()),
                _ => o.Add(new Dm10Player()),
            };
            p.player_id = i;
            p.rb = body;
            // Players of the ShovePlayer3D type also get a mover, which must act on the same body
            // as rb.
            if (p is ShovePlayer3D shover) shover.mover = o.Add(new ShoveMover3D { body = body });
            seats[i] = p;
        }
        return seats;
    }

    /// <summary>
    /// The held rows follow deflection × 1.5 × boost: 0.5 × 1.5 × 2 = 1.5. A person's 0.1 would
    /// give 0.15 and is raised to 0.2, while a bot's stays at 0.15. The heading is the angle with
    /// its sign turned.
    /// </summary>
    [Theory]
    // kind, seat, skill, held, angle, deflection, from a bot, boost → drive value, heading; may shove a person, a bot
    [InlineData("runner", 0, BotSkill.Easy, true, 90f, 0.1f, false, 1f, 0.2f, -90f, true, true)]     // a light touch still walks at the least pace
    [InlineData("shover", 0, BotSkill.Easy, true, 90f, 0.5f, false, 2f, 1.5f, -90f, true, true)]     // a speed bonus scales the drive
    [InlineData("fighter", 1, BotSkill.Easy, false, 45f, 0.8f, false, 1f, 0f, 0f, true, true)]       // let go: no drive, the heading stays
    [InlineData("runner", 2, BotSkill.Easy, false, -30f, 0.5f, true, 1f, 0.75f, 30f, false, true)]   // a bot turns even standing; easy leaves people alone
    [InlineData("shover", 3, BotSkill.Normal, true, 180f, 1f, true, 1f, 1.5f, -180f, true, true)]
    [InlineData("fighter", 2, BotSkill.Hard, true, 10f, 0.1f, true, 1f, 0.15f, -10f, true, true)]     // a bot's drive has no least pace
    public void TheStickSetsTheDriveAndHeadingAndEasyBotsLeaveThePeopleAlone(
        string kind, int seat, BotSkill skill, bool held, float angle, float deflection, bool bot, float boost,
        float drive, float heading, bool shovesPerson, bool shovesBot)
    {
        using var host = GameHost.New();
        var seats = Seats(kind, skill);
        var p = seats[seat];
        // The hook receives the speed by reference and changes it in place, which is how a bonus
        // reaches the drive.
        p.speed_fn = (ref float v) => v *= boost;
        p.SetInput(held, angle, deflection, bot);
        Assert.Equal(drive, p.velocity, 4);
        Assert.Equal(heading, p.target_angle, 4);
        p.can_attack = true;
        // Picks a person other than the player itself: seat 1 for seat 0, otherwise seat 0. The
        // next line does the same among the bots, with seat 2 for seat 3 and otherwise seat 3.
        Assert.Equal(shovesPerson, p.core.MayShove(seats[seat == 0 ? 1 : 0]));
        Assert.Equal(shovesBot, p.core.MayShove(seats[seat == 3 ? 2 : 3]));
        Assert.False(p.core.MayShove(p));
        p.can_attack = false;
        // 3 - seat is never the seat itself (0 and 3, 1 and 2), so the refusal here comes from
        // can_attack alone.
        Assert.False(p.core.MayShove(seats[3 - seat]));
    }

    [Fact]
    public void TheMatchMakesTheStickOnceAndInvertedControlsPointTheOtherWay()
    {
        using var host = GameHost.New();
        var p = Seats("runner", BotSkill.Hard)[0];
        var stick = new SceneObject("Stick").Add(new ControlStick { is_controlled = true, control_angle = 120f });
        stick.distance = 1f;
        Stick3D.Feed(p, false, stick);
        // The heading is 90 minus the stick's angle: 90 - 120 = -30. Inverting takes off another
        // 180, giving -210, which is not wrapped back into a half turn.
        Assert.Equal(-30f, p.target_angle, 4);
        Stick3D.Feed(p, false, stick, inverted: true);
        Assert.Equal(-210f, p.target_angle, 4);
        // A person's seat without a stick is left as it was.
        Stick3D.Feed(p, false, null);
        Assert.Equal(-210f, p.target_angle, 4);
    }

    [Theory]
    [InlineData("runner")]
    [InlineData("shover")]
    public void AKnockedOutRunnerIsStunnedOutAndStillAndTheListenersHearItOnce(string kind)
    {
        using var host = GameHost.New();
        var p = Seats(kind, BotSkill.Hard)[0];
        var collider = p.Object.Add(new SphereCollider3D());
        p.self_collider = collider;
        p.stun_timeout = 3f;
        // Speed and movement start out set, so the checks at the end pass only if the knock-out
        // really clears them.
        p.rb!.Velocity = new Vector3(4f, 0f, 2f);
        p.is_moving = true;
        int heard = 0;
        bool outWhenHeard = false;
        p.on_killed += (_, _) =>
        {
            heard++;
            // Read inside the callback, because a listener must already find the player dead. The
            // two types are asked separately, as the flag is reached through the concrete type.
            outWhenHeard = p is PFPlayer r ? r.isDead : ((Mem3DPlayer)p).isDead;
        };
        if (p is PFPlayer runner) runner.OnKilled();
        else ((Mem3DPlayer)p).OnKilled();
        Assert.Equal(1, heard);
        Assert.True(outWhenHeard);
        // The stun clock is loaded with the full stun_timeout, 3 here.
        Assert.Equal(3f, p.time);
        Assert.False(p.is_moving);
        Assert.False(collider.Enabled);
        Assert.Equal(Vector3.Zero, p.rb.Velocity);
    }
}
