using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The mine field's bots' targets: the goal, moved aside for the mines just ahead by skill (easy bots ignore them,
/// normal bots head for the middle of every dodge point, hard bots dodge the first mine they know of). The mines are
/// known from the field's markers, so the controller must be active before the field lays its set.
/// </summary>
public class PFAIControllerMines : GameAIController
{
    /// <summary>How far beside a mine, along z, and how far on toward the goal a dodge point lies.</summary>
    public const float DodgeSide = 7f, DodgeAhead = 2f;

    public Vector3 target;
    public PFMineField? mineField;
    public float lookupDistance = 15f;
    public float lookupWidth = 5f;
    public readonly List<PFMine> mines = new();

    /// <summary>The match on the same object, whose setup gives each seat's skill.</summary>
    public Game3DCommon? game;

    Action<PFMine>? spawned, destroyed;
    readonly List<Vector3> dodges = new();

    public override void OnCreate() => game ??= GetComponent<Game3DCommon>();

    /// <summary>One seat's bot skill; with no match, a normal bot's.</summary>
    public BotSkill SkillOf(int seat) => game != null ? game.Setup.SkillOf(seat) : BotSkill.Normal;

    public override void OnActivated()
    {
        if (mineField == null) return;
        spawned ??= OnMineSpawned;
        destroyed ??= OnMineDestroyed;
        mineField.onSpawned += spawned;
        mineField.onDestroyed += destroyed;
    }

    public override void OnDeactivated()
    {
        if (mineField == null) return;
        mineField.onSpawned -= spawned;
        mineField.onDestroyed -= destroyed;
    }

    public void OnMineSpawned(PFMine mine) => mines.Add(mine);
    public void OnMineDestroyed(PFMine mine) => mines.Remove(mine);

    /// <summary>
    /// The opening, in seconds of the match clock, while a person plays: a bot stands once it is openingBotLead
    /// ahead (along x) of the last person, so nobody new to the keys sees the round won before they set off. 0: none.
    /// </summary>
    public float openingSeconds;
    public float openingBotLead = 30f;

    public override Vector3? GetAITarget(int playerId, Transform playerTransform)
    {
        if (OpeningRear() is float rear && playerTransform.Position.X >= rear + openingBotLead) return null;
        return GetAITarget(playerTransform, target, SkillOf(playerId));
    }

    /// <summary>In the opening with a person in the match, the least x of the people; otherwise none.</summary>
    public float? OpeningRear()
    {
        if (game == null || openingSeconds <= 0f || game.timeout <= 0f || game.timeout - game.time >= openingSeconds) return null;
        var setup = game.Setup;
        if (setup.Humans == 0 || !setup.BotsPlay) return null;
        float? rear = null;
        foreach (var p in game.AllPlayers())
            if (p != null && !setup.IsBot(p.player_id) && p.Object.ActiveInHierarchy && (rear == null || p.position.X < rear))
                rear = p.position.X;
        return rear;
    }

    /// <summary>The goal moved aside for the mines ahead in the corridor toward it; always a point.</summary>
    public Vector3 GetAITarget(Transform playerTransform, Vector3 target, BotSkill skill)
    {
        if (skill == BotSkill.Easy) return target;
        var from = playerTransform.Position;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-8f) return target;
        var fwd = Vector3.Normalize(dir);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        dodges.Clear();
        for (int i = 0; i < mines.Count; i++)
        {
            var p = mines[i].Transform.Position;
            if (p.X <= from.X) continue;
            var d = p - from;
            float lz = Vector3.Dot(d, fwd), lx = Vector3.Dot(d, right);
            if (lz >= lookupDistance || MathF.Abs(lx) >= lookupWidth) continue;
            var q = p + new Vector3(0f, 0f, DodgeSide * (lx >= 0f ? 1f : -1f)) + DodgeAhead * fwd;
            if (Vector3.DistanceSquared(from, q) < 0.5f) q = from + DodgeAhead * fwd;
            if (skill == BotSkill.Hard) return q;
            dodges.Add(q);
        }
        if (dodges.Count == 0) return target;
        var sum = Vector3.Zero;
        foreach (var q in dodges) sum += q;
        return sum / dodges.Count;
    }
}

/// <summary>
/// The gold grab's bots: home to bank while carrying, else the nearest coin; hard bots also raid the base of a
/// richer player that lies nearer than every coin, or of anyone with points once the coins are gone. The way there
/// goes past the mines as in the mine field.
/// </summary>
public sealed class PFAIControllerGold : PFAIControllerMines
{
    public PFMineField? goldField;
    public readonly List<PFMine> coins = new();
    public bool inited;
    public readonly Player3DBase?[] players = new Player3DBase?[4];
    public readonly Vector3[] basePositions = new Vector3[4];
    public readonly PFPickerRecieverGold?[] pickers = new PFPickerRecieverGold?[4];

    Action<PFMine>? goldSpawned, goldDestroyed;

    public override void OnActivated()
    {
        base.OnActivated();
        goldSpawned ??= OnGoldSpawned;
        goldDestroyed ??= OnGoldDestroyed;
        if (goldField != null)
        {
            goldField.onSpawned += goldSpawned;
            goldField.onDestroyed += goldDestroyed;
        }
        inited = false;
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        if (goldField == null) return;
        goldField.onSpawned -= goldSpawned;
        goldField.onDestroyed -= goldDestroyed;
    }

    public void OnGoldSpawned(PFMine mine) => coins.Add(mine);
    public void OnGoldDestroyed(PFMine mine) => coins.Remove(mine);

    /// <summary>A coin made outside the coin field (one dropped by a carrier) reports to this controller.</summary>
    public void InitGold(SceneObject obj)
    {
        // The coin is made switched off, so that its marker reports on coming on: look past the root's own state.
        PFMine? marker = null;
        foreach (var m in obj.GetComponentsInChildren<PFMine>(includeInactive: true))
            if (m.Object == obj || m.Object.ActiveSelf) { marker = m; break; }
        if (marker == null) return;
        goldSpawned ??= OnGoldSpawned;
        goldDestroyed ??= OnGoldDestroyed;
        marker.onSpawned = goldSpawned;
        marker.onDestroyed = goldDestroyed;
    }

    void Init()
    {
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p == null || !p.Object.ActiveInHierarchy) continue;
                int id = p.player_id;
                if (id < 0 || id >= players.Length) continue;
                players[id] = p;
                basePositions[id] = p.position;
                pickers[id] = p.GetComponent<PFPickerRecieverGold>();
            }
        inited = true;
    }

    public override Vector3? GetAITarget(int playerId, Transform playerTransform)
    {
        if (!inited) Init();
        if (playerId < 0 || playerId >= players.Length) return null;
        if (pickers[playerId] is { haveItem: true }) return basePositions[playerId];
        var from = playerTransform.Position;
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i].Transform.Position;
            float d = Vector3.DistanceSquared(c, from);
            if (d < bestD) { bestD = d; best = c; }
        }
        var skill = SkillOf(playerId);
        if (skill == BotSkill.Hard)
        {
            int own = players[playerId]?.scores ?? 0;
            int playing = game?.Playing ?? 4;
            for (int i = 0; i < playing && i < players.Length; i++)
            {
                if (i == playerId || players[i] is not { } other || other.scores <= own) continue;
                Nearer(i, from, ref best, ref bestD);
            }
            if (best != null) return GetAITarget(playerTransform, best.Value, skill);
            for (int i = 0; i < playing && i < players.Length; i++)
            {
                if (i == playerId || players[i] is not { } other || other.scores < 1) continue;
                Nearer(i, from, ref best, ref bestD);
            }
        }
        return best != null ? GetAITarget(playerTransform, best.Value, skill) : null;
    }

    void Nearer(int seat, Vector3 from, ref Vector3? best, ref float bestD)
    {
        float d = Vector3.DistanceSquared(basePositions[seat], from);
        if (best != null && d >= bestD) return;
        best = basePositions[seat];
        bestD = d;
    }
}
