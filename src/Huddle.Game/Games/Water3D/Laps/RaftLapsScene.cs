using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Games.Water3D.Laps;

/// <summary>
/// The laps circuit: two rafts row three laps of a closed river round an island; checkpoints along the way count a
/// lap only in order, and the first raft home wins for both its rowers.
/// </summary>
public static class RaftLapsScene
{
    public const string Name = "game_raft_laps";
    public const int Laps = 3;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = RaftLapsIcon.Picture, group = GameGroups.Races, title_key = "Game.RaftLaps", controls = GameControlType.CONTROL_BUTTON },
        Build, "raftlaps");

    /// <summary>An oval round the island with a bend on each long side, flat water all round.</summary>
    public static Vector3[] Circuit()
    {
        var pts = new Vector3[12];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * 2f * MathF.PI / pts.Length;
            float wobble = 1f + 0.12f * MathF.Sin(3f * a);
            pts[i] = new Vector3(MathF.Sin(a) * 78f * wobble, 0f, MathF.Cos(a) * 54f * wobble);
        }
        return pts;
    }

    public static readonly RaftRaceLayout Layout = new()
    {
        Name = Name, Points = Circuit(), HalfWidth = 16f, Looped = true, Laps = Laps,
        StartIndex = 0f, LineIndex = 0.3f, Checkpoints = [3f, 6f, 9f],
    };

    public static void Build() => RaftRaceScene.Build(Layout);
}

/// <summary>The card picture: a ring of water round a green island with two rafts on it.</summary>
public static class RaftLapsIcon
{
    public static readonly Sprite Picture = new("games/raftlaps-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#5FAE4A"));
        p.FillCircle(new Vector2(32, 32), 29, Color.FromHex("#C9B07A"));
        p.FillCircle(new Vector2(32, 32), 26, Color.FromHex("#3E9AD6"));
        p.FillCircle(new Vector2(32, 32), 14, Color.FromHex("#C9B07A"));
        p.FillCircle(new Vector2(32, 32), 12, Color.FromHex("#4E9E3E"));
        p.FillCircle(new Vector2(29, 35), 5, Color.FromHex("#2F8A3E"));
        p.Line(new Vector2(12, 26), new Vector2(12, 38), 2, Color.White);
        p.FillRect(new Rect(7, 44, 12, 8), Color.FromHex("#A8743F"));
        p.FillRect(new Rect(12, 51, 2, 7), Color.FromHex("#7A4F26"));
        p.FillRect(new Rect(14, 55, 6, 4), Color.FromHex("#E8413C"));
        p.FillRect(new Rect(45, 12, 12, 8), Color.FromHex("#A8743F"));
        p.FillRect(new Rect(50, 19, 2, 7), Color.FromHex("#7A4F26"));
        p.FillRect(new Rect(52, 23, 6, 4), Color.FromHex("#3D7BE8"));
    });
}
