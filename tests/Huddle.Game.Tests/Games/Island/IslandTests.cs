/*
 * Drives the island level in a headless host and checks movement, combat, gold, island purchases,
 * the marker arrow and how a run ends. Tests of the whole level go through Start, which loads the
 * scene and waits out the countdown; the counter, popup and arrow tests build just the objects
 * they need in a bare host. Input is written straight into the stick controls and time moves by
 * host.Step, one frame of a sixtieth of a second each. PlayerData, WinScreen and Time are static,
 * so a test reads outcomes there rather than from a returned result.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Games.Arena3D.Island;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Tests.Games.Island;

public class IslandTests
{
    /// <summary>The level loaded from the catalogue, its countdown run out.</summary>
    static (HeadlessHost host, Game3DIsland game) Start()
    {
        // The scenes are registered and the seat filled before LoadScene, because the level is
        // looked up by name and starts with the players seated by then.
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(1, 1);
        Assert.True(host.LoadScene(IslandScene.Name));
        var game = SceneObject.FindFirst<Game3DIsland>()!;
        host.Step(1);
        // The game holds TimeScale down during the countdown, so passing 0.5 marks the start of
        // play. The limit of 600 frames, ten seconds, turns a countdown that hangs into a failure
        // instead of an endless loop.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// Each heading is 135 minus the stick angle, folded into -180 to 180. For example 90 gives 45,
    /// and 270 gives -135.
    /// </summary>
    [Theory]
    [InlineData(90f, 45f)]     // stick up: along the world diagonal (+x, +z)
    [InlineData(0f, 135f)]     // right: (+x, -z)
    [InlineData(180f, -45f)]   // left: (-x, +z)
    [InlineData(270f, -135f)]  // down: (-x, -z)
    public void MovementAndAimStickTurnTheSameWay(float controlAngle, float heading)
    {
        var (host, game) = Start();
        using var _ = host;
        var hero = game.player!;
        var from = hero.position;
        game.controls!.is_controlled = true;
        game.controls.distance = 1f;
        game.controls.control_angle = controlAngle;
        // Twenty frames give the hero time to turn and cover more than 3 units, enough for the
        // direction of travel to be measured.
        host.Step(20);
        // Adding 180, wrapping at 360 and taking 180 away folds the angle into -180 up to 180, so
        // 225 and -135 compare as equal.
        Assert.Equal(heading, Mathx.Repeat(hero.target_angle + 180f, 360f) - 180f, 0.01f);
        var moved = hero.position - from;
        float expected = heading * Mathx.Deg2Rad;
        Assert.True(moved.Length() > 3f, $"moved {moved}");
        // Headings are measured from +z toward +x, hence sine for X and cosine for Z. Dividing by
        // the horizontal length leaves pure direction, and the 0.08 tolerance absorbs the frames
        // spent turning.
        Assert.Equal(MathF.Sin(expected), moved.X / new Vector2(moved.X, moved.Z).Length(), 0.08f);
        Assert.Equal(MathF.Cos(expected), moved.Z / new Vector2(moved.X, moved.Z).Length(), 0.08f);

        // The aiming stick at the same angle asks for the same heading.
        game.controls.is_controlled = false;
        var aim = hero.lookat_control!;
        aim.is_controlled = true;
        aim.distance = 1f;
        aim.control_angle = controlAngle;
        host.Step();
        Assert.Equal(heading, Mathx.Repeat(hero.lookat_angle + 180f, 360f) - 180f, 0.01f);
        aim.is_controlled = false;
    }

    /// <summary>
    /// Full deflection gives 1.5. A held stick at 0.05 gives 0.2, the floor for a player, while a
    /// bot has no such floor and gets 0 at no deflection.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, true, 0f)]       // a bot at no deflection stands
    [InlineData(false, 0.05f, true, 0.2f)] // a player's light touch still walks at the least speed
    [InlineData(false, 1f, true, 1.5f)]
    [InlineData(false, 1f, false, 0f)]     // released
    public void SpeedFactorFromTheStick(bool bot, float distance, bool held, float velocity)
    {
        var (host, game) = Start();
        using var _ = host;
        // SetInput is called directly and velocity read without a step, so the factor is seen
        // before a frame can overwrite it from the real stick.
        game.player!.SetInput(held, 0f, distance, false, bot);
        Assert.Equal(velocity, game.player.velocity, 0.001f);
    }

    [Fact]
    public void AHitUnderProtectionIsIgnoredWholeAndAnOrdinaryHitEndsTheDig()
    {
        var (host, game) = Start();
        using var _ = host;
        var hero = game.player!;
        var sword = hero.cur_weapon;
        hero.StartCustomState(IslandAnimations.Dig);
        // The delegate is kept in a variable because removing it later needs the same instance; a
        // second identical lambda would not be sure to match. It receives the damage by reference
        // and sets it to zero.
        CharacterController.FloatRefFn shield = (ref float v) => v = 0f;
        hero.damage_fn += shield;
        float hp = hero.health;
        hero.OnHit(50f, -1);
        Assert.Equal(hp, hero.health);
        // state_normal still false means the dig goes on: a hit reduced to nothing must not
        // interrupt the state, count as a hit or cost health.
        Assert.False(hero.state_normal);
        Assert.Equal(0, hero.counterHits);
        Assert.Equal(-1, hero.last_damaged_by_player);

        hero.damage_fn -= shield;
        // The attacker number -7 differs from the earlier -1, so the last assertion shows that
        // this hit was the one recorded.
        hero.OnHit(50f, -7);
        Assert.True(hero.health < hp);
        Assert.True(hero.state_normal);
        // Leaving the dig must give back the weapon held before it, compared by reference with the
        // one noted at the start.
        Assert.Same(sword, hero.cur_weapon);
        Assert.Equal(1, hero.counterHits);
        Assert.Equal(-7, hero.last_damaged_by_player);
    }

    [Fact]
    public void TheGoldCounterCountsUpAndJumpsBackToTheStoredGold()
    {
        using var host = GameHost.New();
        PlayerData.gold.value = 100;
        var o = UI.Create("Counter", null, new Vector2(100, 40));
        var text = o.Add(new Text());
        var counter = o.Add(new IslandScoresValue { text = text });
        host.Step();
        counter.value = 30;
        // At 45 a second a gain of 30 takes 40 frames. After 20 frames the text is about halfway,
        // near 115, and after 42 it has reached 130.
        Assert.Equal(45f, counter.speed, 0.01f);
        host.Step(20);
        int mid = int.Parse(text.Value);
        Assert.InRange(mid, 101, 129);
        host.Step(22);
        Assert.Equal("130", text.Value);
        // Setting zero shows the stored 100 at once, with no step in between, whereas a gain is
        // counted up over frames.
        counter.value = 0;
        Assert.Equal("100", text.Value);
    }

    /// <summary>
    /// Gold equal to the cost is enough. One short leaves the gold and the island's stored flag
    /// untouched and flashes the gold display once.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(99, 100, false)]
    public void BuyingAnIslandNeedsItsCost(int gold, int cost, bool bought)
    {
        using var host = GameHost.New();
        PlayerData.gold.value = gold;
        int flashes = 0;
        PlayerData.gold_do_flash += () => flashes++;
        var popup = new SceneObject("Popup").Add(new Game3DBuyIslandPopup());
        popup.SetIslandId("island_test");
        popup.SetIslandCost(cost);
        popup.CheckAndBuy(null);
        Assert.Equal(bought ? gold - cost : gold, PlayerData.gold.value);
        Assert.Equal(bought ? 1 : 0, PlayerData.GetInt("island_test", 0));
        Assert.Equal(bought ? 0 : 1, flashes);
    }

    [Fact]
    public void StandingAtABuySignOpensThePopupAndBuyingOpensTheBridge()
    {
        var (host, game) = Start();
        using var _ = host;
        var isle = IslandMap.Bought[0];
        // Five more than the price is stored, so the remaining 5 proves that exactly the cost was
        // taken.
        PlayerData.gold.value = isle.cost + 5;
        // The bridge is inactive until bought, so the search has to include inactive objects; the
        // same goes for the popup's button below.
        var bridge = SceneObject.FindAll<Transform>(includeInactive: true).First(t => t.Object.Name == "Bridge_" + isle.key).Object;
        Assert.False(bridge.ActiveInHierarchy);
        var hero = game.player!;
        // The sign is a map point whose Y is the world's Z. The hero keeps its own height so that
        // it stays on the ground.
        hero.position = new Vector3(isle.sign.X, hero.position.Y, isle.sign.Y);
        var buy = SceneObject.FindAll<Button>(includeInactive: true).First(b => b.Object.Name == "BtnBuy");
        Assert.True(host.RunUntil(() => buy.Object.ActiveInHierarchy, 120), "the popup opened");
        buy.Click();
        host.Step(30);
        Assert.Equal(1, PlayerData.GetInt(isle.key, 0));
        Assert.Equal(5, PlayerData.gold.value);
        Assert.True(bridge.ActiveInHierarchy, "the bridge is there");
        Assert.False(buy.Object.ActiveInHierarchy, "the popup closed");
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void TheArrowPointsAtTheHighestPriorityAndWaitsForTheFightToEnd()
    {
        using var host = GameHost.New();
        var counter = new SceneObject("Music").Add(new Game3DBattleMusic());
        var low = new SceneObject("Low") { }.Transform;
        low.Position = new Vector3(0, 0, 20);
        var high = new SceneObject("High").Transform;
        high.Position = new Vector3(20, 0, 0);
        var arrowObj = new SceneObject("Arrow");
        var shown = new SceneObject("Shown", arrowObj);
        var arrow = arrowObj.Add(new Island3DMarkerArrow { arrow = shown, battle_counter_obj = counter.Object });
        host.Step();
        Assert.False(arrow.is_found);

        var a = low.Object.Add(new IslandMarker { priority = 2 });
        var b = high.Object.Add(new IslandMarker { priority = 5 });
        // The target is already right before any step, so adding a marker must update the arrow
        // immediately.
        Assert.Equal(high.Position, arrow.target_pos);
        // A counter above zero stands for a running fight, which hides the arrow's visible child
        // while the arrow component keeps working.
        counter.counter = 3;
        host.Step();
        Assert.False(shown.ActiveSelf);
        counter.counter = 0;
        host.Step();
        Assert.True(shown.ActiveSelf);
        // The arrow sits at the origin and the marker at +x, which is a yaw of 90; the lower
        // marker at +z would give 0.
        Assert.Equal(90f, arrowObj.Transform.EulerAngles.Y, 0.1f);

        b.Enabled = false;
        Assert.Equal(low.Position, arrow.target_pos);
        var c = new SceneObject("Equal").Add(new IslandMarker { priority = 2 });
        Assert.Equal(low.Position, arrow.target_pos);   // the first of equals stays
        a.Enabled = false;
        Assert.Equal(c.Transform.Position, arrow.target_pos);
        c.Enabled = false;
        Assert.False(arrow.is_found);
        // The marker list is static, so each marker must take itself out when disabled or it would
        // remain for whatever runs next.
        Assert.Empty(IslandMarker.markers);
    }

    [Fact]
    public void ARestartDuringTheFailWaitNeverShowsTheOldRunsFailScreen()
    {
        var (host, game) = Start();
        using var _ = host;
        var hero = game.player!;
        hero.OnHit(100000f, -1);
        Assert.False(hero.Enabled);
        // One second into the wait for the fail screen the level is restarted, leaving the old
        // wait pending unless Restart cancels it.
        host.Step(60);
        game.Restart();
        Assert.True(hero.Enabled);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        host.Step(4 * 60);
        Assert.False(WinScreen.AnyOutcomeShown);
        Assert.False(game.level_fail!.ActiveSelf);

        // Left alone, a fall shows the fail screen after its wait.
        hero.OnHit(100000f, -1);
        host.Step((int)(Game3DIsland.FailDelay * 60) + 5);
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void AScriptedHeroFightsItsWayToTheHarbourAndTakesTheGold()
    {
        var (host, game) = Start();
        using var _ = host;
        var hero = game.player!;
        int gold = PlayerData.gold.value;
        var run = new IslandRun();
        int frames = 0;
        // The limit is 14400 frames, four minutes of play. Steer's result is ignored because the
        // loop ends on the outcome, and the script only moves the stick, never ordering an attack.
        while (!WinScreen.AnyOutcomeShown && frames < 60 * 60 * 4)
        {
            run.Steer();
            host.Step();
            frames++;
        }
        Assert.True(WinScreen.AnyOutcomeShown, $"no end after {frames} frames, at {hero.position}, route point {run.next}");
        Assert.True(hero.Enabled, "the hero fell on the way");
        Assert.Contains(0, WinScreen.WinnersShown);
        Assert.True(hero.scores > 0);
        var popup = game.level_finished!;
        Assert.True(popup.Object.ActiveInHierarchy);
        popup.DoRecieveGold();
        // The reward reaches the stored gold when DoRecieveGold is called, so the amount is
        // compared with the gold noted before the run.
        Assert.Equal(gold + hero.scores, PlayerData.gold.value);
        Assert.Equal(0, host.Runtime.HookExceptions);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void AfterAFinishAndARestartThePierEndsTheLevelAgain()
    {
        var (host, game) = Start();
        using var _ = host;
        var hero = game.player!;
        // The second pass repeats the finish after a restart, so anything that fires once per
        // level and is not rearmed shows up as a failure.
        for (int run = 0; run < 2; run++)
        {
            // Walked up the pier's last steps: the hero arrives on it from the bridge side.
            var pier = new Vector3(IslandMap.Exit.X, 0f, IslandMap.Exit.Y);
            // Two frames away from the pier come first, so that the next move is an arrival and
            // not a hero already standing there.
            hero.position = pier - new Vector3(20f, 0f, 20f);
            host.Step(2);
            hero.position = pier;
            Assert.True(host.RunUntil(() => game.level_finished!.Object.ActiveInHierarchy, 10 * 60), $"run {run + 1} did not end on the pier");
            Assert.True(WinScreen.AnyOutcomeShown);
            game.level_finished!.DoRecieveGold();
            // The search includes inactive screens and picks the one with a restart menu assigned,
            // as that is the one able to restart.
            var win = SceneObject.FindAll<WinScreen>(includeInactive: true).First(w => w.restart_menu != null);
            Assert.True(host.RunUntil(() => win.restart_menu!.ActiveInHierarchy, 60));
            WinScreen.ResetForTests();
            win.RestartGame();
            Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        }
    }
}
