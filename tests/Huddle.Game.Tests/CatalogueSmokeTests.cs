using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Arena3D.Island;
using Huddle.Game.Games.Fighters3D.Virus;
using Huddle.Game.Games.Dev.KitTest;
using Huddle.Game.Games.Runners2D.SnakeBattle;
using Huddle.Game.Games.Runs3D.IslandRunner;
using Huddle.Game.Games.Sports2D.AirHockey;
using Huddle.Game.Games.Sports2D.Curling;
using Huddle.Game.Games.Sports2D.Match3;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Tests.Games.Island;

namespace Huddle.Game.Tests;

/// <summary>
/// Every game of the catalogue at two, three and four seats: seat 0 a scripted human (every seat, in a game without
/// bots), bots in the others, played to its win screen. The humans play: they tap their main key in a rhythm of
/// their own, steer their snake at the nearest apple in the snake battle and, in air hockey, steer their mallet at
/// the puck, which no bot may chase into their half. The island level's hero walks its route to the harbour.
/// </summary>
public class CatalogueSmokeTests
{
    public const int FrameLimit = 60 * 60 * 6;
    /// <summary>How long a game without an end is run.</summary>
    const int EndlessFrames = 60 * 60;

    public static TheoryData<string, int> Games()
    {
        var data = new TheoryData<string, int>();
        foreach (var g in Catalogue.Games.games)
        {
            // The island runner and virus defence are games for one.
            if (g.scene == IslandRunnerScene.Name || g.scene == VirusScene.Name)
            {
                data.Add(g.scene, 1);
                continue;
            }
            for (int seats = 2; seats <= 4; seats++) data.Add(g.scene, seats);
        }
        for (int seats = 2; seats <= 4; seats++) data.Add(KitTestScene.Name, seats);
        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void PlaysToItsWinScreenWithoutAnError(string scene, int seats)
    {
        bool endless = scene == Match3Scene.Name;
        bool bots = Catalogue.Games.Find(scene)?.playableWithBots ?? true;
        int botsFrom = bots ? 1 : seats;
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setup = new LevelSelection();
        setup.SetPlayersCount(seats);
        if (botsFrom < seats) setup.SetAICount(botsFrom);
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        Assert.True(host.LoadScene(scene));

        island = scene == IslandScene.Name ? new IslandRun() : null;
        int limit = endless ? EndlessFrames : FrameLimit, frames = 0;
        while (frames < limit && !WinScreen.AnyOutcomeShown)
        {
            for (int seat = 0; seat < botsFrom; seat++) PlayHuman(host, scene, seat, frames);
            host.Step();
            frames++;
        }

        if (endless) Assert.False(WinScreen.AnyOutcomeShown, scene + " has no end, yet it showed one");
        else Assert.True(WinScreen.AnyOutcomeShown, scene + " at " + seats + " seats did not reach its win screen in " + frames + " frames");
        Assert.Equal(0, host.Runtime.HookExceptions);
        Assert.True(host.LogCapture.Count(LogLevel.Error) == 0, string.Join("\n", host.LogCapture.Messages(LogLevel.Error)));
    }

    static IslandRun? island;

    /// <summary>One frame of a human at a seat: a steady tap of the main key, or the mallet steered at the puck.</summary>
    static void PlayHuman(HeadlessHost host, string scene, int seat, int frame)
    {
        var keys = SeatBinding.Defaults[seat];
        if (island != null)
        {
            if (seat == 0) island.Steer();
            return;
        }
        if (scene == AirhockeyScene.Name)
        {
            Steer(host, keys, seat);
            return;
        }
        if (scene == SnakeBattleScene.Name)
        {
            SteerSnake(host, keys, seat);
            return;
        }
        if (scene == CurlingScene.Name)
        {
            // Pull the launcher back towards the seat's corner for a second, then let go.
            bool pull = frame % 150 < 60;
            var inward = SeatLayout.Of(seat).Inward;
            Hold(host, inward.X > 0 ? keys.Left : keys.Right, pull);
            Hold(host, inward.Y > 0 ? keys.Down : keys.Up, pull);
            return;
        }
        // Each seat keeps its own rhythm, so the seats do not press in step.
        int period = 22 + 5 * seat;
        if ((frame + 3 * seat) % period < period / 2) host.Input.Press(keys.Main);
        else host.Input.Release(keys.Main);
    }

    static void Steer(HeadlessHost host, SeatBinding keys, int seat)
    {
        var game = SceneObject.FindFirst<GameAirhockey>();
        var mallet = SceneObject.FindAll<AirhockeyPlayer>().FirstOrDefault(p => p.seat == seat && !p.is_bot);
        if (game?.ball == null || mallet == null) return;
        var d = game.ball.Transform.Position - mallet.Transform.Position;
        const float Dead = 4f;
        Hold(host, keys.Right, d.X > Dead);
        Hold(host, keys.Left, d.X < -Dead);
        Hold(host, keys.Up, d.Y > Dead);
        Hold(host, keys.Down, d.Y < -Dead);
    }

    /// <summary>A snake's stick held toward the nearest apple, whatever lies between.</summary>
    static void SteerSnake(HeadlessHost host, SeatBinding keys, int seat)
    {
        var game = SceneObject.FindFirst<GameSnake>();
        var snake = game?.players[seat];
        if (game == null || snake == null || !snake.is_alive) return;
        var apple = game.apples.Where(a => a.CanBePicked).OrderBy(a => (a.Transform.Position - snake.Transform.Position).LengthSquared()).FirstOrDefault();
        if (apple == null) return;
        var d = apple.Transform.Position - snake.Transform.Position;
        float dead = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * 0.4f;
        Hold(host, keys.Right, d.X > dead);
        Hold(host, keys.Left, d.X < -dead);
        Hold(host, keys.Up, d.Y > dead);
        Hold(host, keys.Down, d.Y < -dead);
    }

    static void Hold(HeadlessHost host, Key key, bool down)
    {
        if (down) host.Input.Press(key);
        else host.Input.Release(key);
    }

    [Fact]
    public void EveryCatalogueGameHasARegisteredSceneAndTextsInEveryLanguage()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var tables = LanguageHolder.LoadAll();
        var langDir = Path.Combine(AppContext.BaseDirectory, "content", "lang");
        for (int i = 0; i < Catalogue.Declared.Length; i++)
        {
            var d = Catalogue.Declared[i];
            Assert.True(host.Runtime.Scenes.Contains(d.Scene), d.Scene + " is not registered");
            Assert.Equal(GameScenes.FirstGameIndex + i, host.Runtime.Scenes.IndexOf(d.Scene));
            Assert.NotNull(d.Info.group);
            foreach (var t in tables)
            {
                Assert.Contains(d.Info.title_key, t.keys);
                Assert.True(File.Exists(Path.Combine(langDir, t.lang + "." + d.Texts + ".json")), d.Scene + " has no " + t.lang + " texts");
            }
        }
        Assert.Equal(Catalogue.Declared.Length, Catalogue.Declared.Select(d => d.Scene).Distinct().Count());
    }
}
