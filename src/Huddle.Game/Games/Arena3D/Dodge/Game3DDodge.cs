using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Arena3D.Dodge;

/// <summary>
/// The dodge rules beside the match: knock-outs score in the order they happen (the first out scores 0), the
/// survivors tie above them at the end, and every frame the grid of lanes that a barrel threatens is rebuilt for
/// the bots.
/// </summary>
public sealed class Game3DDodge : Game3DRules
{
    public const int Cells = 5;
    public static float line_step = 12f;
    public static float line_dist = 36f;

    public DodgeBarrelSpawner[] spawners = [];
    public int cur_scores;
    public readonly int[,] ai_cells = new int[Cells, Cells];

    Game3DCommon.WinFn? onWin;
    CharacterController.OnCharacterKilled? onKilled;

    public static Vector3 GetCellCenterPos(int x, int y) => new(line_step * (x - 2), 0f, line_step * (y - 2));

    public static (int x, int y) GetCellIndex(Vector3 pos) =>
        (Math.Clamp((int)MathF.Round(pos.X / line_step, MidpointRounding.ToEven) + 2, 0, Cells - 1),
         Math.Clamp((int)MathF.Round(pos.Z / line_step, MidpointRounding.ToEven) + 2, 0, Cells - 1));

    public override void OnBegin()
    {
        Game3DScene.on_restart += OnRestart;
        if (game == null) return;
        onWin ??= OnWin;
        game.on_win += onWin;
    }

    public override void OnRemoved() => Game3DScene.on_restart -= OnRestart;

    void OnRestart()
    {
        cur_scores = 0;
        if (game == null) return;
        onKilled ??= OnPlayerKilled;
        foreach (var p in game.AllPlayers())
            if (p != null && p.Object.ActiveSelf) p.on_killed = onKilled;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        Array.Clear(ai_cells);
        foreach (var s in spawners)
            foreach (var b in s.barrels) MarkLane(b);
    }

    void MarkLane(DodgeBarrel barrel)
    {
        barrel.GetPosAndDir(out var pos, out var dir);
        // A barrel turned off the lane axes marks only its own cell: the walk must end.
        if (dir.x == 0 && dir.y == 0) { ai_cells[pos.x, pos.y] = 1; return; }
        for (int x = pos.x, y = pos.y; x >= 0 && x < Cells && y >= 0 && y < Cells; x += dir.x, y += dir.y)
            ai_cells[x, y] = 1;
    }

    public bool IsThreatened(int x, int y) => ai_cells[x, y] != 0;

    public void OnPlayerKilled(IDamageReciever player, int killer_index)
    {
        if (Time.TimeScale < 0.5f || game == null) return;
        if (player is DodgePlayer d && d.scores == 0)
        {
            d.AddScores(cur_scores);
            cur_scores++;
        }
        int alive = 0, humans = 0;
        foreach (var p in game.AllPlayers())
        {
            if (p is not DodgePlayer dp || !dp.Object.ActiveInHierarchy || dp.lives_count <= 0) continue;
            alive++;
            if (!game.IsBot(dp.player_id)) humans++;
        }
        Log.Info("AliveCount:{0}, players:{1}", alive, humans);
        if (humans == 0 || alive <= 1) game.EndGame();
    }

    void OnWin(Player3DBase winner) => winner.DoDance();

    /// <summary>The survivors tie above everyone knocked out.</summary>
    public override bool PreEnd()
    {
        if (game == null) return false;
        foreach (var p in game.AllPlayers())
            if (p is DodgePlayer d && d.Object.ActiveInHierarchy && d.lives_count > 0 && d.scores == 0) d.AddScores(cur_scores);
        return false;
    }

    /// <summary>The ranking by score, logged as the arenas log it.</summary>
    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) => RunRanking.Decide(scores, Setup, places);
}
