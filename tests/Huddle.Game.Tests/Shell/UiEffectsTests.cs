/*
 * Checks the shell's visual effects one at a time: colour and size swings, fades, flashes, the
 * button shine, particle bursts and frame animation. Each test creates a headless host first,
 * attaches an effect to a bare object, steps a number of frames worked out from seconds, and
 * compares the colour, scale, position or active state with the value expected at that moment.
 * Small builders make the stripe, the button group and the effects for the pause test. Many step
 * counts stop just before or just after a change, so altering an effect's timing means working
 * them out again.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Shell;

public class UiEffectsTests
{
    const float Frame = HeadlessHost.FrameSeconds;

    /// <summary>
    /// Rounds to the nearest frame, because a quotient such as 17.9999 would lose a frame if cut
    /// off. At 60 frames a second 1.1 s gives 66.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);

    /// <summary>
    /// Compares channel by channel with a margin, since a frame rarely falls on the exact moment an
    /// expected colour belongs to. Tests that need the exact colour use Assert.Equal instead.
    /// </summary>
    static void AssertColour(Color expected, Color actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The painter draws nothing; the tests tell sprites apart by name or position in the list.
    /// </summary>
    static Sprite Pic(string name) => new(name, 4, 4, _ => { });

    /// <summary>
    /// Stands in for a particle effect and counts its starts, so a burst played twice shows up as
    /// 2.
    /// </summary>
    sealed class CountingEffect : IPlayableEffect
    {
        public int plays;
        public void Play() => plays++;
    }

    // Ping-pong family ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 0f, false, 1f, 0f, 0f)]             // from the "from" colour (red)
    [InlineData(true, 1.5707964f, false, 1f, 1f, 1f)]      // custom phase π/2: the "to" colour (white)
    [InlineData(false, 0f, true, 0f, 0f, 1f)]              // start colour read from the graphic (blue)
    public void BounceColorsStartsWhereItsPhaseSays(bool custom, float customStart, bool fromRenderer, float r, float g, float b)
    {
        using var host = GameHost.New();
        var img = UI.Create("img", null).Add(new Image { Color = Color.Blue });
        img.Object.Add(new BounceColors { useCustomStartTime = custom, customStartTime = customStart, get_start_colour_from_renderer = fromRenderer });
        // One frame has passed when the colour is read. The swing is a sine and almost flat at
        // either end, so that frame moves the colour far less than the 0.01 margin.
        host.Step();
        AssertColour(new Color(r, g, b), img.Color);
    }

    [Fact]
    public void BounceColorsCyclesOnceEveryTwoPiSecondsAndResetsToFrom()
    {
        using var host = GameHost.New();
        var img = UI.Create("img", null).Add(new Image());
        var bc = img.Object.Add(new BounceColors { clr_from = Color.Black, clr_to = Color.White, speed = 2f });
        // At speed 2 a full cycle lasts π seconds instead of 2π, so π/2 s leads from black to
        // white and the same again leads back.
        host.Step(Frames(MathF.PI / 2f));  // half a cycle at speed 2
        AssertColour(Color.White, img.Color);
        host.Step(Frames(MathF.PI / 2f));
        AssertColour(Color.Black, img.Color);
        host.Step(Frames(MathF.PI / 4f));
        // Half way, the colour changes fastest, by about 0.017 a frame here, hence the wider
        // margin.
        AssertColour(new Color(0.5f, 0.5f, 0.5f), img.Color, 0.02f);
        bc.ResetToDefaults();
        // Read without another step: the reset has to set the colour itself, not leave it to the
        // next update.
        AssertColour(Color.Black, img.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisablingTheColourPingPongsRevertsToTheToColourOnlyWhenAsked(bool revert)
    {
        using var host = GameHost.New();
        var img = UI.Create("img", null).Add(new Image());
        var bc = img.Object.Add(new BounceColors { clr_from = Color.Black, clr_to = Color.Green, revert_colors_on_disable = revert });
        var mr = new SceneObject("mesh").Add(new MeshRenderer());
        var bm = mr.Object.Add(new BounceMaterialColour { clr_from = Color.Black, clr_to = Color.Green, revert_colors_on_disable = revert });
        host.Step(10);
        // Taken while both swings are still near black, so a revert to green cannot be mistaken
        // for the colour they already had.
        var before = img.Color;
        var beforeMaterial = mr.Material.Color;
        bc.Enabled = false;
        bm.Enabled = false;
        // No frame runs between disabling and reading, so the revert has to happen as part of
        // being disabled.
        AssertColour(revert ? Color.Green : before, img.Color);
        AssertColour(revert ? Color.Green : beforeMaterial, mr.Material.Color);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]  // past the end: nothing touched, one log line
    public void BounceMaterialColourPicksTheMaterialByIndex(int index, int touched)
    {
        using var host = GameHost.New();
        var mats = new[] { new Material("a", Color.Blue), new Material("b", Color.Blue) };
        var mr = new SceneObject("mesh").Add(new MeshRenderer { Materials = mats });
        // Neither material has "_Tint" at first, so finding the property afterwards tells which
        // one the effect wrote to. Index -1 falls back to the first material.
        mr.Object.Add(new BounceMaterialColour { material_index = index, colour_property = "_Tint" });
        host.Step(5);
        for (int i = 0; i < mats.Length; i++)
            Assert.Equal(i == touched, mats[i].HasProperty("_Tint"));
        // Five frames have run, so a count of 1 also shows that the bad index is reported once and
        // not every frame.
        Assert.Equal(touched < 0 ? 1 : 0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void BounceSizeWithMaxTimeStopsAndKeepsTheScaleOfThatMoment()
    {
        using var host = GameHost.New();
        var o = new SceneObject("o");
        var bs = o.Add(new BounceSize { max_time = 1f, speed = 1f });
        // The swing's phase starts at -π/2, where the sine is lowest, and max_time is measured on
        // that phase. Reaching 1 therefore takes 1 + π/2, about 2.57 s. The steps below check two
        // frames before that moment and two after.
        float stop = 1f + MathF.PI / 2f;
        host.Step(Frames(stop) - 2);
        Assert.True(bs.Enabled);
        host.Step(4);
        Assert.False(bs.Enabled);
        // sin(1) is about 0.841, which gives a scale of about 1.921. One frame shifts the scale by
        // roughly 0.0045 here, so a match to three decimals needs the value at max_time itself,
        // not at the frame that passed it.
        float expected = 1f + (MathF.Sin(1f) * 0.5f + 0.5f);
        Assert.Equal(expected, o.Transform.LocalScale.X, 3);
        host.Step(30);
        Assert.Equal(expected, o.Transform.LocalScale.Y, 3);
        bs.Enabled = true;  // a new activation starts the swing over from scale_from
        host.Step();
        Assert.Equal(1f, o.Transform.LocalScale.Z, 3);
    }

    // Pause -----------------------------------------------------------------------------------------------

    static Func<object> Build(string kind, bool unscaled)
    {
        // Each case attaches one effect and returns a reader for the value it should move. Readers
        // return boxed value types, so two readings compare by content and not by reference.
        switch (kind)
        {
            case "colors":
            {
                var img = UI.Create("img", null).Add(new Image());
                img.Object.Add(new BounceColors { unscaled_dt = unscaled, clr_from = Color.Black });
                return () => img.Color;
            }
            case "material":
            {
                var mr = new SceneObject("mesh").Add(new MeshRenderer());
                mr.Object.Add(new BounceMaterialColour { unscaled_dt = unscaled });
                return () => mr.Material.Color;
            }
            case "size":
            {
                var bs = new SceneObject("o").Add(new BounceSize { unscaled_dt = unscaled });
                return () => bs.Transform.LocalScale;
            }
            case "frames":
            {
                // Five frames, about 0.083 s, cover at least one change at 0.05 s each but not the
                // whole loop of 0.15 s, so the index cannot have come round to the same picture.
                var anim = UI.Create("img", null).Add(new ImgFrameAnimation { frames = [Pic("a"), Pic("b"), Pic("c")], speed = 0.05f, unscaled_time = unscaled });
                return () => anim.cur_frame;
            }
            case "flash":
            {
                var target = new SceneObject("target");
                var f = new SceneObject("flash").Add(new FlashImg { objects = [target] });
                // The first reading starts the flash if it is idle, which puts the start inside
                // the pause. The time is returned with the active state because the target may
                // look the same at both readings.
                return () => { if (f.t < 0f && f.c < 0) f.DoFlash(); return (target.ActiveSelf, f.t); };
            }
            case "hide":
            {
                var img = UI.Create("img", null).Add(new Image());
                var h = img.Object.Add(new SlowlyHideImage());
                // A negative time means no fade is running. Two seconds are long enough for the
                // alpha to be still on its way five frames later.
                return () => { if (h.time < 0f) h.Hide(2f); return img.Color; };
            }
            default:
            {
                var mr = new SceneObject("mesh").Add(new MeshRenderer());
                var fade = mr.Object.Add(new EffectFadeRendererColor());
                // Starts the fade only while it is idle and untouched, so the second reading does
                // not begin it anew.
                return () => { if (fade.time == 0f && !fade.Enabled) fade.Hide(); return mr.Material.Color; };
            }
        }
    }

    [Theory]
    [InlineData("colors", false, false)]
    [InlineData("colors", true, true)]
    [InlineData("material", false, false)]
    [InlineData("material", true, true)]
    [InlineData("size", false, false)]
    [InlineData("size", true, true)]
    [InlineData("frames", false, false)]
    [InlineData("frames", true, true)]
    [InlineData("flash", false, true)]
    [InlineData("hide", false, true)]
    [InlineData("fade", false, true)]
    public void APausedGameFreezesOnlyTheScaledTimeEffects(string kind, bool unscaled, bool moves)
    {
        using var host = GameHost.New();
        var read = Build(kind, unscaled);
        // Lets the effects start at normal speed before the pause. The flash, hide and fade cases
        // ignore the unscaled argument and must move in any case, so each has a single row.
        host.Step(2);
        Time.TimeScale = 0f;
        var before = read();
        host.Step(5);
        Assert.Equal(moves, !Equals(before, read()));
    }

    // Fades and flashes -------------------------------------------------------------------------------

    [Fact]
    public void RendererFadeShowsFromTransparentBlackToTheBaseColourKeepingItsAlpha()
    {
        using var host = GameHost.New();
        var baseColour = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var mr = new SceneObject("mesh").Add(new MeshRenderer { Materials = [new Material("m", baseColour)] });
        // Speed 2 means the whole fade takes half a second.
        var fade = mr.Object.Add(new EffectFadeRendererColor { speed = 2f });
        host.Step();
        Assert.False(fade.Enabled);
        Assert.Equal(baseColour, mr.Material.Color);
        fade.Show();
        host.Step();
        // One frame in, the alpha is about 0.5 × 2 / 60 = 0.017, so the fade really begins at
        // transparent.
        Assert.True(mr.Material.Color.A < 0.02f);
        host.Step(Frames(0.25f) - 1);
        // With the earlier frame this makes 0.25 s, half the fade. All four channels are halved,
        // alpha included: 0.5 becomes 0.25.
        AssertColour(baseColour * 0.5f, mr.Material.Color);
        host.Step(Frames(0.3f));
        // 0.55 s have passed, beyond the end, and the comparison is exact: the last frame must set
        // the base colour itself and not a blend close to it.
        Assert.Equal(baseColour, mr.Material.Color);
        Assert.False(fade.Enabled);
        fade.Hide();
        host.Step(Frames(0.6f));
        Assert.Equal(Color.Clear, mr.Material.Color);
    }

    [Fact]
    public void RendererFadeCanHideOnStartupAndAShowBeforeTheFirstFrameIsNotCancelled()
    {
        using var host = GameHost.New();
        var mr = new SceneObject("mesh").Add(new MeshRenderer { Materials = [new Material("m", Color.Green)] });
        var fade = mr.Object.Add(new EffectFadeRendererColor { hide_on_startup = true });
        // Called before any frame has run, so the startup hiding is still to come. If that won
        // over the show, the colour would stay clear instead of ending green.
        fade.Show();
        Assert.Equal(Color.Clear, mr.Material.Color);
        host.Step(Frames(1.1f));
        Assert.Equal(Color.Green, mr.Material.Color);
        Assert.False(fade.Enabled);
    }

    /// <summary>
    /// Steps first and then samples, so entry 0 is the state after the first frame and entry n the
    /// state after n + 1 frames.
    /// </summary>
    static List<bool> Record(HeadlessHost host, SceneObject target, int frames)
    {
        var shown = new List<bool>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            shown.Add(target.ActiveSelf);
        }
        return shown;
    }

    /// <summary>
    /// Counts the entries where the target is hidden and was not hidden just before; a list that
    /// begins hidden counts that stretch too. Hidden, hidden, shown, hidden, shown gives 2.
    /// </summary>
    static int HiddenRuns(List<bool> shown) => shown.Where((s, i) => !s && (i == 0 || shown[i - 1])).Count();

    [Fact]
    public void FlashImgBlinksItsCountAndEndsShownAndARestartCountsAgain()
    {
        using var host = GameHost.New();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // The empty slot between the two objects has to be skipped, or b would not end up shown.
        var flash = new SceneObject("flash").Add(new FlashImg { objects = [a, null, b] });
        host.Step();
        flash.DoFlash();
        // Three blinks of 0.2 s take 0.6 s, each hidden first and then shown, so 0.7 s covers the
        // whole flash and a little rest.
        var shown = Record(host, a, Frames(0.7f));
        Assert.Equal(3, HiddenRuns(shown));
        Assert.False(shown[0]);
        Assert.True(shown[Frames(0.6f)]);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        flash.DoFlash();
        var first = Record(host, a, Frames(0.3f));
        flash.DoFlash();  // while hidden in the second blink: this one runs three whole blinks more
        var rest = Record(host, a, Frames(0.7f));
        Assert.Equal(2, HiddenRuns(first));
        Assert.Equal(3, HiddenRuns(rest));
        // The restart came at 0.3 s, so this sample is 0.75 s after the first call, past that
        // flash's end at 0.6 s. Hidden here means the third blink of the new count.
        Assert.False(rest[Frames(0.45f)]);  // the first flash would have ended by now
        Assert.True(rest[Frames(0.65f)]);
        Assert.True(rest[^1]);
    }

    [Fact]
    public void FlashTextActivatesItsObjectPulsesAndEndsInTheNormalColour()
    {
        using var host = GameHost.New();
        var text = UI.Create("t", null).Add(new Text());
        var ft = text.Object.Add(new FlashText { text = text, clr_normal = Color.White, clr_highlighted = Color.Red, flash_time = 1f });
        // Object off and game paused: DoFlash must switch the object on, or no update would run,
        // and the pulse must follow real time.
        text.Object.SetActive(false);
        Time.TimeScale = 0f;
        ft.DoFlash();
        Assert.True(text.Object.ActiveSelf);
        var seen = new HashSet<Color>();
        for (int i = 0; i < Frames(0.9f); i++)
        {
            host.Step();
            seen.Add(text.Color);
        }
        // A plain switch between the two colours would give two values; more than ten show a
        // gradual pulse.
        Assert.True(seen.Count > 10);
        host.Step(Frames(0.2f));
        Assert.Equal(Color.White, text.Color);
    }

    [Fact]
    public void BlinkImagesGlowsOnceEveryPeriod()
    {
        using var host = GameHost.New();
        var img = UI.Create("img", null).Add(new Image { Color = Color.Blue });
        img.Object.Add(new BlinkImages { image = img, period = 1f, flash = 0.5f, clr_highlighted = Color.White });
        host.Step(Frames(0.9f));
        Assert.Equal(Color.Blue, img.Color);
        // 1.25 s in all, which is 0.25 s into a glow that runs from 1 s to 1.5 s.
        host.Step(Frames(0.35f));  // a quarter of the way into the glow: at its peak
        AssertColour(Color.White, img.Color, 0.05f);
        host.Step(Frames(0.3f));
        Assert.Equal(Color.Blue, img.Color);
        host.Step(Frames(1.1f));  // the next period counts from the end of the glow
        // 2.65 s in all. Counted from the end of the glow at 1.5 s, the next one starts at 2.5 s
        // and is under way. Counted from its start at 1 s, it would have run from 2 s to 2.5 s and
        // the image would be blue again.
        Assert.NotEqual(Color.Blue, img.Color);
    }

    [Theory]
    [InlineData(true, 1f, 0.5f, 0f)]
    [InlineData(false, 1f, 0.5f, 1f)]
    [InlineData(true, 0f, 0f, 0f)]    // no duration: at once
    [InlineData(true, -1f, 0f, 0f)]   // a negative one must not run the fade backwards
    public void SlowlyHideImageFadesAndHoldsTheEndAlpha(bool isHide, float duration, float halfway, float end)
    {
        using var host = GameHost.New();
        var img = UI.Create("img", null).Add(new Image { Color = new Color(0.3f, 0.6f, 0.9f) });
        var h = img.Object.Add(new SlowlyHideImage { is_hide = isHide });
        host.Step();
        h.Hide(duration);
        host.Step(Frames(0.5f));
        // A one-second fade is half done here in both directions, while a duration of zero or less
        // has already reached its end value.
        Assert.Equal(halfway, img.Color.A, 2);
        host.Step(Frames(1f));
        Assert.Equal(end, img.Color.A, 4);
        Assert.Equal(0.6f, img.Color.G);
        // Sets the alpha from outside after the fade is over; the effect must put its end value
        // back in the next frame, without touching the other channels.
        img.Color = img.Color.WithAlpha(0.7f);
        host.Step();
        Assert.Equal(end, img.Color.A, 4);
    }

    // Button shine ------------------------------------------------------------------------------------

    static SceneObject Stripe()
    {
        var o = UI.Create("stripe", null, new Vector2(200f, 40f));
        // Equal minimum and maximum idle times leave no room for chance, so the crossing always
        // starts after half a second.
        o.Add(new BlinkButtonEffectImage { idle_time_min = 0.5f, idle_time_max = 0.5f, work_time = 1f, self_width = 200f });
        return o;
    }

    [Theory]
    [InlineData(0f, 120f, true)]
    [InlineData(80f, 80f, false)]
    public void ButtonShineClipsToTheButtonAndTakesItsWidth(float width, float expected, bool logged)
    {
        using var host = GameHost.New();
        var button = UI.Create("button", null, new Vector2(120f, 40f));
        UI.Create("label", button, new Vector2(60f, 20f));
        var shine = button.Add(new BlinkButtonEffect { blink_effect = new Template("stripe", Stripe), width = width });
        host.Step();
        Assert.NotNull(button.GetComponent<Mask>());
        Assert.NotNull(shine.effect);
        Assert.Equal(button, shine.effect!.Object.Parent);
        // A width of 0 means that the button's own 120 is measured and logged; a given width such
        // as 80 is passed on to the stripe as it is, without a log line.
        Assert.Equal(expected, shine.effect.width);
        Assert.Equal(logged, host.LogCapture.Contains("Button width: 120"));
    }

    [Fact]
    public void TheStripeRestsThenCrossesInItsWorkTime()
    {
        using var host = GameHost.New();
        var button = UI.Create("button", null, new Vector2(100f, 40f));
        var shine = button.Add(new BlinkButtonEffect { blink_effect = new Template("stripe", Stripe), width = 100f });
        host.Step();
        var rt = shine.effect!.Object.Rect();
        Assert.Equal(-200f, rt.AnchoredPosition.X);
        host.Step(Frames(0.45f));
        // 28 frames, about 0.47 s, have run, so the half second of rest is not over and the stripe
        // has not moved.
        Assert.Equal(-200f, rt.AnchoredPosition.X);
        // Brings the total to 60 frames: 1 + 27 + 32. That is half a second of rest and half of
        // the one-second crossing.
        host.Step(Frames(1f) - Frames(0.45f) - 1);  // half way through the crossing, one second in
        Assert.InRange(rt.AnchoredPosition.X, 45f, 55f);
        host.Step(Frames(0.55f));
        float end = rt.AnchoredPosition.X;
        Assert.InRange(end, 195f, 210f);  // its left edge past the button's right edge
        host.Step(Frames(0.4f));  // resting again
        // 1.95 s in all. The crossing ended at 1.5 s and the next one is due at 2 s, so the
        // position must be exactly the same.
        Assert.Equal(end, rt.AnchoredPosition.X);
    }

    // Particle group ----------------------------------------------------------------------------------

    static (ButtonEffectGradient group, List<CountingEffect> plays) Group(params Vector2[] positions)
    {
        // Makes one button for each position, and none when called without arguments. The counters
        // are added as the template builds its copies, so the returned list fills only once the
        // host has stepped.
        var root = UI.Create("buttons", null, new Vector2(400f, 400f));
        foreach (var p in positions) UI.Create("b", root, new Vector2(20f, 20f), p).Add(new Button());
        var plays = new List<CountingEffect>();
        var template = new Template("burst", () =>
        {
            var o = new SceneObject("burst");
            var fx = new CountingEffect();
            plays.Add(fx);
            o.Add(new ButtonEffect { ps = fx });
            return o;
        });
        var group = root.Add(new ButtonEffectGradient { effect_template = template });
        return (group, plays);
    }

    [Fact]
    public void AGroupWithoutButtonsLogsAndMakesNothing()
    {
        using var host = GameHost.New();
        var (group, plays) = Group();
        host.Step();
        Assert.True(host.LogCapture.Contains("No buttons found"));
        Assert.Empty(plays);
        group.DoSnake();
        group.DoWaveLeftTop();
        host.Step(5);
        // Still the one error from the start: asking an empty group for a snake or a wave must
        // neither fail nor log again.
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void EveryButtonGetsABurstAndTheSnakePlaysThemAFifthOfASecondApart()
    {
        using var host = GameHost.New();
        var (group, plays) = Group(new(-100f, 50f), new(0f, 0f), new(100f, -50f));
        host.Step();
        Assert.Equal(3, group.effects.Length);
        Assert.All(group.effects, e => Assert.Equal(Vector3.Zero, e.Transform.LocalPosition));
        // The corners are taken axis by axis, so they need not be the place of a button: the
        // lowest x comes from the first button and the lowest y from the third.
        Assert.Equal(new Vector3(-100f, -50f, 0f), group.min);
        Assert.Equal(new Vector3(100f, 50f, 0f), group.max);
        Time.TimeScale = 0f;  // real time: runs while paused
        group.DoSnake();
        // No frame has run yet, so the first burst plays inside the DoSnake call. The others are
        // due at 0.2 s and 0.4 s, and the checks fall at 0.25 s and 0.45 s.
        Assert.Equal([1, 0, 0], plays.Select(p => p.plays));
        host.Step(Frames(0.25f));
        Assert.Equal([1, 1, 0], plays.Select(p => p.plays));
        host.Step(Frames(0.2f));
        Assert.Equal([1, 1, 1], plays.Select(p => p.plays));
        Assert.All(group.effects, e => Assert.True(e.played));
    }

    [Fact]
    public void TheWavePlaysEachBurstOnceInTwentyOneSteps()
    {
        using var host = GameHost.New();
        var (group, plays) = Group(new(-100f, 100f), new(0f, 0f), new(100f, -100f));
        host.Step();
        group.DoWaveLeftTop();
        host.Step(Frames(3f));
        // The wave logs one line starting with "P: " for each step, which makes the log its step
        // counter. A burst it has already passed must not play again in the later steps.
        Assert.Equal(21, host.LogCapture.Messages().Count(m => m.StartsWith("P: ")));
        Assert.All(plays, p => Assert.Equal(1, p.plays));
    }

    [Fact]
    public void AWaveOverButtonsInOneSpotEnds()
    {
        using var host = GameHost.New();
        // With both buttons in one place the group's min and max are equal and the wave has no
        // distance to cross. It must still play both bursts and stop after a single step.
        var (group, plays) = Group(new(10f, 10f), new(10f, 10f));
        host.Step();
        group.DoWaveLeftTop();
        host.Step(Frames(2f));
        Assert.Equal(1, host.LogCapture.Messages().Count(m => m.StartsWith("P: ")));
        Assert.All(plays, p => Assert.Equal(1, p.plays));
    }

    // Frame animation ---------------------------------------------------------------------------------

    [Fact]
    public void FrameAnimationLoopsThroughItsFrames()
    {
        using var host = GameHost.New();
        Sprite a = Pic("a"), b = Pic("b"), c = Pic("c");
        var img = UI.Create("img", null).Add(new Image());
        img.Object.Add(new ImgFrameAnimation { frames = [a, b, c], speed = 0.25f });
        var seen = new List<string>();
        for (int i = 0; i < Frames(1.1f); i++)
        {
            host.Step();
            var name = img.Sprite!.Name;
            // Notes a name only when it differs from the last one, so the list holds the changes
            // and not the frames.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }
        // The first change comes at once, so the list opens with "b". With 0.25 s for each
        // picture, 1.1 s has room for four more changes.
        Assert.Equal(["b", "c", "a", "b", "c"], seen);
    }

    [Fact]
    public void FrameAnimationWithoutFramesLogsInsteadOfFailing()
    {
        using var host = GameHost.New();
        var img = UI.Create("img", null).Add(new Image());
        img.Object.Add(new ImgFrameAnimation());
        host.Step(3);
        // Three frames but one error: the empty list is reported once, and the image is left
        // without a sprite.
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
        Assert.Null(img.Sprite);
    }
}
