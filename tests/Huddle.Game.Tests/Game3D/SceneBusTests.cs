/*
 * Checks the small event-driven pieces of a 3D match: reactions to scene events, pickers, clock
 * events, progress bars and popups. Static calls on Game3DScene carry the events and popups, while
 * pickers, clock events and bars are driven by calling their methods directly. Handlers that count
 * or record stand in for the game's reactions. Steps of the host matter only where something runs
 * by the frame, such as the inner event of a picker, the pause of a bar or the life of a popup.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class SceneBusTests
{
    [Fact]
    public void SceneEventsReachTheHolderOfTheirIdWithinItsSeats()
    {
        using var host = GameHost.New();
        var hits = new List<string>();
        var o = new SceneObject("Reactions");
        var a = new DoActionOnSceneEvent.SceneEventHolder { event_id = "gold" };
        a.on_event.Add(() => hits.Add("first"));
        // Shares its id with the holder before it. Only "later" is expected in the hits, so the
        // second holder answers for "gold" and the first stays silent.
        var b = new DoActionOnSceneEvent.SceneEventHolder { event_id = "gold", player_id_min = 0, player_id_max = 1 };
        b.on_event.Add(() => hits.Add("later"));
        o.Add(new DoActionOnSceneEvent { events = [a, b] });
        var empty = new SceneObject("Empty").Add(new DoActionOnSceneEvent());

        // Only this cast gets through, as seat 1 lies within 0 to 1. Seat 2 is above the range, -1
        // is below it, and "Gold" fails because ids are case-sensitive.
        Game3DScene.CastEvent(1, "gold", 5);
        Game3DScene.CastEvent(2, "gold", 5);
        Game3DScene.CastEvent(-1, "gold", 5);
        Game3DScene.CastEvent(0, "Gold", 5);
        Assert.Equal(["later"], hits);
        Assert.Null(empty.map_events);

        // An inactive object must not react, so the count stays at one.
        o.SetActive(false);
        Game3DScene.CastEvent(0, "gold", 5);
        Assert.Single(hits);
    }

    static Collider3D Character(int id)
    {
        // A picker is handed a collider, so the character's id has to sit on the same object as
        // the collider returned.
        var o = new SceneObject("C" + id);
        o.Add(new CharacterController { player_id = id });
        return o.Add(new SphereCollider3D());
    }

    [Fact]
    public void APickerTakesOnlyTheFirstCharacterUntilCleanedUp()
    {
        using var host = GameHost.New();
        var picker = new SceneObject("Picker").Add(new Picker3DExecute { broadcast_pick = true });
        var picked = new List<string>();
        picker.on_pick_targeted.Add(o => picked.Add(o.Name));
        var events = new List<(int, string, int)>();
        Game3DScene.on_event += (p, id, v) => events.Add((p, id, v));

        // The negative id is passed over and does not use up the pick. Seat 2 then takes it, and
        // seat 1 gets nothing until CleanUp.
        picker.OnZoneEnter(Character(-3));
        picker.OnZoneEnter(Character(2));
        picker.OnZoneEnter(Character(1));
        Assert.Equal(["C2"], picked);
        Assert.Equal([(2, "gold", 5)], events);
        picker.CleanUp();
        picker.OnZoneEnter(Character(1));
        Assert.Equal(["C2", "C1"], picked);
    }

    [Fact]
    public void APickerForManyCountsWhoIsInside()
    {
        using var host = GameHost.New();
        var picker = new SceneObject("Picker").Add(new Picker3DExecute { execute_once = false });
        int inner = 0;
        picker.on_pick_inner.Add(() => inner++);
        var a = Character(0);
        var b = Character(1);
        picker.OnZoneEnter(a);
        picker.OnZoneEnter(b);
        host.Step(3);
        picker.OnZoneExit(a);
        picker.OnZoneExit(b);
        host.Step(3);
        // Three frames with two characters inside give 3 calls, not 6: the event fires once a
        // frame, not once per character. The three frames after both have left add none.
        Assert.Equal(3, inner);
        Assert.Equal(0, picker.inner_count);
    }

    /// <summary>
    /// With the event at 10, it fires when from is above 10 and to is 10 or below. Starting at 10
    /// does not fire, so a step that lands exactly on the time is not counted again by the next
    /// one, and a jump from 15 to 3 is not missed.
    /// </summary>
    [Theory]
    [InlineData(11, 10, true)]
    [InlineData(10, 9, false)]
    [InlineData(15, 3, true)]
    public void ATimeEventFiresWhenTheClockFallsPastIt(int from, int to, bool fires)
    {
        using var host = GameHost.New();
        var e = new SceneObject("T").Add(new Game3DTimeEvent { time = 10 });
        bool fired = false;
        e.on_time.Add(() => fired = true);
        e.Process(from, to);
        Assert.Equal(fires, fired);
    }

    [Fact]
    public void AProgressBarFiresItsThresholdOncePerCrossing()
    {
        using var host = GameHost.New();
        host.Step();
        var bar = new SceneObject("Bar").Add(new Game3DProgressBar { default_value = 0f, speed = 10f });
        var up = new Game3DProgressBar.ProgressEvent { value = 5f };
        int fired = 0, mins = 0;
        up.action.Add(() => fired++);
        bar.events_up = [up];
        bar.on_min.Add(() => mins++);
        bar.Restart();
        for (int i = 0; i < 420; i++) bar.Inc();
        // Many of these calls happen with the bar already above 5, yet the event fires once. The
        // bar has to fall below the threshold and rise again for the second firing, and falling
        // through it fires nothing.
        Assert.Equal(1, fired);
        for (int i = 0; i < 200; i++) bar.Dec();
        for (int i = 0; i < 200; i++) bar.Inc();
        Assert.Equal(2, fired);

        bar.value = 0f;
        bar.Dec();
        bar.Dec();
        // The counter has been running since Restart, so the 2 includes the long run of Dec above
        // as well as these two calls.
        Assert.Equal(2, mins);
        Assert.True(host.LogCapture.Contains("Progress bar min value"));

        // The pause holds for the current frame: Inc does nothing until the host steps, and then
        // works again without being resumed.
        bar.SetPaused();
        float before = bar.value;
        bar.Inc();
        Assert.Equal(before, bar.value);
        host.Step();
        bar.Inc();
        Assert.True(bar.value > before);
    }

    [Fact]
    public void PopupsLiveOneSecondOfRealTimeFullyOpaque()
    {
        using var host = GameHost.New();
        var level = new SceneObject("Level");
        new SceneObject("Scene").Add(new Game3DScene
        {
            _level_holder = level.Transform,
            popup_template = new Template("P3", () =>
            {
                var o = new SceneObject("P3");
                o.Add(new Popup3DText { text_mesh = o.Add(new TextMesh()) });
                return o;
            }),
        });
        // With game time stopped, the popup can rise and expire only by real time.
        Time.TimeScale = 0f;
        Game3DScene.ShowPopup(new Vector3(1, 2, 3), "+5", Color.Green.WithAlpha(0.5f), true);
        var popup = level.Transform.GetChild(0).Object;
        var mesh = popup.GetComponent<TextMesh>()!;
        // The colour was passed with an alpha of 0.5, but the text must show at 1.
        Assert.Equal(("+5", 1f), (mesh.Text, mesh.Color.A));
        // After 30 frames, half a second, the popup has risen from 2 to above 2.4. Another 31 make
        // 61 frames, just past its one second.
        host.Step(30);
        Assert.True(popup.Transform.Position.Y > 2.4f);
        host.Step(31);
        Assert.False(popup.IsAlive);

        // Without a scene nothing shows and nothing fails.
        Game3DStatics.ResetAll();
        Game3DScene.ShowPopup(Vector3.Zero, "x", Color.Red, true);
        Game3DScene.ShakeCamera(Vector3.One);
    }
}
