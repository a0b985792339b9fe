using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Dev.Kit3DTest;

/// <summary>
/// A four-seat king of the hill on the 3D match kit: characters shove each other around a walled arena; each
/// second the one nearest the middle of the ring scores. The first to the target, or the best when the clock
/// runs out, wins. Not in the catalogue; tests, the bench and the window test play it.
/// </summary>
public static class Kit3DTestScene
{
    public const string Name = "kit3d_test";
    public const int Target = 8;
    public const int Seconds = 45;
    public const float HillRadius = 2.2f;
    public static readonly Vector2 Arena = new(16f, 11f);
    /// <summary>The scene's movement table (measured speeds in docs/architecture.md).</summary>
    public static readonly CharacterTuning Tuning = new(mass: 1f, drag: 6f, force: 30f, turn: 720f, shove: 1.2f);

    public static void Build()
    {
        var game = new Game3DCommon { timeout = Seconds };
        var kit = Match3DKit.Build(Name, game, Arena, Color.FromHex("#7FC8A9"), Color.FromHex("#F2A65A"));
        var hill = new SceneObject("Hill", kit.Level);
        hill.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        hill.Transform.LocalScale = new Vector3(HillRadius * 2, 0.01f, HillRadius * 2);
        hill.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("Hill") { Color = Color.FromHex("#FFE08A") }));
        var inner = new SceneObject("HillInner", kit.Level);
        inner.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        inner.Transform.LocalScale = new Vector3(HillRadius, 0.01f, HillRadius);
        inner.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("HillInner") { Color = Color.FromHex("#FFC94A") }));
        for (int seat = 0; seat < 4; seat++) kit.AddPlayer(game, seat, new Kit3DTestPlayer(), Tuning);
        kit.Root.Add(new Kit3DTestGame { game = game, hats = CharacterKit.Shared.Hats });
    }
}

/// <summary>A seat's character: the stick or the bot drives its motor.</summary>
public sealed class Kit3DTestPlayer : Player3DBase
{
    public ListHats? hats;
    CharacterMotor3D? motor;
    float botTurn, botAim;
    int botTarget = -1;

    CharacterMotor3D Motor => motor ??= GetComponent<CharacterMotor3D>()!;

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        character?.DressFromProfile(id, hats ?? CharacterKit.Shared.Hats);
    }

    public override void Restart()
    {
        base.Restart();
        var (at, yaw) = Match3DKit.StartOf(player_id, Kit3DTestScene.Arena);
        Motor.Teleport(at, yaw);
        botTarget = -1;
        botTurn = 0f;
    }

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled) =>
        Motor.Drive(input, input_angle, input_distance);

    /// <summary>Heads for the hill; now and then picks the rival nearest the middle and charges it.</summary>
    public override void SetAIInput()
    {
        if (game == null) return;
        botTurn -= Time.DeltaTime;
        if (botTurn <= 0f)
        {
            botTurn = SkillFor(1.4f, 0.9f, 0.5f) * Rand.Float(0.7f, 1.3f);
            botAim = Rand.Float(-1f, 1f) * SkillFor(1.6f, 1.0f, 0.5f);
            botTarget = -1;
            float best = float.MaxValue;
            foreach (var p in game.AllPlayers())
            {
                if (p == null || p == this || !p.Object.ActiveInHierarchy) continue;
                float d = Flat(p.position).Length();
                if (d < Kit3DTestScene.HillRadius && d < best) { best = d; botTarget = p.player_id; }
            }
        }
        var target = Vector3.Zero;
        var rival = botTarget >= 0 ? game.players[botTarget] : null;
        // Charge through the rival, from the side away from the middle, so it leaves the hill.
        if (rival != null) target = rival.position + Vector3.Normalize(Flat(rival.position) + new Vector3(0.01f, 0, 0)) * 1.5f;
        target += new Vector3(botAim, 0, -botAim);
        if (Flat(target - position).Length() < 0.25f) { Motor.Stop(); return; }
        SetAIInput(target, true);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

}

/// <summary>The king-of-the-hill rules on the match's callbacks: the one nearest the middle scores each second.</summary>
public sealed class Kit3DTestGame : Component
{
    public Game3DCommon? game;
    public ListHats? hats;
    float tick;

    public override void OnBegin()
    {
        if (game == null) return;
        foreach (var p in game.players) if (p is Kit3DTestPlayer k) k.hats = hats;
        Game3DScene.on_restart += OnRestart;
    }

    public override void OnRemoved()
    {
        Game3DScene.on_restart -= OnRestart;
    }

    void OnRestart() => tick = 0f;

    public override void Tick()
    {
        if (game == null || Time.IsPaused || game.IsEnding) return;
        tick += Time.DeltaTime;
        if (tick < 1f) return;
        tick -= 1f;
        Player3DBase? king = null;
        float best = Kit3DTestScene.HillRadius;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Object.ActiveInHierarchy) continue;
            var at = p.position;
            float d = MathF.Sqrt(at.X * at.X + at.Z * at.Z);
            if (d < best) { best = d; king = p; }
        }
        if (king == null) return;
        king.AddScores(1);
        if (king.scores >= Kit3DTestScene.Target) game.EndGame();
    }
}
