/*
 * Runs the 3D brawl and last-stand scenes on a headless host and checks how people and bots fight,
 * see, move, score and end a match. Most tests open a match with Start, clear the field with
 * NoPickups, set fighters down with Place, then step frames until a condition holds or a frame
 * budget runs out. Two tests build the host by hand, because tournament mode or the wardrobe has
 * to be set before the scene loads. Outcomes are compared as the text of PendingOutcome, and
 * places through the static Game3DCommon.Results.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Brawl;
using Huddle.Game.Games.Fighters3D.LastStand;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Fighters3D;

public class FightersTests
{
    /// <summary>
    /// Seats from aiFrom on are bots, so 2, 1 is a person against a bot and 2, 2 is two people. The
    /// host belongs to the caller, which must dispose it.
    /// </summary>
    static (HeadlessHost host, Game3DShooter game) Start(string scene, int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL) =>
        GameHost.StartMatch<Game3DShooter>(scene, players, aiFrom, skill);

    /// <summary>Puts a fighter somewhere, still, facing a yaw (0 = +z, 90 = +x).</summary>
    static void Place(Shooter3DPlayer p, float x, float z, float yaw)
    {
        // Rotation and target_angle get the same yaw, so the fighter does not turn back towards an
        // old aim; speed left in the body would carry it off the spot.
        p.Transform.SetPositionAndRotation(new Vector3(x, 0.02f, z), Rotation.Yaw(yaw));
        p.target_angle = yaw;
        if (p.rb != null) { p.rb.Velocity = Vector3.Zero; p.rb.AngularVelocity = Vector3.Zero; }
        p.ResetAI();
    }

    /// <summary>
    /// Frames in that many seconds at 60 a second; callers cast the result to int, which drops any
    /// part frame.
    /// </summary>
    static float Seconds(float s) => s * 60f;

    /// <summary>No pick-ups: a shield or a speed-up taken on the way would change what a test measures.</summary>
    static void NoPickups(Game3DShooter game)
    {
        // Spawners go first so that nothing new appears, then the pick-ups already made, inactive
        // ones included, and last the effects that fighters already carry.
        foreach (var s in SceneObject.FindAll<Bonus3DSpawner>()) s.Object.SetActive(false);
        foreach (var b in SceneObject.FindAll<Bonus3D>(includeInactive: true)) b.Object.SetActive(false);
        for (int i = 0; i < game.Playing; i++) Bonus3DBase.StopBonus(game.Fighter(i)!);
    }

    [Fact]
    public void AMeleeFighterStrikesWhoStandsInReachKillsHimScoresAndHeComesBack()
    {
        var (host, game) = Start(BrawlScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var timer = SceneObject.FindAll<Game3DTimer>().Single();
        var (a, b) = (game.Fighter(0)!, game.Fighter(1)!);
        Assert.Equal(0, a.cur_weapon!.type);
        // b has its back to a, so only a strikes.
        Place(a, -10, 0, 90);
        Place(b, -4, 0, 90);
        Assert.True(host.RunUntil(() => b.health < b.max_health, (int)Seconds(3)), "no melee hit");
        Assert.Equal(b.max_health, a.health);
        Assert.True(host.RunUntil(() => !b.Enabled, (int)Seconds(20)), "no kill");
        Assert.Equal(0, b.last_damaged_by_player);
        Assert.Equal([1, 0], timer.scores.Take(2));
        Assert.True(host.RunUntil(() => b.Enabled, (int)Seconds(BrawlScene.RespawnDelay + 0.5f)), "no respawn");
        Assert.Equal(b.max_health, b.health);
        Assert.True(Vector3.Distance(b.start_pos, b.position) < 1f);
    }

    [Fact]
    public void ARangedFighterStandingAimsByItselfAndShootsAcrossTheArena()
    {
        var (host, game) = Start(LastStandScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var (a, b) = (game.Fighter(0)!, game.Fighter(1)!);
        a.ChangeWeapon(CombatKit.Ranged.GetDefaultObject());
        // a looks a little off b; the aim turns it the rest of the way.
        Place(a, -20, -30, 80);
        // b lies straight along +x, which is yaw 90, so a has 10 degrees left to turn from its 80.
        Place(b, 5, -30, 90);
        Assert.True(host.RunUntil(() => b.health < b.max_health, (int)Seconds(3)), "no ranged hit");
        Assert.Equal(90f, a.target_angle, 1f);
        Assert.True(Vector3.Distance(a.position, new Vector3(-20, 0, -30)) < 2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFighterOrABodyPushedHardAtTheWallStaysInTheArena(bool killed)
    {
        var (host, game) = Start(LastStandScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var a = game.Fighter(0)!;
        var half = LastStandScene.Layout.Size / 2f;
        Place(a, half.X - 5f, 0, 90);
        // Ten times full health kills outright, so in this case the pushes below act on the fallen
        // body.
        if (killed) a.OnHit(a.max_health * 10f, 1);
        // A shot's push every frame for a second, far more than any burst of fire gives.
        for (int i = 0; i < 60; i++)
        {
            a.AddForce(new Vector3(CharacterController.TargetPush, 0f, 0f));
            host.Step(1);
        }
        host.Step(60);
        Assert.InRange(a.position.X, -half.X, half.X);
        Assert.InRange(a.position.Z, -half.Y, half.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void TheAimLineEndsAtTheFirstWallAndNeverLeavesTheArena(float yaw)
    {
        var (host, game) = Start(LastStandScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var a = game.Fighter(0)!;
        a.ChangeWeapon(CombatKit.Ranged.GetDefaultObject());
        var b = game.Fighter(1)!;
        Place(b, 0, 40, 0);
        // With b switched off there is nobody to aim at, so a keeps the yaw it was given.
        b.Object.SetActive(false);
        Place(a, 0, 0, yaw);
        a.ShowFireMarker(true);
        host.Step(10);
        var marker = a.fire_marker!;
        // The marker's z scale is the line's length, so position plus forward times that scale is
        // its far end; half a unit of slack is allowed past the walls.
        var end = marker.Position + marker.Forward * marker.LocalScale.Z;
        var half = LastStandScene.Layout.Size / 2f;
        Assert.InRange(end.X, -half.X - 0.5f, half.X + 0.5f);
        Assert.InRange(end.Z, -half.Y - 0.5f, half.Y + 0.5f);
        Assert.True(marker.LocalScale.Z < CharacterController.AimLineLength, "the line runs its whole length");
    }

    /// <summary>
    /// From 0.8 up the expected velocity is 1.5 times the push, so 0.8 gives 1.2; at 0.5 it is 0,
    /// not 0.75, though the fighter still turns and is_moving is true.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0f)]
    [InlineData(0.8f, true, 1.2f)]
    [InlineData(1f, true, 1.5f)]
    public void ARangedHumanTurnsOnALightPushAndMovesOnlyFromFourFifths(float distance, bool moves, float velocity)
    {
        var (host, game) = Start(LastStandScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var a = game.Fighter(0)!;
        game.controls[0] = null;   // the test is the stick
        a.ChangeWeapon(CombatKit.Ranged.GetDefaultObject());
        a.SetInput(true, 90f, distance, false);
        Assert.Equal(-90f, a.target_angle);
        Assert.Equal(velocity, a.velocity, 3);
        Assert.True(a.is_moving);
        var before = a.position;
        for (int i = 0; i < 30; i++) { a.SetInput(true, 90f, distance, false); host.Step(1); }
        Assert.Equal(moves, Vector3.Distance(before, a.position) > 1f);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 15f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 12f)]
    [InlineData(LevelSelection.AISkill.HARD, 10f)]
    public void ABotSeatTakesMoreDamageTheEasierItPlays(LevelSelection.AISkill skill, float loss)
    {
        var (host, game) = Start(BrawlScene.Name, 2, 1, skill);
        using var _ = host;
        NoPickups(game);
        var (human, bot) = (game.Fighter(0)!, game.Fighter(1)!);
        foreach (var f in new[] { human, bot }) f.current_hat = null;   // no hat: no protection
        // Protection would lower the loss; at zero, 10 damage costs the bot exactly 15, 12 or 10
        // by skill, and the person 10.
        Assert.Equal(0f, bot.GetProtection());
        bot.OnHit(10f, 0);
        human.OnHit(10f, 1);
        Assert.Equal(bot.max_health - loss, bot.health, 3);
        Assert.Equal(human.max_health - 10f, human.health, 3);
    }

    [Fact]
    public void AHitOnAFallenFighterChangesNothing()
    {
        var (host, game) = Start(BrawlScene.Name, 2, 1);
        using var _ = host;
        NoPickups(game);
        var bot = game.Fighter(1)!;
        bot.OnHit(10000f, 0);
        Assert.False(bot.Enabled);
        // Cleared after the killing blow, so if it is true at the end only the second hit can have
        // set it.
        bot.ai_was_hitted = false;
        bot.OnHit(10f, 0);
        Assert.Equal(0f, bot.health);
        Assert.False(bot.ai_was_hitted);
    }

    /// <summary>
    /// The four numbers are the x and z of the watcher, then of the one looked for; the second case
    /// moves both to z = 24 to pass the wall's end.
    /// </summary>
    [Theory]
    [InlineData(-45f, 0f, -15f, 0f, false)]     // the long wall at x = -30 stands between
    [InlineData(-45f, 24f, -10f, 24f, true)]    // the way round its end is open
    [InlineData(-10f, -9f, 10f, -9f, true)]     // inside the court, past the middle block
    [InlineData(-10f, -9f, 10f, 9f, false)]     // across the middle block
    public void ABotSeesThroughAnOpeningButNotThroughAWall(float ax, float az, float bx, float bz, bool sees)
    {
        var (host, game) = Start(LastStandScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var (a, b) = (game.Fighter(0)!, game.Fighter(1)!);
        Place(a, ax, az, 0);
        Place(b, bx, bz, 0);
        host.Step(1);
        Assert.Equal(sees ? b : null, a.GetNearestVisblePlayer());
    }

    [Theory]
    [InlineData(false, 10f, false)]   // melee stops at 11
    [InlineData(false, 15f, true)]
    [InlineData(true, 15f, false)]    // ranged stops at 20
    [InlineData(true, 25f, true)]
    public void ABotChasesWhomItSeesAndStopsAtItsWeaponsDistance(bool ranged, float distance, bool moving)
    {
        var (host, game) = Start(LastStandScene.Name, 2, 1);
        using var _ = host;
        NoPickups(game);
        var (human, bot) = (game.Fighter(0)!, game.Fighter(1)!);
        bot.ChangeWeapon(ranged ? CombatKit.Ranged.GetDefaultObject() : CombatKit.Melee.GetDefaultObject());
        Place(bot, -20, -30, 0);
        Place(human, -20 + distance, -30, 90);
        // While this is above 0 a bot ignores people, so it would have no one to chase here.
        bot.spare_people_left = 0f;   // past the opening
        host.Step(1);
        bot.SetAIInput();
        Assert.Equal(moving, bot.is_moving);
        Assert.Equal(90f, bot.target_angle, 1f);   // facing the human either way
    }

    [Fact]
    public void ABotLeavesAPersonInItsSightAloneThroughTheOpeningAndShootsThemAfter()
    {
        var (host, game) = Start(LastStandScene.Name, 2, 1);
        using var _ = host;
        NoPickups(game);
        var (human, bot) = (game.Fighter(0)!, game.Fighter(1)!);
        bot.ChangeWeapon(CombatKit.Ranged.GetDefaultObject());
        // Rooted and facing the person, well inside the gun's reach.
        Place(bot, -20, -30, 90);
        Place(human, -5, -30, 90);
        bot.speed = 0f;
        bot.man = 0f;
        host.Step(1);
        Assert.True(bot.SparesPeople);
        Assert.Null(bot.GetNearestVisblePlayer());
        host.Step((int)Seconds(3));
        Assert.Equal(human.max_health, human.health);
        // 0.05 seconds is three frames, so the six stepped next run the opening out and the person
        // comes into view.
        bot.spare_people_left = 0.05f;
        host.Step(6);
        Assert.False(bot.SparesPeople);
        Assert.Same(human, bot.GetNearestVisblePlayer());
        Assert.True(host.RunUntil(() => human.health < human.max_health, (int)Seconds(3)), "no shot after the opening");
    }

    /// <summary>
    /// A pick-up becomes the target only on HARD, and only when the hit leaves the bot weaker than
    /// its attacker: from 50 it ends below the person's full health, from 160 it does not.
    /// </summary>
    [Theory]
    [InlineData(LevelSelection.AISkill.HARD, 50f, true)]
    [InlineData(LevelSelection.AISkill.HARD, 160f, false)]   // not weaker than the attacker after the hit
    [InlineData(LevelSelection.AISkill.NORMAL, 50f, false)]
    [InlineData(LevelSelection.AISkill.EASY, 50f, false)]
    public void AHurtHardBotGoesForTheNearestPickUp(LevelSelection.AISkill skill, float health, bool goes)
    {
        var (host, game) = Start(BrawlScene.Name, 2, 1, skill);
        using var _ = host;
        var (human, bot) = (game.Fighter(0)!, game.Fighter(1)!);
        // NoPickups is not called here, since the bot needs a pick-up to go for; up to 300 frames
        // are allowed for one to be active.
        Assert.True(host.RunUntil(() => Game3DScene.bonuses_list!.Any(b => b.Object.ActiveInHierarchy), 300), "no pick-up placed");
        bot.health = health;
        human.health = human.max_health;
        bot.OnHit(1f, 0);
        if (!goes) { Assert.Null(bot.ai_next_bonusplace); return; }
        var target = bot.ai_next_bonusplace;
        Assert.NotNull(target);
        Assert.True(target!.Object.ActiveInHierarchy);
        host.Step(1);
        bot.SetAIInput();
        var v = target.Transform.Position - bot.position;
        Assert.True(bot.is_moving);
        // Atan2 measures from +x, yaw from +z towards +x, hence 90 minus the angle: a pick-up
        // straight along +x gives 90, one along +z gives 0. 57.29578 turns radians into degrees.
        Assert.Equal(90f - MathF.Atan2(v.Z, v.X) * 57.29578f, bot.target_angle, 1f);
    }

    [Fact]
    public void ABotThatCannotGetOnIsSentToAWaypoint()
    {
        var (host, game) = Start(LastStandScene.Name, 2, 1);
        using var _ = host;
        NoPickups(game);
        var (human, bot) = (game.Fighter(0)!, game.Fighter(1)!);
        // A melee bot far from whom it chases, and stuck: it never strikes, so it counts as standing.
        bot.ChangeWeapon(CombatKit.Melee.GetDefaultObject());
        Place(bot, -20, -30, 90);
        Place(human, 20, -30, 90);
        bot.speed = 0f;
        Assert.True(host.RunUntil(() => bot.ai_foce_follow_checkpoint, (int)Seconds(3.2f)), "never counted as stuck");
        Assert.True(host.RunUntil(() => bot.ai_next_checkpoint >= 0, 120), "no waypoint in reach");
        // Given its speed back so that it can walk to the waypoint; on arrival the waypoint
        // becomes the previous one and the forced detour ends.
        bot.speed = FighterArena.Speed;
        Assert.True(host.RunUntil(() => bot.ai_prev_checkpoint >= 0, (int)Seconds(10)), "never reached the waypoint");
        Assert.False(bot.ai_foce_follow_checkpoint);
    }

    [Fact]
    public void TheDeathmatchEndsInTheFrameOfTheKillThatReachesTheLimitAndOnlySeatsScore()
    {
        var (host, game) = Start(BrawlScene.Name, 3, 3);
        using var _ = host;
        NoPickups(game);
        var timer = SceneObject.FindAll<Game3DTimer>().Single();
        timer.scores_limit = 5;
        var victim = game.Fighter(0)!;
        // Five kills have been reported by the first check below, but the one by -1 is no seat's,
        // so seat 2 stands at four and the match goes on.
        timer.OnPlayerKilled(victim, -1);
        for (int i = 0; i < 4; i++) timer.OnPlayerKilled(victim, 2);
        host.Step(1);
        Assert.False(game.IsEnding);
        timer.OnPlayerKilled(victim, 2);
        host.Step(1);
        Assert.True(game.IsEnding);
        Assert.Equal("ShowWinner(2), SaveLive, SaveBotLive", game.PendingOutcome!.ToString());
        // The best of three seats earns 2; the two without kills tie and share the next place, 1.
        Assert.Equal([1, 1, 2], Game3DCommon.Results.Take(3));
    }

    [Fact]
    public void TheDeathmatchClockShowsMinutesAndSecondsAndTheTimeOutEndsIt()
    {
        var (host, game) = Start(BrawlScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var timer = SceneObject.FindAll<Game3DTimer>().Single();
        Assert.Equal(("01", "00"), (timer.timer_minutes[0]!.Value, timer.timer_seconds[0]!.Value));
        host.Step(1);
        Assert.True(timer.time_left < timer.total_time);
        // The clock rounds up: a frame after the start, just under 60 seconds still reads 01:00,
        // and about 58.5 seconds reads 00:59.
        Assert.Equal(("01", "00"), (timer.timer_minutes[0]!.Value, timer.timer_seconds[0]!.Value));
        host.Step((int)Seconds(1.5f));
        Assert.Equal(("00", "59"), (timer.timer_minutes[0]!.Value, timer.timer_seconds[0]!.Value));
        // Less than one frame of about 0.017 seconds, so the next step runs out the clock. With no
        // kills both seats tie at the top and both win.
        timer.time_left = 0.01f;
        host.Step(2);
        Assert.True(game.IsEnding);
        Assert.Equal("00", timer.timer_seconds[0]!.Value);
        Assert.Equal("ShowWinner(0), ShowWinner(1), SaveLive, SaveBotLive", game.PendingOutcome!.ToString());
    }

    [Fact]
    public void TheLastStandingEndsTwoSecondsAfterTheHumanFallsAndTheBotsWin()
    {
        var (host, game) = Start(LastStandScene.Name, 4, 1);
        using var _ = host;
        NoPickups(game);
        for (int i = 1; i < 4; i++) game.Fighter(i)!.isControlling = false;   // the bots hold fire
        game.Fighter(0)!.OnHit(10000f, 2);
        // The end must come between 1.8 and 2.2 seconds after the fall: not yet here, and within
        // the 0.4 seconds allowed next.
        host.Step((int)Seconds(1.8f));
        Assert.False(game.IsEnding);
        Assert.True(host.RunUntil(() => game.IsEnding, (int)Seconds(0.4f)));
        Assert.Equal("SaveBotLive, ShowWinner(1), ShowWinner(2), ShowWinner(3)", game.PendingOutcome!.ToString());
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, (int)Seconds(4)));
    }

    [Fact]
    public void WhenTheLastTwoFallTogetherTheMatchIsADrawWithoutTheWait()
    {
        var (host, game) = Start(LastStandScene.Name, 2, 1);
        using var _ = host;
        NoPickups(game);
        game.Fighter(1)!.OnHit(10000f, 0);
        host.Step((int)Seconds(1f));
        // The second fall comes one second into the wait that the first one started, before a
        // winner can be declared, so no one is left standing.
        game.Fighter(0)!.OnHit(10000f, 1);
        Assert.True(host.RunUntil(() => game.IsEnding, (int)Seconds(2.2f)));
        Assert.Equal("SaveBotLive, ShowDraw", game.PendingOutcome!.ToString());
        // Five frames are enough here, where a match with winners is given up to four seconds.
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 5));
    }

    [Fact]
    public void InCoOpAFighterStrikesOnlyTheArenasEnemiesAndAnEnemyKilledLeavesInTheKillersName()
    {
        var (host, game) = Start(BrawlScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var (a, b) = (game.Fighter(0)!, game.Fighter(1)!);
        var o = new SceneObject("Npc", Game3DScene.level_holder!.Object);
        var npc = o.Add(new Shooter3DNPC { player_id = -1, characters_list = CharacterKit.Shared.Characters, default_weapon = CombatKit.Melee.GetDefaultObject() });
        host.Step(1);
        a.friend_fire = true;
        // With friend_fire set, a leaves its fellow fighter b out of its melee targets and takes
        // only the enemy.
        a.AddMeleeCharacter(b);
        a.AddMeleeCharacter(npc);
        Assert.Equal([npc], a.melee_list);
        // No call in the test passes -9, so a killer of 1 proves that the callback ran.
        int killer = -9;
        npc.AddOnKilled((_, k) => killer = k);
        npc.OnHit(npc.max_health - 1f, 0);
        Assert.Equal(1f, npc.health, 3);   // no protection
        npc.OnHit(5f, 1);
        host.Step(2);
        Assert.Equal(1, killer);
        Assert.False(o.IsAlive);
        Assert.Empty(a.melee_list);
    }
    [Fact]
    public void InATournamentTheLastStandingScoresSeatsByTheOrderInWhichTheyFell()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(4, 4);
        // Has to be set before LoadScene, so the match starts as a tournament and writes an entry
        // at each death.
        LevelSelection.tournament_mode = true;
        Assert.True(host.LoadScene(LastStandScene.Name));
        var game = SceneObject.FindAll<Game3DShooter>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        NoPickups(game);
        for (int i = 0; i < 4; i++) game.Fighter(i)!.isControlling = false;
        // The five frames between blows keep the falls apart. Seats 2, 0 and 3 take 0, 1 and 2 in
        // that order and seat 1, still standing, takes 3.
        foreach (int seat in new[] { 2, 0, 3 })
        {
            game.Fighter(seat)!.OnHit(10000f, 1);
            host.Step(5);
        }
        Assert.True(host.RunUntil(() => game.IsEnding, (int)Seconds(2.5f)));
        // First to fall scores nothing, the one left standing the most.
        Assert.Equal([1, 3, 0, 2], Game3DCommon.Results.Take(4));
        Assert.Equal("SaveLive, SaveBotLive, ShowWinner(1)", game.PendingOutcome!.ToString());
    }

    [Fact]
    public void AWeaponsHitSkipPlaysTheHitAnimationOnlyForTheFirstHitsSinceTheFightersLastAttack()
    {
        var (host, game) = Start(BrawlScene.Name, 2, 2);
        using var _ = host;
        NoPickups(game);
        var b = game.Fighter(1)!;
        b.isControlling = false;
        b.ChangeWeapon(new WeaponParams { type = 0, hitSkip = 2, param_value = 1, distance = 11f });
        // Clears the trigger first, so the value returned tells of this hit alone; a set trigger
        // would otherwise stay true from the one before.
        bool Hit(float damage)
        {
            b.animator!.ResetTrigger("hit");
            float before = b.health;
            b.OnHit(damage, 0);
            Assert.True(b.health < before);   // damage is taken either way
            return b.animator.GetBool("hit");
        }
        // hitSkip is 2, so two hits show and later ones do not. The array is filled left to right,
        // which keeps the hits in order.
        Assert.Equal([true, true, false, false], new[] { Hit(1f), Hit(1f), Hit(1f), Hit(1f) });
        // An attack by the fighter itself starts the count anew, so the next hit shows again.
        b.DoFireEffect();
        Assert.True(Hit(1f));
    }

    [Fact]
    public void OnlyAddScoresTellsWhereThePointsCameFrom()
    {
        var (host, game) = Start(BrawlScene.Name, 2, 2);
        using var _ = host;
        var a = game.Fighter(0)!;
        var heard = new List<(Vector3 from, int n)>();
        a.onScored += (from, n) => heard.Add((from, n));
        int start = a.scores;
        // Adds to the score without raising onScored: the total grows by 2 + 3 + 1 = 6, but the
        // handler hears only the 3 and the 1, the latter from the fighter's own position as none
        // is given.
        a.AddScore(2);
        a.AddScores(3, new Vector3(1, 0, 2));
        a.AddScores(1, null);
        Assert.Equal(start + 6, a.scores);
        Assert.Equal([(new Vector3(1, 0, 2), 3), (a.position, 1)], heard);
    }
    [Fact]
    public void TheBrawlArmsEachSeatWithTheWeaponsItWearsInTheWardrobe()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(2, 2);
        // The wardrobe must be filled before the scene loads, as the fighters are armed from it:
        // player_weapon goes in the first slot, player_weapon2 in the one SwitchWeaponSlot turns
        // to.
        foreach (var (seat, melee, ranged) in new[] { (0, "katana", "laser"), (1, "mace", "crossbow") })
        {
            var data = PlayerData.GetPlayerData(seat);
            (data.player_weapon.value, data.player_weapon2.value) = (melee, ranged);
        }
        Assert.True(host.LoadScene(BrawlScene.Name));
        var game = SceneObject.FindAll<Game3DShooter>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        Assert.Equal(("katana", "mace"), (game.Fighter(0)!.cur_weapon!.id, game.Fighter(1)!.cur_weapon!.id));
        game.Fighter(0)!.SwitchWeaponSlot();
        Assert.Equal("laser", game.Fighter(0)!.cur_weapon!.id);
    }
}
