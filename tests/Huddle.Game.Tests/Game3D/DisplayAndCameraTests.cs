/*
 * Checks what is shown over time: the emotion icon, the health bar, the dance number given to an
 * animator, the camera shake and the following camera. The host runs 60 frames a second, so frame
 * counts stand for seconds, and tolerances absorb about a frame of drift. Setting Time.TimeScale
 * to 0 tells real time from game time: the emotion runs on, while the bar's fade and the follower
 * stand still. Game3DScene.ShakeCamera reaches the shake in the scene without being handed a
 * reference to it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class DisplayAndCameraTests
{
    static readonly Sprite Pic = new("pic", 2, 2, _ => { });

    /// <summary>
    /// The happy set holds a single picture, so the choice is certain, and the angry set stays
    /// empty for the case with nothing to show.
    /// </summary>
    static CharacterEmotion Emotion(out ShapeRenderer icon)
    {
        var o = new SceneObject("Emotion");
        icon = o.Add(new ShapeRenderer { Kind = ShapeKind.Sprite });
        return o.Add(new CharacterEmotion { icon = icon, emotions_happy = new ListEmotions { icons = [Pic] }, emotions_angry = new ListEmotions() });
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AnEmotionFadesInHoldsAndFadesOutOnRealTime(float timeScale)
    {
        using var host = GameHost.New();
        var e = Emotion(out var icon);
        Time.TimeScale = timeScale;
        e.SetIconHappy();
        Assert.Same(Pic, icon.Sprite);
        Assert.Equal(0f, icon.Color.A);
        (int frames, float alpha)[] marks = [(30, 0.5f), (60, 1f), (180, 1f), (210, 0.5f), (240, 0f)];
        int done = 0;
        foreach (var (frames, alpha) in marks)
        {
            // The marks count frames from SetIconHappy, so only the difference is stepped. Alpha
            // rises during the first second, holds for two and falls during the fourth.
            host.Step(frames - done);
            done = frames;
            Assert.Equal(alpha, icon.Color.A, 0.03f);
        }
        host.Step();
        Assert.True(e.no_emotion);
    }

    [Fact]
    public void NoPictureHidesAtOnceAndAnEmptySetShowsNothing()
    {
        using var host = GameHost.New();
        var e = Emotion(out var icon);
        e.SetIconHappy();
        // Ninety frames land in the hold at full alpha, so the zero checked next, before any step,
        // is a cut and not a fade.
        host.Step(90);
        e.SetIcon(null);
        Assert.Equal(0f, icon.Color.A);
        host.Step(10);
        Assert.Equal(0f, icon.Color.A);
        e.SetIconAngry();
        Assert.True(e.no_emotion);
        host.Step(60);
        Assert.Equal(0f, icon.Color.A);
    }

    [Fact]
    public void TheHpBarShowsOnAChangeAndFadesOnGameTime()
    {
        using var host = GameHost.New();
        var head = new SceneObject("Head");
        // The head is turned so that a bar merely following its parent would fail the facing check
        // below.
        head.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var o = new SceneObject("Bar", head);
        var frame = o.Add(new ShapeRenderer { Color = Color.White.WithAlpha(0f) });
        var fill = new SceneObject("Fill", o);
        var bar = o.Add(new CharacterHPBar { renderers = [frame], hp_fill = fill.Transform });

        // The fill is scaled and also shifted towards negative X, while the false flag leaves the
        // frame transparent although the value is new.
        bar.SetHP(0.25f, false);
        Assert.Equal(new Vector3(0.25f, 1, 1), fill.Transform.LocalScale);
        Assert.Equal(-0.00375f, fill.Transform.LocalPosition.X, 1e-6f);
        Assert.Equal(0f, frame.Color.A);

        // The value is the same as before, so it is the flag that shows the bar, not a difference
        // in health.
        bar.SetHP(0.25f, true);
        Assert.Equal(1f, frame.Color.A);
        // Shown, it faces the camera whatever its head does.
        host.Step();
        // The absolute value accepts both q and -q, which are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, o.Transform.Rotation)) > 0.9999f);
        // With the step above this makes 120 frames, two seconds at full alpha. The 60 frames at
        // time scale 0 add nothing, and then the fade takes one second, so 30 frames reach 0.5.
        host.Step(119);
        Assert.Equal(1f, frame.Color.A, 0.02f);
        Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(1f, frame.Color.A, 0.02f);
        Time.TimeScale = 1f;
        host.Step(30);
        Assert.Equal(0.5f, frame.Color.A, 0.03f);
        host.Step(40);
        Assert.Equal(0f, frame.Color.A);
    }

    [Fact]
    public void TheDanceFollowsOneSeatAtATime()
    {
        using var host = GameHost.New();
        var c = CharacterKit.Shared.Spawn(0);
        var dance = c.GetComponent<CharacterSetDanceParams>()!;
        dance.SetColorOffset(3);
        // After SetColorOffset(3) the animator follows seat 3 as soon as its value is written,
        // without a step. The later write to seat 0 must not reach it.
        PlayerData.GetPlayerData(3).player_dance_id.value = "spin";
        Assert.Equal(2, c.animator!.GetInteger("win_dance_id"));
        PlayerData.GetPlayerData(0).player_dance_id.value = "twist";
        Assert.Equal(2, c.animator.GetInteger("win_dance_id"));
    }

    static (CameraShake shake, Transform cam) Shaker(float wave, float timeout = 1f)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = new Vector3(0, 5, -10);
        return (o.Add(new CameraShake { waveMultiplier = wave, timeout = timeout }), o.Transform);
    }

    [Fact]
    public void AShakeEasesBackToRestWithinItsTime()
    {
        using var host = GameHost.New();
        var (shake, cam) = Shaker(0f);
        var rest = cam.Position;
        Game3DScene.ShakeCamera(new Vector3(1, 0, 0));
        host.Step();
        // Without a wave the offset shrinks linearly over the timeout of 1 s, losing 1/60 with
        // each frame.
        Assert.Equal(1f - 1f / 60f, cam.Position.X, 1e-3f);
        host.Step(29);
        Assert.Equal(0.5f, cam.Position.X, 1e-3f);
        host.Step(30);
        Assert.True(Vector3.Distance(rest, cam.Position) < 1e-4f);
        // The step that runs the time out puts the camera back exactly.
        host.Step();
        Assert.Equal(rest, cam.Position);
        Assert.True(shake.time < 0f);
    }

    [Fact]
    public void AWavyShakeSwingsThroughRestAndASecondShakeRestarts()
    {
        using var host = GameHost.New();
        var (shake, cam) = Shaker(2f);
        var rest = cam.Position;
        shake.DoShake(new Vector3(1, 0, 0));
        int crossings = 0;
        // The shake starts on the positive side. Offsets of exactly zero are skipped, so landing
        // on rest does not count as a crossing by itself.
        float last = 1f;
        // Sixty frames use up the second, and one more runs the time out and restores the rest
        // position.
        for (int i = 0; i < 61; i++)
        {
            host.Step();
            float x = cam.Position.X - rest.X;
            if (MathF.Sign(x) != MathF.Sign(last) && x != 0f) crossings++;
            if (x != 0f) last = x;
        }
        Assert.Equal(2, crossings);
        Assert.Equal(rest, cam.Position);

        shake.DoShake(new Vector3(0, 1, 0));
        host.Step(30);
        // A new shake sets the time back to the full second instead of adding to the half left
        // over. Rest stays the first position, even though this shake began before the last one
        // ended.
        shake.DoShake(new Vector3(0, 0, 2));
        Assert.Equal(1f, shake.time);
        shake.StopShaking();
        Assert.Equal(rest, cam.Position);
    }

    [Fact]
    public void TheFollowerTurnsAtMostItsRateAndStandsStillWhilePaused()
    {
        using var host = GameHost.New();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(2, 0, 3);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        var rig = new SceneObject("Rig");
        rig.Transform.EulerAngles = new Vector3(30, 0, 0);
        // At 1 degree a second, 60 frames turn the rig about 1 of the 90 degrees it lacks. Its
        // tilt of 30 stays, and the offset is turned by the rig's own yaw, not the target's.
        var follow = rig.Add(new CameraFollow3D { target = target.Transform, offset = new Vector3(0, 4, -6), rotation_speed = 1f });
        host.Step(60);
        float yaw = rig.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 0.95f, 1.05f);
        Assert.Equal(30f, rig.Transform.EulerAngles.X, 0.01f);
        var expected = target.Transform.Position + Vector3.Transform(new Vector3(0, 4, -6), Rotation.Euler(0, yaw, 0));
        Assert.True(Vector3.Distance(expected, rig.Transform.Position) < 1e-3f);

        Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(yaw, rig.Transform.EulerAngles.Y, 1e-3f);

        follow.OverwritePosX(-7f);
        Time.TimeScale = 1f;
        host.Step();
        Assert.Equal(-7f, rig.Transform.Position.X, 1e-4f);
        // The reset jumps to the full 90 degrees regardless of the rate and drops the overwritten
        // X. The offset (0, 4, -6) becomes (-6, 4, 0), which puts the rig at (-4, 4, 3).
        follow.ResetCamera();
        Assert.Equal(90f, rig.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(target.Transform.Position + new Vector3(-6, 4, 0), rig.Transform.Position, new Vec3Near());
    }

    sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
