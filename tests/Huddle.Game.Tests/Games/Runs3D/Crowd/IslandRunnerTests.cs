using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Games.Runs3D.IslandRunner;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D.Crowd;

public class IslandRunnerTests
{
    [Theory]
    [InlineData(10, 1f, true, 10)]     // the battle's first frame: nobody dies
    [InlineData(10, 1f, false, 10)]
    [InlineData(10, 0.5f, true, 8)]    // the winners lose at most half...
    [InlineData(10, 0f, true, 5)]
    [InlineData(3, 0.1f, false, 1)]    // ...the others all but one while time is left
    [InlineData(7, 0.01f, false, 1)]
    [InlineData(0, 0.5f, true, 0)]
    public void TheBattleAllowanceKeepsHalfTheWinnersAndOneLoser(int count, float t, bool winning, int allowed) =>
        Assert.Equal(allowed, Game3DIslandRunner.Allowance(count, t, winning));

    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 70)]
    [InlineData(2, 80)]
    [InlineData(3, 100)]
    [InlineData(4, 120)]
    [InlineData(5, 130)]
    [InlineData(6, 150)]
    [InlineData(7, 170)]
    [InlineData(8, 180)]
    [InlineData(9, 200)]
    public void ALevelPaysByItsIndex(int index, int gold) => Assert.Equal(gold, Game3DIslandRunner.Reward(index));

    [Theory]
    [InlineData(0, 4, 0f, 0f)]
    [InlineData(1, 4, 10.61f, -10.61f)]
    [InlineData(2, 4, 0f, -15f)]
    [InlineData(3, 4, -10.61f, -10.61f)]
    public void GuardsStandOnAHalfRingBehindTheFirst(int e, int n, float x, float z)
    {
        var o = Game3DIslandRunner.GuardOffset(e, n, 15f);
        Assert.Equal(x, o.X, 2);
        Assert.Equal(z, o.Z, 2);
    }

    [Theory]
    [InlineData(0f, -85f, 85f, 0f)]
    [InlineData(45f, -85f, 85f, 45f)]
    [InlineData(180f, -85f, 85f, 0f)]      // straight back steers straight on
    [InlineData(135f, -85f, 85f, 45f)]     // backwards folds onto the same side
    [InlineData(-90f, -60f, 60f, -60f)]    // held within the level's limits
    public void TheStickFoldsIntoTheLevelsSteeringLimits(float stick, float min, float max, float heading) =>
        Assert.Equal(heading, Game3DIslandRunner.CropInputAngleToLevelParams(stick, min, max), 3);

    static Template Named(string name) => new(name, () => new SceneObject(name));

    [Fact]
    public void TheTrackLaysStartThenTheEasyCountThenNormalsNeverTwiceRunningAndStopsAtTheFinish()
    {
        using var host = GameHost.New();
        var s = new SegmentStreamer
        {
            axis = Vector3.UnitZ, holder = new SceneObject("Level"), firstPosition = -200f, startUntil = 120f, easyCount = 2, keep = 4,
            maxPosition = 1500f, segmentStartTemplates = [Named("start")], segmentEasyTemplates = [Named("easy")],
            segmentTemplates = [Named("a"), Named("b")], segmentFinishTemplates = [Named("finish")],
        };
        s.Reset();
        var kinds = new List<string>();
        int most = 0;
        for (float pos = -100f; pos < 3000f; pos += 5f)
        {
            if (s.AddSegment(pos)) kinds.Add(s.lastSpawned!.Name);
            most = Math.Max(most, s.segments.Count);
        }
        Assert.Equal(["start", "start", "easy", "easy"], kinds.Take(4));
        var normals = kinds.Skip(4).TakeWhile(k => k != "finish").ToList();
        Assert.Equal(5, normals.Count);
        for (int i = 1; i < normals.Count; i++) Assert.NotEqual(normals[i - 1], normals[i]);
        Assert.Equal("finish", kinds[^1]);
        Assert.Equal(1, kinds.Count(k => k == "finish"));
        Assert.Equal(4, most);

        // With one normal design, every normal segment is that one.
        s.segmentTemplates = [Named("only")];
        s.Reset();
        kinds.Clear();
        for (float pos = -100f; pos < 3000f; pos += 5f)
            if (s.AddSegment(pos)) kinds.Add(s.lastSpawned!.Name);
        Assert.All(kinds.Skip(4).SkipLast(1), k => Assert.Equal("only", k));
    }

    [Fact]
    public void EveryPackLevelHasItsOwnShortTrackAndTheLevelsGrowHarder()
    {
        foreach (var pack in IslandRunnerLevels.Packs)
        {
            Assert.True(pack.Count >= 6);
            float length = 0f;
            int guards = 0;
            for (int i = 0; i < pack.Count; i++)
            {
                var l = pack.GetLevelByIndex(i);
                Assert.InRange(l.levelLength, 8f, 15f);
                Assert.True(l.levelLength > length, pack.id + " level " + i + " is no longer than the one before");
                length = l.levelLength;
                int g = l.guards.Sum(x => x.count);
                if (l.levelFinishObjects == null)
                {
                    Assert.True(g >= guards, pack.id + " level " + i + " has fewer guards");
                    guards = g;
                }
                Assert.NotEmpty(l.segmentTemplates);
            }
        }
        Assert.Equal(IslandRunnerLevels.Packs.Length, IslandRunnerLevels.Packs.Select(p => p.id).Distinct().Count());
    }

    [Fact]
    public void ADistanceSoundIsSilentAtTheCameraLineAndLoudestWhereTheRunnersAre()
    {
        Assert.Equal(0.5f, Island3DRObejctsAudio.Volume(135f, 100f, 70f, 1f), 4);
        Assert.Equal(1f, Island3DRObejctsAudio.Volume(170f, 100f, 70f, 1f), 4);
        Assert.Equal(0f, Island3DRObejctsAudio.Volume(100f, 100f, 70f, 1f), 4);
        Assert.True(Island3DRObejctsAudio.Volume(99f, 100f, 70f, 1f) < 0f);
        Assert.True(Island3DRObejctsAudio.Volume(171f, 100f, 70f, 1f) < 0f);
    }

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, -2f, -3f)]
    [InlineData(2, 4f, -6f)]
    [InlineData(3, -6f, -9f)]
    [InlineData(4, 8f, -12f)]
    public void TheScriptedFinishLinesTheRunnersUpBehindTheGates(int k, float x, float z) =>
        Assert.Equal(new Vector3(x, 0f, z), Island3DRAnimationGatesButton.GatePlace(k));

    /// <summary>
    /// A short level: two start segments, two easy ones each with a gate that stays across the whole track, then
    /// the finish with two guards. One runner runs straight on.
    /// </summary>
    static (HeadlessHost host, Game3DIslandRunner game, Island3DRLevels pack) ShortLevel(int required = 3, int curLevel = 0,
        LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, Func<Template, Template>? segments = null)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(1, 1);
        LevelSelection.SetAISkill(skill);
        var look = IslandRunLook.Shared;
        Template S(Template t) => segments?.Invoke(t) ?? t;
        var level = new Island3DRLevelParams
        {
            segmentStartTemplates = [S(look.Start())], segmentEasyTemplates = [S(look.EasyGates())], segmentEasyLength = 2,
            segmentTemplates = [S(look.PlusRow())], segmentFinishTemplates = [S(look.Finish())], runnerTemplate = look.Runner(),
            levelLength = 1f, requiredRunners = required,
            guards = [new() { count = 2, guardTemplate = look.Guard(), guardParams = new() { defaultHP = 5, distance = 5f } }],
        };
        var pack = new Island3DRLevels { id = "test", levels = [level, level] };
        pack.CurLevel = curLevel;
        Game3DIslandRunner.level = level;
        Game3DIslandRunner.levelsList = pack;
        Game3DIslandRunner.level_index = 0;
        Assert.True(host.LoadScene(IslandRunnerScene.Name));
        host.Step(1);
        var game = SceneObject.FindAll<Game3DIslandRunner>().Single();
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game, pack);
    }

    [Fact]
    public void TheTrackLaysTheSegmentsBuiltAheadAndEveryRunBuildsJustWhatItLays()
    {
        int built = 0;
        Template Counted(Template t) => new(t.Name, () => { built++; return SceneObject.Instantiate(t); });
        var (host, game, _) = ShortLevel(segments: Counted);
        using (host)
        {
            var kept = game.level_holder!.Children.Single(c => c.Name == "KeptSegments");
            Assert.True(host.RunUntil(() => game.isFinishSpawned, 60 * 60));
            // Two start pieces, two easy ones and the finish, each built once: the first as the run began, the
            // rest ahead, asleep, and laid from there.
            Assert.Equal(5, built);
            Assert.Empty(kept.Children);
            Assert.Equal([0f, 200f, 400f, 600f], game.segments.Select(o => o.Transform.Position.Z));

            game.Restart();
            Assert.Equal(6, built);
            Assert.True(host.RunUntil(() => game.isFinishSpawned, 60 * 60));
            Assert.Equal(10, built);
            Assert.All(game.segments, o => Assert.True(o.ActiveInHierarchy));
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void AScriptedRunDoublesAtEachGateOnceFightsTheGuardsAndKeepsTheProgress()
    {
        var (host, game, pack) = ShortLevel(skill: LevelSelection.AISkill.EASY);
        using (host)
        {
            Assert.Single(game.runners);
            Assert.Equal(2, game.guards.Count);
            // Past the first gate (z 280) and well before the second (z 480): exactly two runners.
            Assert.True(host.RunUntil(() => game.runners.Min(r => r.position.Z) > 330f, 60 * 30));
            host.Step(30);
            Assert.Equal(2, game.runners.Count);
            Assert.True(host.RunUntil(() => game.isFinished, 60 * 30));
            Assert.Equal(4, game.runners.Count);

            // After the finish line traps kill nobody.
            var first = game.runners[0];
            game.OnRunnerDeath(first, first.position, false);
            Assert.Equal(4, game.runners.Count);
            Assert.False(first.IsDead);

            Assert.True(host.RunUntil(() => game.finishReadyTimer < 0f, 60 * 8));
            Assert.Equal(2, game.finishTargets.Count);
            Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 20));
            Assert.Equal([0], WinScreen.WinnersShown);
            Assert.Empty(game.finishTargets);
            Assert.All(game.guards, g => Assert.False(g.isAlive));
            Assert.Equal(50, game.winScreen!.customReward);
            Assert.Equal(1, pack.CurLevel);
            // The win shows one human who beat hard bots outside the lives, on the win screen alone...
            var terms = game.winScreen.Terms;
            Assert.Equal((true, 1, BotSkill.Hard, false, false), (terms.BotsPlay, terms.FirstBotSeat, terms.Skill, terms.League, terms.BotTournament));
            Assert.Equal(LevelSelection.AISkill.EASY, LevelSelection.ai_skill);
            // ...so the menu's setup is the player's own after the scene.
            host.LoadScene(LevelSelection.MainScene);
            host.Step(2);
            Assert.Equal(LevelSelection.AISkill.EASY, LevelSelection.ai_skill);
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void TooFewRunnersAtTheEndLoseHoweverTheBattleWentAndAnEarlierLevelUnlocksNothing()
    {
        var (host, game, pack) = ShortLevel(required: 5, curLevel: 2);
        using (host)
        {
            Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 60));
            Assert.Empty(WinScreen.WinnersShown);
            // The loss takes every runner down.
            Assert.Empty(game.runners);
            Assert.Equal(2, pack.CurLevel);
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void TheLastRunnerLostToATrapLosesAtOnceAndARestartBuildsTheRunOnce()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            host.Step(1);
            var only = game.runners.Single();
            only.OnRunnerTrigger();
            Assert.Empty(game.runners);
            Assert.True(only.IsDead);
            Assert.True(WinScreen.AnyOutcomeShown);
            Assert.Equal(0f, Time.TimeScale);
            var banner = game.winScreen!.fail_screen!.GetComponentInChildren<Text>(true)!;
            Assert.True(game.winScreen.fail_screen.ActiveInHierarchy);
            Assert.Equal(LocalizationManager.Localize("IslandRunner.Fail"), banner.Value);

            game.Restart();
            game.Restart();
            host.Step(1);
            Assert.Single(game.runners);
            Assert.Equal(2, game.guards.Count(g => g.isAlive));
            Assert.Equal(2, game.finishTargets.Count);
        }
    }

    [Fact]
    public void AGateThatStaysAddsOneRunnerPerRunnerAndNoneForTheRunnersItMade()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var gate = SceneObject.FindAll<Island3DRTriggerSpawner>().First(g => !g.isAutoDestroy);
            var runner = game.runners.Single();
            var col = runner.self_collider!;
            gate.OnZoneEnter(col);
            Assert.Equal(2, game.runners.Count);
            var made = game.runners[1];
            Assert.Same(gate, made.spawnedBy);
            // The new runner stands inside the gate's zone: its entering adds nothing.
            gate.OnZoneEnter(made.self_collider!);
            gate.OnZoneEnter(made.self_collider!);
            Assert.Equal(2, game.runners.Count);
            Assert.False(gate.isDestroyed);
            // Its look is the gate's figure, in one of the colour slots 1 to 3.
            Assert.InRange(gate.spawnInfo.colour, 1, 3);
        }
    }
    // A doubling gate's runners wear their seat's own looks: kept runners are put in them with nothing built.
    [Fact]
    public void RunnersInTheSeatsOwnLooksBuildNoModel()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var lead = game.runners.Single();
            int models = SceneObject.FindAll<CharacterInfo>(true).Count, pieces = game.Pieces!.Built;
            for (int i = 0; i < 3; i++) Assert.NotNull(game.SpawnPlayer(lead.position + new Vector3(i - 1f, 0f, -1f), null, 0));
            host.Step(1);
            Assert.Equal(4, game.runners.Count);
            // Runners built ahead in the seat's model wear the seat's weapon, hair and hat already.
            Assert.Equal(models, SceneObject.FindAll<CharacterInfo>(true).Count);
            Assert.Equal(pieces, game.Pieces.Built);
            Assert.All(game.runners, r => Assert.Equal(lead.character!.id, r.character!.id));
        }
    }

    // A crowd runs into traps by the dozen: a trap's burst is the level's kept effect, played again once it is over.
    [Fact]
    public void TrapBurstsAreKeptAndPlayedAgain()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var lead = game.runners.Single();
            for (int i = 0; i < 2; i++) game.SpawnPlayer(lead.position + new Vector3(i - 0.5f, 0f, -1f), null, 0);
            var burst = Named("Burst");
            var trap = new SceneObject("Trap").Add(new Island3DRTrigger { isAutoDestroy = false, effectExplosion = burst });
            var pool = SceneObject.FindFirst<EffectPool3D>()!;
            // The level's own bursts are built with it.
            Assert.Equal(3 * IslandRunLook.BurstsAhead, pool.built);
            trap.OnZoneEnter(game.runners[1].self_collider!);
            Assert.Equal(3 * IslandRunLook.BurstsAhead + 1, pool.built);
            host.Step(60 * 5 + 10);
            var next = game.runners.Last(r => !r.IsDead);
            trap.OnZoneEnter(next.self_collider!);
            Assert.True(next.IsDead);
            Assert.Equal(3 * IslandRunLook.BurstsAhead + 1, pool.built);
        }
    }

    // The battle strikes hundreds of times: a runner's or a guard's hit is one of the level's kept bursts, not a
    // new object left under the striker until five seconds of play have passed.
    [Fact]
    public void HitsAreTheLevelsKeptBursts()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var runner = game.runners.Single();
            var guard = game.guards[0];
            var pool = SceneObject.FindFirst<EffectPool3D>()!;
            int built = pool.built, underRunner = Objects(runner.Object), underGuard = Objects(guard.Object);
            for (int i = 0; i < IslandRunLook.BurstsAhead + 6; i++)
            {
                runner.ShowFireEffect();
                guard.ShowFireEffect();
                host.Step(1);
            }
            Assert.Equal(built, pool.built);
            Assert.Equal(underRunner, Objects(runner.Object));
            Assert.Equal(underGuard, Objects(guard.Object));
        }
    }

    static int Objects(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += Objects(c);
        return n;
    }

    // Put-away runners keep what they wear for their next run. When the kept pieces run out of a kind, one worn by a
    // put-away runner is taken off it rather than a new one built: otherwise each kind grew, match after match, to
    // the most of it ever worn at once by every runner the level keeps.
    [Fact]
    public void AKindTheKeptPiecesRunOutOfIsTakenOffAPutAwayRunner()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var pieces = game.Pieces!;
            var putAway = SceneObject.FindAll<Island3DRunner>(true).Where(r => !r.Object.ActiveSelf).ToList();
            var hair = pieces.TemplateOf(putAway.First(r => r.character?.hair_obj != null).character!.hair_obj)!;
            bool Wears(Island3DRunner r) => pieces.TemplateOf(r.character?.hair_obj) == hair;
            // A crowd wears every waiting piece of the kind.
            var crowd = new SceneObject("Crowd");
            while (pieces.WaitingOf(hair) > 0) pieces.Take(hair, crowd);
            int built = pieces.Built;
            var wearing = putAway.Where(Wears).ToList();

            var piece = pieces.Take(hair, crowd, out bool fresh);
            Assert.False(fresh);
            Assert.Equal(built, pieces.Built);
            Assert.Same(crowd, piece.Parent);
            var bare = wearing.Single(r => !Wears(r));
            Assert.Null(bare.character!.hair_obj);

            // The runner it came off is dressed again when it runs: its gate's hair is put on, not taken as worn.
            var gate = SceneObject.FindAll<Island3DRTriggerSpawner>().First();
            var info = new Island3DRTriggerSpawner.CharacterSpawnInfo
            {
                model = Array.FindIndex(gate.charactersList!.objects!, k => k!.id == bare.character!.id), colour = 1,
                hair = Array.FindIndex(bare.character!.GetHairsList()!, h => h?.hair_template == hair),
            };
            Assert.True(bare.LooksMatch(bare.character.id, info) < 3);
            gate.spawnInfo = info;
            bare.Restart(gate);
            Assert.Equal(hair, pieces.TemplateOf(bare.character!.hair_obj));
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void TheCrowdGrowsFromRunnersBuiltAheadForEveryModel()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var kinds = CharacterKit.Shared.Characters.Length;
            Assert.True(game.PoolReady);
            Assert.Equal(game.maxRunners * kinds, game.SpareCount);
            Assert.All(CharacterKit.Shared.Characters.objects!, k =>
                Assert.Equal(game.maxRunners, SceneObject.FindAll<Island3DRunner>(true).Count(r => !r.Object.ActiveSelf && r.character?.id == k!.id)));
            int built = SceneObject.FindAll<Island3DRunner>(true).Count;
            int pieces = game.Pieces!.Built;

            var gate = SceneObject.FindAll<Island3DRTriggerSpawner>().First(g => !g.isAutoDestroy);
            var first = game.runners.Single();
            for (int i = 0; i < 5; i++) gate.OnZoneEnter(first.self_collider!);
            host.Step(1);
            Assert.Equal(6, game.runners.Count);
            // Each new runner is a ready one wearing the gate's model, its hat and hair kept ahead: nothing new was built.
            Assert.Equal(built, SceneObject.FindAll<Island3DRunner>(true).Count);
            Assert.Equal(pieces, game.Pieces.Built);
            string model = gate.charactersList!.GetObject(gate.spawnInfo.model)!.id;
            Assert.All(game.runners.Skip(1), r => Assert.Equal(model, r.character!.id));
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void AGateGivesItsFigureBackToTheLevelsPiecesWhenItGoesAndTheNextGateWearsIt()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var pieces = game.Pieces!;
            var gate = SceneObject.FindAll<Island3DRTriggerSpawner>().First();
            var figure = gate.figureHolder!.GetComponentInChildren<CharacterInfo>()!;
            var model = gate.charactersList!.GetObject(gate.spawnInfo.model)!;
            int waiting = pieces.Waiting, built = pieces.Built;

            // Dropped with its segment, as the track drops the oldest: the figure waits, switched off, for the next gate.
            SceneObject.Destroy(gate.Object.Parent!);
            host.Step(1);
            Assert.True(figure.Object.IsAlive);
            Assert.Same(pieces.Holder, figure.Object.Parent);
            Assert.Equal(waiting + 1, pieces.Waiting);

            var next = new SceneObject("Gate");
            var holder = new SceneObject("Figure", next);
            var other = next.Add(new Island3DRTriggerSpawner { charactersList = gate.charactersList, colours = gate.colours, listHats = gate.listHats, figureHolder = holder });
            host.Step(1);
            var worn = holder.GetComponentInChildren<CharacterInfo>()!;
            // The last one given back of its model comes first; every model has figures waiting, so none is built.
            if (worn.id == model.id) Assert.Same(figure, worn);
            Assert.Equal(built, pieces.Built);
            Assert.True(worn.animators.All(a => a.Enabled));
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void RunnersLeavingTheCrowdRunAgainWithTheirModelsAndCountAsNewToTheGates()
    {
        var (host, game, _) = ShortLevel();
        using (host)
        {
            var gate = SceneObject.FindAll<Island3DRTriggerSpawner>().First(g => !g.isAutoDestroy);
            var first = game.runners.Single();
            gate.OnZoneEnter(first.self_collider!);
            var made = game.runners[1];
            var model = made.character;
            host.Step(1);
            int spares = game.SpareCount;

            // A silent trap puts the runner away; the gate's next runner is that one, dressed anew, not a new build.
            game.OnRunnerDeath(made, made.position, true);
            Assert.Equal(spares + 1, game.SpareCount);
            Assert.False(made.Object.ActiveSelf);
            long before = GC.GetAllocatedBytesForCurrentThread();
            gate.OnZoneEnter(first.self_collider!);
            host.Step(1);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(made, game.runners[1]);
            Assert.Same(model, made.character);
            Assert.True(made.Object.ActiveSelf && !made.IsDead && made.self_collider!.Enabled);
            // Building one, with its model waking the next frame, is about 150 KB.
            Assert.InRange(spent, 0L, 24_000L);

            // A body lies where it fell until the camera has passed it, then it is kept for the next gate.
            game.OnRunnerDeath(made, made.position, false);
            Assert.True(made.IsDead);
            Assert.Equal(spares, game.SpareCount);
            Assert.True(host.RunUntil(() => !made.Object.ActiveSelf, 60 * 20));
            Assert.True(made.Object.IsAlive);
            Assert.DoesNotContain(made, game.runners);

            // Used again by another gate (the only one kept now), it is a new runner to the gate that made it before.
            foreach (var r in SceneObject.FindAll<Island3DRunner>(true))
                if (r != made && !r.Object.ActiveSelf) SceneObject.Destroy(r.Object);
            host.Step(1);
            var other = SceneObject.FindAll<Island3DRTriggerSpawner>().First(g => !g.isAutoDestroy && g != gate);
            // Further up the track: it runs in beside the runner there, not back where it first ran in.
            first.Transform.Position += new Vector3(0, 0, 120f);
            other.OnZoneEnter(first.self_collider!);
            Assert.Same(other, made.spawnedBy);
            Assert.InRange(made.Transform.Position.Z - first.Transform.Position.Z, -50f, 50f);
            Assert.Equal(made.Transform.Position, made.start_pos);
            int count = game.runners.Count;
            gate.OnZoneEnter(made.self_collider!);
            Assert.Equal(count + 1, game.runners.Count);

            // A restart puts the crowd away and starts with one of its runners.
            var old = game.runners.ToList();
            game.Restart();
            host.Step(1);
            var start = game.runners.Single();
            Assert.Contains(start, old);
            Assert.False(start.IsDead);
            Assert.Null(start.spawnedBy);
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }
}
