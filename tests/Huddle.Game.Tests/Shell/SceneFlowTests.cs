/*
 * Follows a scene change through LevelSelection: GLoadScene closes the curtain,
 * on_before_scene_change listeners hear the name, the scene loads, and the new scene's start opens
 * the curtain again. The tests step a headless host and look at the active scene, the curtain's
 * state and the calls its looks record. They also cover overlapping requests, a missing curtain,
 * an unknown scene, an offline multiplayer start, the phone input queue and the window event tied
 * to the loading effect.
 */
using Huddle.Engine;
using Huddle.Game.NetPlay;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Shell;

public class SceneFlowTests
{
    /// <summary>
    /// Stands in for a visual effect and logs calls instead of drawing. The time t is left out of
    /// the log, so tests compare phases and their order, not progress.
    /// </summary>
    sealed class RecordingLook : SceneLoadingEffectBase
    {
        public readonly List<string> calls = new();
        public override void Init(bool show) => calls.Add("init:" + show);
        public override void SetTime(bool show, float t) => calls.Add(show ? "close" : "open");
    }

    /// <summary>
    /// The looks' places in effects matter: the second argument of GLoadScene picks one by index,
    /// so 1 means look1.
    /// </summary>
    static Template CurtainTemplate() => new("curtain", () =>
    {
        var root = new SceneObject("Curtain");
        var c = root.Add(new SceneLoadingEffect());
        var a = new SceneObject("look0", root).Add(new RecordingLook { show_time = 0.5f });
        var b = new SceneObject("look1", root).Add(new RecordingLook { show_time = 0.5f });
        c.effects = [a, b];
        return root;
    });

    /// <summary>
    /// Each scene builds its own LevelSelection with the same curtain template, as a real scene
    /// change would meet it. The step after loading lets "main" start before a test asks for a
    /// change.
    /// </summary>
    static HeadlessHost WithScenes()
    {
        var host = GameHost.New();
        var curtain = CurtainTemplate();
        foreach (var (name, index) in new[] { ("main", 1), ("game_a", 2), ("game_b", 3) })
            host.Runtime.Scenes.Register(name, index, () => new SceneObject("LevelSelection").Add(new LevelSelection { effect_loading_obj = curtain }));
        host.LoadScene("main");
        host.Step();
        return host;
    }

    [Fact]
    public void TheCurtainClosesThenListenersHearTheNameThenTheSceneLoadsAndOpens()
    {
        using var host = WithScenes();
        var curtain = LevelSelection.Curtain!;
        Assert.False(curtain.Object.ActiveSelf);
        var heard = new List<string>();
        LevelSelection.on_before_scene_change += heard.Add;
        Time.TimeScale = 0f; // the curtain runs on real time
        LevelSelection.GLoadScene("game_a", 1);
        // Twenty frames fall short of the 0.5 closing time, so the old scene must still be active
        // and no listener told.
        host.Step(20);
        Assert.Equal("main", SceneManager.ActiveSceneName);
        Assert.Empty(heard);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_a", 40));
        Assert.Equal(["game_a"], heard);
        // game_a's own LevelSelection also carries the template, but the curtain already on screen
        // must be kept, or the opening would run on a different object.
        Assert.Same(curtain, LevelSelection.Curtain);
        Assert.True(curtain.Object.ActiveSelf);
        Assert.True(host.RunUntil(() => !curtain.Object.ActiveSelf, 60));
        var look = (RecordingLook)curtain.effects[1];
        Assert.Equal("init:True", look.calls[0]);
        Assert.Contains("init:False", look.calls);
        Assert.Equal("open", look.calls[^1]);
    }

    [Fact]
    public void AChangeAskedBeforeTheNewSceneStartsIsNotDroppedWhenTheCurtainOpens()
    {
        using var host = WithScenes();
        Time.TimeScale = 0f;
        LevelSelection.GLoadScene("game_a", 0);
        // RunUntil stops on the frame the name changes, which leaves the gap between load and
        // start that this test needs.
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_a", 60));
        // game_a is loaded but has not started: its start would open the curtain over this request.
        LevelSelection.GLoadScene("game_b", 1);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_b", 60), SceneManager.ActiveSceneName);
        var curtain = LevelSelection.Curtain!;
        Assert.True(host.RunUntil(() => !curtain.Object.ActiveSelf, 60));
    }

    [Fact]
    public void TwoStartsInOneFrameLoadOnlyTheSecondScene()
    {
        using var host = WithScenes();
        LevelSelection.GLoadScene("game_a", 0);
        LevelSelection.GLoadScene("game_b", 1);
        var seen = new List<string>();
        // The listener is added after both requests and still catches the load, since with a
        // curtain neither request loads at once. The first request is replaced, so game_a must not
        // appear even briefly.
        host.Runtime.Scenes.SceneLoaded += seen.Add;
        host.Step(60);
        Assert.Equal(["game_b"], seen);
        // The look must follow the second request too: index 1, not the 0 asked for first.
        Assert.Same(LevelSelection.Curtain!.effects[1], LevelSelection.Curtain.target);
    }

    [Fact]
    public void WithoutACurtainListenersHearAndTheSceneLoadsAtOnce()
    {
        using var host = GameHost.New();
        // No effect_loading_obj is set here, so there is no curtain to wait for.
        host.Runtime.Scenes.Register("main", 1, () => new SceneObject("ls").Add(new LevelSelection()));
        host.Runtime.Scenes.Register("game_a", 2, () => { });
        host.LoadScene("main");
        host.Step();
        var heard = new List<string>();
        LevelSelection.on_before_scene_change += heard.Add;
        LevelSelection.GLoadScene("game_a", 0);
        // Checked before any step: listeners are told inside the GLoadScene call itself, while the
        // new scene is only checked as active after the next step.
        Assert.Equal(["game_a"], heard);
        host.Step();
        Assert.Equal("game_a", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AnUnknownSceneLogsAndNothingElseHappens()
    {
        using var host = WithScenes();
        var heard = new List<string>();
        LevelSelection.on_before_scene_change += heard.Add;
        LevelSelection.GLoadScene("nowhere", 0);
        host.Step(100);
        Assert.Equal("main", SceneManager.ActiveSceneName);
        // The name is rejected before anything starts: an error is logged, but no listener is told
        // and the curtain stays off, so the player is not left behind a closed curtain.
        Assert.Empty(heard);
        Assert.False(LevelSelection.Curtain!.Object.ActiveSelf);
        Assert.Contains("Scene nowhere not found", host.LogCapture.Messages(LogLevel.Error));
    }

    [Fact]
    public void StartGameMultiplayerDoesNothingOffline()
    {
        using var host = WithScenes();
        var ls = SceneObject.FindFirst<LevelSelection>()!;
        ls.SetGame("game_a");
        ls.StartGameMultiplayer();
        // A hundred frames are more than a curtained change takes in the tests above, so staying
        // on "main" means no change was started.
        host.Step(100);
        Assert.Equal("main", SceneManager.ActiveSceneName);
        Assert.Null(MyMultiplayerNetworkManager.Instance);
    }

    [Fact]
    public void PhoneInputQueuesPressesAndRepeatsTheLastFlag()
    {
        var s = new MyMultiplayerInputState.MyMultiplayerInputSubState();
        // Nothing has been pushed yet, so there is no last flag to repeat and the answer is false.
        Assert.False(s.GetPressed());
        s.PushPressed(true);
        s.PushPressed(false);
        // Reads come out in push order: true, then false. The third read finds the queue empty and
        // repeats the last flag, false.
        Assert.True(s.GetPressed());
        Assert.False(s.GetPressed());
        Assert.False(s.GetPressed());
        for (int i = 0; i < 12; i++) s.PushPressed(i % 2 == 0);
        // Twelve pushes overfill the queue, and it must hold no more than buffer_length.
        Assert.Equal(MyMultiplayerInputState.MyMultiplayerInputSubState.buffer_length, s.QueuedCount);
        Assert.True(s.GetPressed());  // the first two were dropped, the third (i = 2) is a press
        s.ClearBuffer();
        // The flag read just before was true, so a false here shows that clearing also forgets the
        // last flag and not only the queue.
        Assert.False(s.GetPressed());
        // 254 on the first axis gives the full 360 degrees, and 127 on the second is its rest
        // point, with distance 0.
        s.SetAxes(254, 127);
        Assert.Equal(360f, s.angle, 3);
        Assert.Equal(0f, s.dist);
        Assert.Null(new MyMultiplayerInputState().Get(3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLoadingEffectRaisesTheWindowsHideEventOnceTheCurtainIsClosed(bool curtain)
    {
        using var host = curtain ? WithScenes() : GameHost.New();
        var ls = curtain ? SceneObject.FindFirst<LevelSelection>()! : new SceneObject("ls").Add(new LevelSelection());
        var wparams = new SceneObject("params").Add(new PopupWindowParams());
        int hidden = 0;
        wparams.on_hide.Add(() => hidden++);
        host.Step();
        Time.TimeScale = 0f; // the curtain runs on real time
        // A call without a window comes first. It must be accepted, and the second call's window
        // must still get its event, once, although the effect is already running.
        ls.ShowLoadingEffect(null);
        ls.ShowLoadingEffect(wparams);
        if (curtain)
        {
            host.Step(20);
            // The curtain is still closing after 20 frames, so the window has not been told yet;
            // the event belongs to the moment the curtain is shut.
            Assert.Equal(0, hidden);
            Assert.True(host.RunUntil(() => hidden == 1, 30));
            Assert.True(LevelSelection.Curtain!.Object.ActiveSelf);
            // Extra frames give a repeated event time to appear before the final count.
            host.Step(5);
        }
        // Without a curtain no frame has run since the calls, so the event must have been raised
        // inside ShowLoadingEffect itself.
        Assert.Equal(1, hidden);
    }
}
