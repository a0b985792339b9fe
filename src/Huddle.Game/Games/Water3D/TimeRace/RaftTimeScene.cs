using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Games.Water3D.TimeRace;

/// <summary>
/// The time race: two rafts race down a winding river against one clock; every yellow gate adds seconds for the
/// raft that takes it first. The first raft over the finish wins; when the clock runs out, the raft furthest down
/// the river wins.
/// </summary>
public static class RaftTimeScene
{
    public const string Name = "game_raft_time";
    public const int Seconds = 30;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = RaftTimeIcon.Picture, group = GameGroups.Races, title_key = "Game.RaftTime", controls = GameControlType.CONTROL_BUTTON },
        Build, "rafttime");

    /// <summary>A river down a valley along +z: bends left and right, a steeper run in the middle.</summary>
    public static Vector3[] River()
    {
        // Past the finish the river runs on out of sight.
        float[] x = [0, 0, 10, 35, 45, 25, -10, -35, -30, -5, 20, 30, 20, 10, 10, 5, -5, -20, -30, -30];
        float[] y = [0, 0, -1, -2, -4, -7, -11, -15, -18, -20, -22, -24, -25, -26, -26, -26, -26, -26, -26, -26];
        var pts = new Vector3[x.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(x[i], y[i], i * 45f - 45f);
        return pts;
    }

    public static readonly RaftRaceLayout Layout = new()
    {
        Name = Name, Points = River(), HalfWidth = 15f, Looped = false, Laps = 1, Seconds = Seconds,
        StartIndex = 1.2f, LineIndex = 13.5f, Checkpoints = [3f, 5.5f, 8f, 10.5f], TimeBonusAt = [4.2f, 7f, 9.8f, 12f],
        GroundTint = Color.FromHex("#F0F4E8"),
    };

    public static void Build()
    {
        var built = RaftRaceScene.Build(Layout);
        built.Game.checkpointTimeBonus = 15f;
        // Out of time: the raft furthest down the river takes the race.
        built.Game.on_timeout.Add(() => RaftRaceScene.AwardLeader(built));
    }
}

/// <summary>The card picture: a winding river, a raft and a clock.</summary>
public static class RaftTimeIcon
{
    public static readonly Sprite Picture = new("games/rafttime-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#5FAE4A"));
        p.Line(new Vector2(10, 0), new Vector2(24, 22), 14, Color.FromHex("#3E9AD6"));
        p.Line(new Vector2(24, 22), new Vector2(14, 42), 14, Color.FromHex("#3E9AD6"));
        p.Line(new Vector2(14, 42), new Vector2(30, 64), 14, Color.FromHex("#3E9AD6"));
        p.FillRect(new Rect(16, 18, 12, 8), Color.FromHex("#A8743F"));
        p.FillRect(new Rect(21, 25, 2, 7), Color.FromHex("#7A4F26"));
        p.FillRect(new Rect(23, 29, 6, 4), Color.FromHex("#E8413C"));
        p.FillCircle(new Vector2(46, 40), 14, Color.White);
        p.FillCircle(new Vector2(46, 40), 12, Color.FromHex("#FFD23C"));
        p.Line(new Vector2(46, 40), new Vector2(46, 49), 3, Color.FromHex("#1E2433"));
        p.Line(new Vector2(46, 40), new Vector2(52, 36), 3, Color.FromHex("#1E2433"));
        p.FillRect(new Rect(43, 54, 6, 4), Color.White);
    });
}
