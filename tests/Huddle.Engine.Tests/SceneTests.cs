/*
 * Covers scene switches by name, by index and as asynchronous loads. WithScenes registers two
 * scenes whose builders each create one object with a Recorder, and both write to one journal, so
 * the order of hooks across a switch can be checked. The tests bring the first scene in through
 * the host, then ask SceneManager for the next one, which takes over only when the host steps.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class SceneTests
{
    static HeadlessHost WithScenes(List<string> j)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("first", 0, () => new SceneObject("one").Add(new Recorder { journal = j }));
        host.Runtime.Scenes.Register("second", 1, () => new SceneObject("two").Add(new Recorder { journal = j }));
        return host;
    }

    [Fact]
    public void LoadSwitchesAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        var j = new List<string>();
        using var host = WithScenes(j);
        host.LoadScene("first");
        var keeper = new SceneObject("keeper");
        keeper.Add(new Recorder { journal = j });
        SceneObject.KeepAcrossScenes(keeper);
        host.Step();
        // Drops the hooks of the first load, so that what follows comes from the switch alone.
        j.Clear();

        Assert.True(SceneManager.LoadScene("second"));
        // The request is accepted but not yet carried out: the old scene stays active and its
        // objects can still be found until the step.
        Assert.Equal("first", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("one"));
        host.Step();
        Assert.Equal("second", SceneManager.ActiveSceneName);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.Null(SceneObject.Find("one"));
        Assert.NotNull(SceneObject.Find("two"));
        Assert.True(keeper.IsAlive);
        Assert.Contains("one.OnDeactivated", j);
        Assert.Contains("one.OnRemoved", j);
        // The old scene is taken down completely before the new one's builder runs.
        Assert.True(j.IndexOf("one.OnRemoved") < j.IndexOf("two.OnCreate"));
        Assert.DoesNotContain("keeper.OnDeactivated", j);
    }

    [Fact]
    public void UnknownNamesAndIndicesLogAndAreSkipped()
    {
        var j = new List<string>();
        using var host = WithScenes(j);
        host.LoadScene("first");
        Assert.False(SceneManager.LoadScene("nowhere"));
        Assert.False(SceneManager.LoadScene(7));
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        host.Step();
        Assert.Equal("first", SceneManager.ActiveSceneName);
        // One error for each of the three refused requests: the unknown name, index 7, and the
        // unknown name loaded asynchronously.
        Assert.Equal(3, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var j = new List<string>();
        using var host = WithScenes(j);
        host.LoadScene("first");
        // A quarter of a second is 15 frames. Five steps therefore end partway through the load,
        // and the 60 after them go well past it.
        host.Runtime.Scenes.AsyncLoadSeconds = 0.25f;
        var op = SceneManager.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        host.Step(5);
        Assert.InRange(op.Progress, 0.1f, 0.89f);
        host.Step(60);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal("first", SceneManager.ActiveSceneName);
        // Held progress does not depend on the time scale.
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("second", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALaterLoadGivesUpAPendingAsyncLoad(bool held)
    {
        var j = new List<string>();
        using var host = WithScenes(j);
        host.Runtime.Scenes.Register("third", 2, () => new SceneObject("three"));
        host.LoadScene("first");
        // The load takes 6 frames, so after the two steps below it is still pending whether or not
        // activation is held.
        host.Runtime.Scenes.AsyncLoadSeconds = 0.1f;
        var op = SceneManager.LoadSceneAsync("second")!;
        op.AllowSceneActivation = !held;
        host.Step(2);
        SceneManager.LoadScene("third");
        // Allowing activation after the later request must not bring the abandoned load back.
        op.AllowSceneActivation = true;
        host.Step(60);
        Assert.Equal("third", SceneManager.ActiveSceneName);
        // Counts "first" and "third". The abandoned load adds nothing, and its operation never
        // reports being done.
        Assert.Equal(2, host.Runtime.Scenes.LoadCount);
        Assert.False(op.IsDone);
    }

    [Fact]
    public void TimeSinceSceneLoadRestartsOnLoad()
    {
        var j = new List<string>();
        using var host = WithScenes(j);
        host.LoadScene("first");
        host.Step(30);
        Assert.True(Time.TimeSinceSceneLoad > 0.4);
        SceneManager.LoadScene("second");
        host.Step();
        // The limit is shorter than one frame of 1/60 s, so the clock must have restarted at the
        // end of this very step.
        Assert.True(Time.TimeSinceSceneLoad < 0.01);
    }
}
