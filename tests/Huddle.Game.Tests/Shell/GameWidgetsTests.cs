/*
 * Checks the small in-game widgets and lookup lists one by one: emotion icons, flying score
 * labels, bonuses, the progress bar, and the icon, material and reward lists. Tests of timed
 * widgets create a host, attach the widget to a bare object, and step a number of frames worked
 * out from seconds by Frames. Several set the time scale to 0 first, which proves that the widget
 * runs on real time. The lists are created directly, and their tests look at what a lookup returns
 * or at what reaches the settings store.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Shell;

public class GameWidgetsTests
{
    const float Frame = HeadlessHost.FrameSeconds;

    /// <summary>
    /// Rounds to the nearest frame, because a plain cast would lose a whole frame when the division
    /// lands just under a whole number.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);

    /// <summary>
    /// The paint callback does nothing, as these tests compare pictures only by name or by
    /// reference.
    /// </summary>
    static Sprite Pic(string name) => new(name, 4, 4, _ => { });

    // Emotion icon ------------------------------------------------------------------------------------

    static EmotionIcon Emotion()
    {
        var o = UI.Create("emotion", null);
        // Three different colour channels, so a test can see that fading changes the alpha and
        // leaves the tint alone.
        var img = o.Add(new Image { Color = new Color(0.2f, 0.3f, 0.4f) });
        return o.Add(new EmotionIcon { icon = img });
    }

    /// <summary>
    /// The checks follow one timeline: half visible at 0.15 s, full by 0.35 s, half again at 3.85
    /// s, and gone by 4.05 s. Changing a fade or the total length moves these points. The picture
    /// itself stays set after the end; only the alpha and no_emotion tell that it is over.
    /// </summary>
    [Fact]
    public void AnEmotionFadesInStaysFadesOutAndEndsOnRealTime()
    {
        using var host = GameHost.New();
        var e = Emotion();
        Time.TimeScale = 0f;
        e.SetIcon(Pic("smile"));
        Assert.Equal(0f, e.icon!.Color.A);
        Assert.False(e.no_emotion);
        host.Step(Frames(0.15f));
        Assert.Equal(0.5f, e.icon.Color.A, 2);
        host.Step(Frames(0.2f));
        Assert.Equal(1f, e.icon.Color.A);
        host.Step(Frames(3.5f));
        Assert.Equal(0.5f, e.icon.Color.A, 2);
        Assert.Equal(0.3f, e.icon.Color.G);
        host.Step(Frames(0.2f));
        Assert.Equal(0f, e.icon.Color.A);
        Assert.True(e.no_emotion);
        Assert.Equal("smile", e.icon.Sprite!.Name);
    }

    [Fact]
    public void ReplacingThePictureKeepsTheTimerAndANullPictureEndsOrIsIgnored()
    {
        using var host = GameHost.New();
        var e = Emotion();
        e.SetIcon(Pic("smile"));
        host.Step(Frames(1f));
        float left = e.time;
        e.ReplaceIcon(Pic("angry"));
        e.ReplaceIcon(null);
        // No frame is stepped between reading the time and this check, so exact equality holds
        // unless ReplaceIcon restarts the timer. The null replacement is ignored, whereas
        // SetIcon(null) below ends the emotion at once.
        Assert.Equal(left, e.time);
        Assert.Equal("angry", e.icon!.Sprite!.Name);
        Assert.Equal(1f, e.icon.Color.A);
        e.SetIcon(null);
        Assert.True(e.no_emotion);
        Assert.Equal(0f, e.icon.Color.A);
        // A further second shows that the ended emotion does not fade back in.
        host.Step(Frames(1f));
        Assert.Equal(0f, e.icon.Color.A);
    }

    [Fact]
    public void AFixedEmotionStaysUprightUnderATurningParent()
    {
        using var host = GameHost.New();
        var player = new SceneObject("player");
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var e = Emotion();
        e.Object.SetParent(player);
        host.Step();
        // For unit quaternions this dot product is the cosine of half the angle between them. An
        // icon that turned with its parent by 1 radian would give about 0.88 and fail.
        Assert.True(Quaternion.Dot(Quaternion.Identity, e.Transform.Rotation) > 0.9999f);
    }

    // Score label -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(5, "+5")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(12000, "+12000")]
    public void ScoresShowAPlusOnlyAboveZero(int value, string expected)
    {
        using var host = GameHost.New();
        var text = UI.Create("label", null).Add(new Text());
        // The text is assigned in the initializer, before scores, because setting scores is what
        // writes the label.
        text.Object.Add(new ShooterScoresPopup { text = text }).scores = value;
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void ALabelWaitsItsTimeoutThenFliesToTheTargetAndStopsThere()
    {
        using var host = GameHost.New();
        var label = new SceneObject("label").Add(new ShooterScoresPopup());
        label.Transform.Position = new Vector3(1f, 1f, 0f);
        var target = new Vector3(4f, 7f, 2f);
        Time.TimeScale = 0f;
        label.FlyTo(target, 0.5f, 1f);
        // One frame short of the timeout, so the label must not have moved at all yet.
        host.Step(Frames(0.5f) - 1);
        Assert.Equal(new Vector3(1f, 1f, 0f), label.Transform.Position);
        host.Step(Frames(0.5f));
        // Half way through the flight the expected point is the midpoint, for example x = (1 + 4)
        // / 2 = 2.5. The path is 7 units long and takes one second, so the 0.15 tolerance allows
        // for about 0.02 s of even motion.
        Assert.True(Vector3.Distance(new Vector3(2.5f, 4f, 1f), label.Transform.Position) < 0.15f);
        host.Step(Frames(0.5f) + 1);
        Assert.True(Vector3.Distance(target, label.Transform.Position) < 1e-3f);
        // Extra frames after landing show that the label neither overshoots nor drifts.
        host.Step(30);
        Assert.True(Vector3.Distance(target, label.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// A leave time of 0 removes the label on landing. With a flight of 1 s it lands at 1.1 s and
    /// is checked at 0.55 s and 1.25 s; with no flight it lands at 0.1 s and is checked at 0.05 s
    /// and 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ALabelMadeToGoOnLandingIsGoneOnceItReachesItsTarget(float flytime)
    {
        using var host = GameHost.New();
        var label = new SceneObject("label").Add(new ShooterScoresPopup { leave_after_landing = 0f });
        label.FlyTo(new Vector3(3f, 0f, 0f), 0.1f, flytime);
        host.Step(Frames(0.05f + flytime * 0.5f));
        Assert.True(label.Object.IsAlive);
        host.Step(Frames(flytime * 0.5f + 0.2f));
        Assert.False(label.Object.IsAlive);
    }

    [Fact]
    public void ALabelWithNoFlightTimeLandsOnTheTargetInsteadOfFlyingAway()
    {
        using var host = GameHost.New();
        var label = new SceneObject("label").Add(new ShooterScoresPopup());
        var target = new Vector3(3f, 0f, 0f);
        // A flight time of 0 has no fraction of the way to work out, so the label must jump to the
        // target exactly, hence the comparison without a tolerance.
        label.FlyTo(target, 0.1f, 0f);
        host.Step(Frames(0.2f));
        Assert.Equal(target, label.Transform.Position);
        label.DestroySelf();
        host.Step();
        Assert.False(label.Object.IsAlive);
    }

    /// <summary>
    /// Landing comes at 0.2 s plus the flight, and removal 0.25 s later. The spare two frames on
    /// each side keep rounding from deciding the result, and the stopped time scale shows that this
    /// wait is on real time too.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ALabelToldToLeaveGoesThatLongAfterLandingEvenWithTimeStopped(float flight)
    {
        using var host = GameHost.New();
        var label = new SceneObject("label").Add(new ShooterScoresPopup { leave_after_landing = 0.25f });
        Time.TimeScale = 0f;
        label.FlyTo(new Vector3(3f, 0f, 0f), 0.2f, flight);
        host.Step(Frames(0.2f + flight) + 2);
        Assert.True(label.Object.IsAlive);
        host.Step(Frames(0.25f) + 2);
        Assert.False(label.Object.IsAlive);
    }

    // Bonus holder ------------------------------------------------------------------------------------

    static BonusProcessor Bonus(SceneObject on, int id, List<string> log)
    {
        var b = on.Add(new BonusProcessor { id = id });
        b.on_start = t => log.Add($"start {id} {t?.Name}");
        b.on_update = _ => log.Add($"update {id}");
        b.on_lateupdate = _ => log.Add($"late {id}");
        b.on_drop = _ => log.Add($"drop {id}");
        b.on_destroy = t => log.Add($"destroy {id} {t?.Name}");
        return b;
    }

    [Fact]
    public void ABonusRaisesItsCallbacksOverItsLifeAndDropsOnce()
    {
        using var host = GameHost.New();
        var log = new List<string>();
        var car = new SceneObject("car");
        var b = Bonus(car, 1, log);
        b.Init(car);
        host.Step();
        b.DropBonus();
        b.DropBonus();
        BonusProcessor.DropBonuses(car.Transform);
        Assert.Same(b, car.GetComponent<BonusProcessor>());  // still there until the end of the frame
        host.Step(2);
        // One frame passed between Init and the first drop, hence one update and one late update.
        // The two later drop requests add nothing, and the frames after the drop bring only the
        // destroy line.
        Assert.Equal(["start 1 car", "update 1", "late 1", "drop 1", "destroy 1 car"], log);
        Assert.Null(car.GetComponent<BonusProcessor>());
    }

    [Fact]
    public void BonusesAreFoundAndDroppedByIdOnTheObjectItselfOnly()
    {
        using var host = GameHost.New();
        var log = new List<string>();
        var car = new SceneObject("car");
        var wheel = new SceneObject("wheel", car);
        var first = Bonus(car, 1, log);
        var second = Bonus(car, 3, log);
        var onChild = Bonus(wheel, 3, log);
        Assert.Same(second, BonusProcessor.GetBonus(car.Transform, 3));
        Assert.Same(first, BonusProcessor.GetBonus(car.Transform, 1));
        Assert.Null(BonusProcessor.GetBonus(car.Transform, 2));
        Assert.Null(BonusProcessor.GetBonus(null, 3));
        // Dropping the second bonus first fixes the log order: DropBonuses must then skip it and
        // drop only the first, giving "drop 3", "drop 1". The bonus with the same id on the child
        // stays live, since the search does not go down the hierarchy.
        second.DropBonus();
        Assert.Null(BonusProcessor.GetBonus(car.Transform, 3));  // a dropped bonus no longer counts
        BonusProcessor.DropBonuses(car.Transform);
        host.Step();
        Assert.Equal(["drop 3", "drop 1"], log.Where(l => l.StartsWith("drop")));
        Assert.True(onChild.IsLive);
        Assert.Same(onChild, BonusProcessor.GetBonus(wheel.Transform, 3));
    }

    // Progress bar ------------------------------------------------------------------------------------

    [Fact]
    public void AProgressBarFillsTitlesAndShowsOrHides()
    {
        using var host = GameHost.New();
        var o = UI.Create("bar", null);
        var img = UI.Create("fill", o).Add(new Image { Fill = ImageFill.Horizontal });
        var title = UI.Create("title", o).Add(new Text());
        var bar = o.Add(new ProgressBar { img = img, title = title });
        var heard = new List<float>();
        bar.onUpdate.Add(heard.Add);
        bar.SetProgress(0.25f);
        bar.SetTitle("Loading");
        Assert.Equal(0.25f, img.FillAmount);
        // Each SetProgress call passes its value to the listeners once, besides filling the image.
        Assert.Equal([0.25f], heard);
        Assert.Equal("Loading", title.Value);
        bar.Hide();
        Assert.False(o.ActiveSelf);
        bar.Show();
        Assert.True(o.ActiveSelf);
    }

    // Editor lists ------------------------------------------------------------------------------------

    [Fact]
    public void IconsAreLookedUpByPictureNameInTheFirstListWithTheDefaultForAnUnknownName()
    {
        using var host = GameHost.New();
        Sprite cat = Pic("cat"), dog = Pic("dog"), none = Pic("none");
        // The null entry and the entry without a picture come before the good ones, so a lookup
        // has to step over both to reach "dog".
        var first = new ListIcons { default_sprite = none, icons = [null, new() { sprite = null }, new() { sprite = cat }, new() { sprite = dog }] };
        // Created only for what its constructor does: a second list must not take the place of the
        // first as the global one.
        _ = new ListIcons { default_sprite = Pic("other") };
        Assert.Same(first, ListIcons.global_icons);
        Assert.Same(dog, ListIcons.FindIcon("dog"));
        Assert.Same(none, ListIcons.FindIcon("horse"));
        Assert.Same(none, ListIcons.FindIcon(null));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void WithoutAnIconListTheLookupLogsAndGivesNone()
    {
        using var host = GameHost.New();
        // Relies on global_icons being empty when a test starts. A list left in that static by
        // another test would answer here and hide the log message.
        Assert.Null(ListIcons.FindIcon("cat"));
        Assert.True(host.LogCapture.Contains("ListIcons not found!"));
        var set = new ListIcons { default_sprite = Pic("d") };
        ListIcons.global_icons = set;
        Assert.Same(set.default_sprite, ListIcons.FindIcon("cat"));
    }

    /// <summary>
    /// The rows fit (player colour + offset) modulo 4: 1 + 2 gives 3, and 3 + 3 gives 6, which
    /// wraps to 2. A count of -1 stands for a null array and an expected -1 for the default
    /// material.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 0)]
    [InlineData(1, 2, 4, 3)]
    [InlineData(3, 3, 4, 2)]
    [InlineData(1, 2, 2, -1)]   // colour 3 is past a short list: the default
    [InlineData(0, 1, -1, -1)]  // no list at all
    public void SeatMaterialsFollowTheColourTable(int playerColour, int offset, int count, int expected)
    {
        using var host = GameHost.New();
        PlayerData.player_colour.value = playerColour;
        var mats = count < 0 ? null : Enumerable.Range(0, count).Select(i => new Material("m" + i)).ToArray();
        var list = new ListMaterials { default_material = new Material("default"), materials = mats };
        Assert.Equal(expected < 0 ? "default" : "m" + expected, list.GetMaterial(offset)!.Name);
    }

    /// <summary>
    /// Only the exact lower-case names pick gold, freeplay or crystal. Everything else, including
    /// "Gold", an empty name and null, falls back to HP, so a misspelt reward still gives
    /// something.
    /// </summary>
    [Theory]
    [InlineData("gold", RewardsList.RewardType.GOLD, "g")]
    [InlineData("freeplay", RewardsList.RewardType.FREEPLAY, "f")]
    [InlineData("crystal", RewardsList.RewardType.CRYSTAL, "c")]
    [InlineData("hp", RewardsList.RewardType.HP, "h")]
    [InlineData("HP", RewardsList.RewardType.HP, "h")]
    [InlineData("Gold", RewardsList.RewardType.HP, "h")]
    [InlineData("", RewardsList.RewardType.HP, "h")]
    [InlineData(null, RewardsList.RewardType.HP, "h")]
    public void RewardNamesMapToTheirKindAndIcon(string? name, RewardsList.RewardType type, string icon)
    {
        var list = new RewardsList { icon_gold = Pic("g"), icon_hp = Pic("h"), icon_bonus_freeplay = Pic("f"), icon_crystal = Pic("c") };
        Assert.Equal(type, RewardsList.GetRewardType(name));
        Assert.Equal(icon, list.GetIcon(name)!.Name);
    }

    [Theory]
    [InlineData("gold", 5, 0, 0)]
    [InlineData("hp", 0, 5, 0)]
    [InlineData("whatever", 0, 5, 0)]
    [InlineData("crystal", 0, 0, 5)]
    [InlineData("freeplay", 0, 0, 0)]
    public void ReceivingARewardChangesOnlyItsStoredValue(string name, int gold, int hp, int crystals)
    {
        using var host = GameHost.New();
        // Starting all three at 10 makes an unchanged value as visible as a raised one. The checks
        // read the settings store and not the properties, so a reward must also have been written
        // through. Freeplay touches none of the three.
        PlayerData.gold.value = 10;
        PlayerData.league_hp.value = 10;
        PlayerData.crystals.value = 10;
        new RewardsList().RecieveReward(name, 5);
        Assert.Equal(10 + gold, host.Settings.GetInt("player_gold", 0));
        Assert.Equal(10 + hp, host.Settings.GetInt("league_hp", 0));
        Assert.Equal(10 + crystals, host.Settings.GetInt("player_crystals", 0));
    }
}
