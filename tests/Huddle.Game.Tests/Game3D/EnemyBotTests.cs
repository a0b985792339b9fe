/*
 * Runs an Island3DBot and the battle music in a headless host and checks them after a set number
 * of steps. The helpers build a bot with a body and collider, and a minimal player for it to chase
 * or hurt. One long test takes a bot through waking, fighting, freezing, death and removal, and
 * its steps depend on that order. The bot also drives the music's counter, which rises when it
 * wakes and falls once it is gone.
 */
using System.Numerics;
using Huddle.Engine;
using Xunit;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class EnemyBotTests
{
    /// <summary>
    /// Passes hits straight to TakeHit, so a bot's attack shows up directly as lost health.
    /// </summary>
    sealed class Seat : CharacterController
    {
        public override void OnHit(float damage, int enemy_id) => TakeHit(damage, enemy_id);
    }

    /// <summary>
    /// A positive start_timeout also sets the "Idle" animation, giving a bot that must wake first;
    /// the default of -1 leaves the animation empty and the bot acts at once.
    /// </summary>
    static Island3DBot Bot(Vector3 at, WeaponParams wpn, float start_timeout = -1f)
    {
        var o = new SceneObject("Bot");
        o.Transform.Position = at;
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z });
        var col = o.Add(new CapsuleCollider3D { Radius = 1f, Height = 4f, Center = new Vector3(0, 2, 0) });
        return o.Add(new Island3DBot { rb = rb, rb_collider = col, default_weapon = wpn, ai_skip_max = 1, default_animation = start_timeout > 0 ? "Idle" : "", start_timeout = start_timeout });
    }

    static Seat Player(Vector3 at)
    {
        var o = new SceneObject("Seat");
        o.Transform.Position = at;
        return o.Add(new Seat { player_id = 0 });
    }

    /// <summary>
    /// Each weapon type is tried on both sides of its stopping distance, with a weapon range of 40
    /// throughout, so range alone cannot explain the halt.
    /// </summary>
    [Theory]
    [InlineData(0, 30f, true)]
    [InlineData(0, 10f, false)]   // a melee bot stops at 11
    [InlineData(1, 25f, true)]
    [InlineData(1, 19f, false)]   // a ranged one at 20
    public void ChasingBotStopsAtItsWeaponsDistance(int type, float dist, bool moving)
    {
        using var host = GameHost.New();
        var graph = new SceneObject("Graph").Add(new Waypoints3D { generate_mesh = true, nodes = [Vector3.Zero, new Vector3(0, 0, 60)] });
        var scene = new SceneObject("Scene").Add(new Game3DScene { _waypoints = graph });
        var bot = Bot(Vector3.Zero, new WeaponParams { type = type, distance = 40f });
        Player(new Vector3(dist, 0, 0));
        host.Step(2);
        Assert.Equal(moving, bot.is_moving);
        // The player stands on the positive X axis, which is a yaw of 90; the bot turns to it even
        // when it does not move.
        Assert.Equal(90f, bot.target_angle, 0);
        // Keeps the scene component reachable until the assertions are done, as nothing else in
        // the test uses the variable.
        GC.KeepAlive(scene);
    }

    [Fact]
    public void BotWakesIgnoringHitsThenFightsTurnsAggressiveFreezesAndDies()
    {
        using var host = GameHost.New();
        var music = new SceneObject("Music").Add(new Game3DBattleMusic { time_fade_in = 1f, time_fade_out = 0.5f });
        var bot = Bot(Vector3.Zero, new WeaponParams { type = 0, param_value = 10 }, start_timeout: 1f);
        bot.default_behaviour = Island3DBot.BotBehaviour.IDLE;
        var p = Player(new Vector3(0, 0, 3));
        host.Step();
        Assert.Equal(0, music.counter);
        bot.OnHit(10f, 0);
        Assert.Equal(100f, bot.health);           // still waking
        // Ninety steps outlast the one-second wake-up, so the same hit that was ignored before now
        // counts.
        host.Step(90);
        bot.OnHit(10f, 0);
        Assert.Equal(90f, bot.health);
        Assert.Equal(Island3DBot.BotBehaviour.AGRESSIVE, bot.cur_behavior);
        Assert.Equal(1, music.counter);

        // The player is put in the bot's melee list by hand, so the blow does not depend on
        // collision timing. The weapon's param_value of 10 takes health from 100 to 90.
        bot.AddMeleeCharacter(p);
        bot.DoFireEffect();
        Assert.Equal(90f, p.health);

        Game3DScene.CastEvent(-1, "freeze", 0);
        host.Step();
        // The position is taken one step after the freeze event, so movement before it took hold
        // is not counted.
        var at = bot.position;
        host.Step(30);
        Assert.False(bot.isControlling);
        Assert.Equal(at.X, bot.position.X, 2);
        int killed = 0;
        // Adding by + 1 makes a kill by seat 0 count as 1; a second callback, or another killer's
        // id, would give a different sum.
        bot.AddOnKilled((_, by) => killed += by + 1);
        // The hit of 500 far exceeds the 90 left, which shows that health stops at 0 instead of
        // going negative.
        bot.OnHit(500f, 0);
        Assert.Equal(0f, bot.health);
        Assert.Equal(1, killed);
        Assert.False(bot.rb_collider!.Enabled);

        // Loot stays, the bot goes; the music uncounts it and fades to calm on real time.
        bot.object_drop = new Template("Loot", () => new SceneObject("Loot"));
        bot.SpawnFlashAndDestroy();
        host.Step(70);
        Assert.False(bot.Object.IsAlive);
        Assert.NotNull(SceneObject.Find("Loot"));
        Assert.Equal(0, music.counter);
        host.Step(60);
        Assert.True(music.time <= 0f);
    }

    [Fact]
    public void MusicReachesBattleVolumeAfterItsFadeAlsoWhilePaused()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Music");
        var src = o.Add(new AudioSource());
        var music = o.Add(new Game3DBattleMusic { audio_source = src, time_fade_in = 1f });
        host.Step();
        Game3DBattleMusic.Inc();
        Time.TimeScale = 0f;
        // Thirty steps of 1/60 are half of the one-second fade, hence volume 0.5. The step length
        // is passed in directly, so a time scale of 0 does not hold it back. Another 32 steps
        // overshoot the end and the volume stays at 1.
        for (int i = 0; i < 30; i++) music.Step(1f / 60f);
        Assert.Equal(0.5f, src.Volume, 2);
        for (int i = 0; i < 32; i++) music.Step(1f / 60f);
        Assert.Equal(1f, src.Volume);
        Time.TimeScale = 1f;
        music.Mute();
        for (int i = 0; i < 63; i++) music.Step(1f / 60f);
        Assert.Equal(0f, src.Volume);
    }
}
