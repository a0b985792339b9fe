using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runners2D.RiverRace;

namespace Huddle.Game.Tests.Games.RiverRace;

/// <summary>A swimmer on a bare square of river (no banks, no race), with the zones each test lays.</summary>
public sealed class RiverSwimmerTests : IDisposable
{
    readonly HeadlessHost host = GameHost.New();
    readonly SRSegment seg;
    readonly SRRacer racer;

    public RiverSwimmerTests()
    {
        seg = new SceneObject("Seg").Add(new SRSegment { next_angle = 0 });
        racer = new SceneObject("Swimmer").Add(new SRRacer { player_id = 1 });
        host.Step(1);
    }

    public void Dispose() => host.Dispose();

    T Zone<T>(T z, Vector2 centre, Vector2 half, Vector2 offset = default, SRSegment? on = null) where T : SRZone
    {
        z.segment = on ?? seg;
        z.centre = centre;
        z.half = half;
        z.offset = offset;
        var o = new SceneObject(typeof(T).Name);
        o.SetParent((on ?? seg).Object, false);
        return o.Add(z);
    }

    void At(float x, float y)
    {
        racer.Transform.LocalPosition = new Vector3(x, y, 0);
        racer.velocity = Vector2.Zero;
        host.Step(1);
    }

    /// <summary>The way the swimmer is pushed in one frame from rest, in degrees.</summary>
    float Push()
    {
        racer.velocity = Vector2.Zero;
        host.Step(1);
        return MathF.Atan2(racer.velocity.Y, racer.velocity.X) * 180f / MathF.PI;
    }

    [Fact]
    public void TheLastCurrentEnteredPushesAndTheOneBeforeItTakesOverWhenItIsLeft()
    {
        At(-250, 0);
        Assert.Equal(0f, Push(), 1);   // in no current: toward +x

        Zone(new SRMover { angle = 90f }, new Vector2(0, 0), new Vector2(200, 200));
        At(-150, 0);
        Assert.Equal(90f, Push(), 1);

        Zone(new SRMover { angle = 180f }, new Vector2(100, 0), new Vector2(100, 100));
        At(50, 0);
        Assert.Equal(180f, MathF.Abs(Push()), 1);

        At(-150, 150);
        Assert.Equal(90f, Push(), 1);
    }

    [Fact]
    public void ThePushAndThePullGrowWithTheRaceSpeed()
    {
        var game = new SceneObject("Game").Add(new SRGame());
        racer.game = game;
        At(-250, 0);
        racer.velocity = Vector2.Zero;
        host.Step(1);
        float slow = racer.velocity.Length();
        game.time = game.time_speed_delay + game.time_speed_max;
        racer.velocity = Vector2.Zero;
        host.Step(1);
        Assert.Equal(3f * slow, racer.velocity.Length(), 3);
    }

    [Fact]
    public void APressInAHookZoneFixesTheRopeToItsPostWhichPullsUntilTheSwimmerLeavesEveryZone()
    {
        var post1 = new Vector2(100, 120);
        var post2 = new Vector2(250, -120);
        // Each post's zone lies upstream of it.
        Zone(new SRHookPlace(), post1, new Vector2(100, 150), new Vector2(-150, -120));
        Zone(new SRHookPlace(), post2, new Vector2(100, 150), new Vector2(-100, 120));

        // Pressed outside, held into the zone: no rope until the button is pressed again.
        At(-280, 0);
        racer.SetInput(true);
        At(-100, 0);
        racer.SetInput(true);
        Assert.False(racer.hook_found);
        racer.SetInput(false);
        racer.SetInput(true);
        Assert.True(racer.hook_found);
        Assert.Equal(post1, new Vector2(racer.hook_pos.X, racer.hook_pos.Y));

        // Held, it pulls toward the post.
        racer.velocity = Vector2.Zero;
        racer.SetInput(true);
        var toPost = Vector2.Normalize(post1 - racer.LevelPos);
        Assert.True(Vector2.Dot(Vector2.Normalize(racer.velocity), toPost) > 0.99f);

        // Held through into the second zone, the rope stays on the first post.
        At(40, 0);
        racer.SetInput(true);
        host.Step(1);
        Assert.True(racer.hook_found);
        Assert.Equal(post1, new Vector2(racer.hook_pos.X, racer.hook_pos.Y));

        // Out of every zone it drops, though the button is still held.
        At(280, 0);
        racer.SetInput(true);
        host.Step(1);
        Assert.False(racer.hook_found);
    }

    [Fact]
    public void AHardBotHooksTheFirstZoneItReachesAtOnce()
    {
        MatchSession.Current.seat_skills[1] = (int)BotSkill.Hard;
        Zone(new SRHookPlace(), new Vector2(100, 120), new Vector2(100, 150), new Vector2(-150, -120));
        At(-100, 0);
        racer.SetAIInput();
        Assert.True(racer.hook_found);
    }

    /// <summary>
    /// Swimming at 10 degrees, with the hook above: pulling turns it left. The heading here is 0 and the next square's
    /// 30; the sharp-turn threshold decides whether the bot aims at their mean (15, to its left) or at 0 (its right).
    /// </summary>
    [Theory]
    [InlineData(BotSkill.Easy, false)]
    [InlineData(BotSkill.Normal, true)]
    public void AnEasyOrNormalBotHoldsOnlyWhenThePullTurnsItTowardItsHeading(BotSkill skill, bool holds)
    {
        MatchSession.Current.seat_skills[1] = (int)skill;
        var next = new SceneObject("Next").Add(new SRSegment());
        seg.next_segment = next;
        next.ai_action = Zone(new SRAIHookAction { angle = 30f, segment_current = next }, new Vector2(0, 2000), Vector2.One, on: next);
        seg.ai_action = Zone(new SRAIHookAction { angle = 0f, segment_current = seg }, Vector2.Zero, new Vector2(300, 300));
        Zone(new SRHookPlace(), new Vector2(100, 120), new Vector2(200, 150), new Vector2(-100, -120));
        At(-100, 0);
        racer.velocity = new Vector2(MathF.Cos(0.1745f), MathF.Sin(0.1745f));
        racer.SetAIInput();
        Assert.Equal(holds, racer.hook_found);

        // With the hook below instead, the other one pulls.
        racer.SetInput(false);
        racer.hook_places[0].centre = new Vector2(100, -400);
        racer.SetAIInput();
        Assert.Equal(!holds, racer.old_input);
    }

    /// <summary>Two swimmers meet as bodies: an overlap is pushed apart and a closing speed bounces back.</summary>
    [Theory]
    [InlineData(10f, 10f)]   // swimming into each other along x
    [InlineData(10f, 0f)]    // at rest, overlapping
    [InlineData(0f, 0f)]     // on one spot: parted across the river
    public void SwimmersDoNotPassThroughEachOther(float otherX, float closing)
    {
        var other = new SceneObject("Other").Add(new SRRacer { player_id = 2 });
        host.Step(1);
        racer.Transform.LocalPosition = Vector3.Zero;
        other.Transform.LocalPosition = new Vector3(otherX, 0, 0);
        racer.velocity = new Vector2(closing, 0);
        other.velocity = new Vector2(-closing, 0);

        Assert.True(SRRacer.Meet(racer, other));

        var apart = other.LevelPos - racer.LevelPos;
        Assert.Equal(racer.radius + other.radius, apart.Length(), 2);
        if (otherX == 0f) Assert.Equal(0f, apart.X, 3);
        Assert.True(Vector2.Dot(other.velocity - racer.velocity, Vector2.Normalize(apart)) >= 0f);
        Assert.False(SRRacer.Meet(racer, other));
    }
}
