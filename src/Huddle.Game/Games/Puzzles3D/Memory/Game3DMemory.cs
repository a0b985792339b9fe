using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;
using static Huddle.Game.Games.Puzzles3D.Memory.Mem3DTileObject;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// The memory tiles game beside the match: a floor of icon tiles shows its icons, goes dark, the reel picks one,
/// a 3-2-1 runs and every other tile drops; whoever stands on a dropped tile falls. The order of falling scores,
/// the last ones standing score above them, and every cycle of a round adds one icon.
/// </summary>
public sealed class Game3DMemory : Game3DRunRules
{
    /// <summary>One phase of a cycle: how long it lasts and what the scene does when it begins.</summary>
    public sealed class GamePhase
    {
        public float timeout = 2f;
        public EventList onStart = new();
    }

    public Template? tileTemplates;
    public Text? textRound;
    public int fieldWidth = 5, fieldHeight = 4;
    public Vector2 cellCenter = Vector2.Zero;
    public float cellSize = 15f;
    public Sprite?[] iconsList = [];
    public GamePhase phaseIdle = new(), phaseShow = new(), phaseRoll = new(), phaseAction = new();
    public GamePhase? phasePreAction;
    public Mem3DTileObject?[,] tiles = new Mem3DTileObject?[0, 0];
    public event Action<Sprite?>? onTileSelected;
    public event Action<int, Sprite?[], int, float>? onStartTileRolling;
    public event Action? onInitField;
    public int curScores;
    public int aiTargetTile = -1;
    public int curRound;
    public int scoresLimit = 10, roundsLimit = 5;
    public SceneObject? scores_flying_holder;
    public Template? scores_flying_template;
    public AudioClip? scores_clip;
    public SceneObject? counter321;
    public bool isCounter321Ended;
    public EventList onPaused = new(), onPlayersScored = new();

    /// <summary>The icon count and the chosen icon of the cycle under way, for the scene and its tests.</summary>
    public int maxIcon { get; private set; }
    public int curTileIcon { get; private set; }

    /// <summary>The setup this match runs with, as its match read it when it began.</summary>
    public new MatchSetup Setup => base.Setup;

    Game3DScene.RestartFn? onRestart;
    Func<bool>? counterRunning;
    Routine? cycle, delayed;

    public override void OnBegin()
    {
        CreateField();
        onRestart ??= OnRestart;
        JoinRun(game);
        Game3DScene.on_restart += onRestart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void OnRestart()
    {
        StopRoutine(delayed);
        delayed = null;
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p != null && p.Object.ActiveSelf) p.Restart();
        curRound = 0;
        StartRound();
    }

    public void Counter321End() => isCounter321Ended = true;

    // Cell geometry.

    public Vector3 GetCellCenter(int x, int y) =>
        new(cellCenter.X + cellSize * (x - fieldWidth * 0.5f), 0f, cellCenter.Y + cellSize * (y - fieldHeight * 0.5f));

    /// <summary>The cell under a point, halves to even, not clamped to the floor.</summary>
    public (int x, int y) GetCellIndex(Vector3 pos) =>
        ((int)MathF.Round((pos.X - cellCenter.X) / cellSize + fieldWidth * 0.5f, MidpointRounding.ToEven),
         (int)MathF.Round((pos.Z - cellCenter.Y) / cellSize + fieldHeight * 0.5f, MidpointRounding.ToEven));

    void CreateField()
    {
        tiles = new Mem3DTileObject?[fieldWidth, fieldHeight];
        if (tileTemplates == null) return;
        var holder = Game3DScene.level_holder?.Object;
        for (int x = 0; x < fieldWidth; x++)
            for (int y = 0; y < fieldHeight; y++)
            {
                var o = SceneObject.Instantiate(tileTemplates, holder);
                o.Transform.Position = GetCellCenter(x, y);
                var t = o.GetComponent<Mem3DTileObject>();
                t?.Init(this, (x, y), cellSize);
                tiles[x, y] = t;
            }
    }

    // Icon layout.

    /// <summary>Icons 0 .. max - 1 in runs of nearly equal length, column by column, then shuffled.</summary>
    public void InitRandomTiles(int max)
    {
        float q = fieldWidth * fieldHeight / (float)max;
        int k = 0;
        for (int x = 0; x < fieldWidth; x++)
            for (int y = 0; y < fieldHeight; y++, k++)
                if (tiles[x, y] is { } t) t.icon = Math.Min(max - 1, (int)MathF.Floor(k / q));
        for (int pass = 0; pass < 5; pass++)
        {
            for (int x = 0; x < fieldWidth; x++)
                for (int y = 0; y < fieldHeight; y++)
                {
                    int cx = Rand.Index(fieldWidth), cy = Rand.Index(fieldHeight);
                    SwapTiles(x, y, cx, cy);
                }
            if (fieldWidth > 1)
                for (int x = 0; x < fieldWidth / 2; x++)
                    for (int y = 0; y < fieldHeight; y++)
                    {
                        int cx = fieldWidth / 2 + Rand.Index(fieldWidth / 2), cy = Rand.Index(fieldHeight);
                        SwapTiles(x, y, cx, cy);
                    }
            for (int x = 0; x < fieldWidth; x++)
                for (int y = 0; y < fieldHeight / 2; y++)
                {
                    int cx = Rand.Index(fieldWidth), cy = fieldHeight / 2 + Rand.Index(fieldHeight / 2);
                    SwapTiles(x, y, cx, cy);
                }
        }
    }

    public void SwapTiles(int x0, int y0, int x1, int y1)
    {
        var a = tiles[x0, y0];
        var b = tiles[x1, y1];
        if (a == null || b == null) return;
        (a.icon, b.icon) = (b.icon, a.icon);
    }

    Sprite? IconSprite(int i) => i >= 0 && i < iconsList.Length ? iconsList[i] : null;

    void ShowAll(TileState state)
    {
        foreach (var t in tiles) t?.Show(state, null);
    }

    // Rounds and cycles.

    void StartRound()
    {
        curScores = 0;
        StopRoutine(cycle);
        isCounter321Ended = false;
        counter321?.SetActive(false);
        if (textRound != null)
            textRound.Value = string.Format(LocalizationManager.Localize("Tournament.Popup.RoundCnt"), curRound + 1, roundsLimit);
        cycle = StartRoutine(PhasesRoutine());
    }

    IEnumerator PhasesRoutine()
    {
        int seats = Setup.Playing;
        int cycles = 0;
        if (seats <= 1) yield break;
        counterRunning ??= () => !isCounter321Ended;
        while (true)
        {
            maxIcon = Math.Min(cycles + 2, iconsList.Length);
            cycles++;
            curTileIcon = Rand.Index(Math.Max(1, maxIcon));
            aiTargetTile = -1;
            ShowAll(TileState.STATE_NORMAL);
            onInitField?.Invoke();
            phaseIdle.onStart.Invoke();
            yield return Wait.Seconds(phaseIdle.timeout);

            Log.Info("Max icon: {0}", maxIcon);
            InitRandomTiles(maxIcon);
            phaseShow.onStart.Invoke();
            for (int x = fieldWidth - 1; x >= 0; x--)
            {
                for (int y = 0; y < fieldHeight; y++)
                {
                    if (tiles[x, y] is not { } t) continue;
                    t.Show(TileState.STATE_ICON, IconSprite(t.icon));
                    t.PlayShowEffect();
                }
                yield return Wait.RealSeconds(0.15f);
            }

            yield return Wait.Seconds(phaseShow.timeout);
            ShowAll(TileState.STATE_NORMAL);
            onStartTileRolling?.Invoke(maxIcon, iconsList, curTileIcon, phaseRoll.timeout);
            phaseRoll.onStart.Invoke();
            yield return Wait.Seconds(phaseRoll.timeout);

            onTileSelected?.Invoke(IconSprite(curTileIcon));
            phasePreAction?.onStart.Invoke();
            aiTargetTile = curTileIcon;
            if (game != null)
                foreach (var p in game.AllPlayers())
                    if (p is Mem3DPlayer m && m.Object.ActiveInHierarchy) m.ResetAIState();
            counter321?.SetActive(true);
            yield return Wait.While(counterRunning);

            isCounter321Ended = false;
            foreach (var t in tiles)
            {
                if (t == null) continue;
                if (t.icon == curTileIcon) t.Show(TileState.STATE_ICON, IconSprite(t.icon));
                else t.Show(TileState.STATE_HIDDEN, null);
            }
            phaseAction.onStart.Invoke();
            yield return Wait.Seconds(phaseAction.timeout);
        }
    }

    /// <summary>
    /// The fall check: who stands on a dropped tile falls and scores the falls so far; when at most one stands (or,
    /// with people in the game, only bots do) the rest score one more, jump, and the round ends.
    /// </summary>
    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f || game == null || tiles.Length == 0) return;
        bool fell = false;
        int standing = 0, standingBots = 0;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Object.ActiveInHierarchy || !p.Enabled) continue;
            var (cx, cy) = GetCellIndex(p.position);
            cx = Math.Clamp(cx, 0, fieldWidth - 1);
            cy = Math.Clamp(cy, 0, fieldHeight - 1);
            var tile = tiles[cx, cy];
            if (tile != null && tile.state == TileState.STATE_HIDDEN)
            {
                p.KillCharacter();
                AddScores(p, curScores);
                fell = true;
            }
            else
            {
                standing++;
                if (game.IsBot(p.player_id)) standingBots++;
            }
        }
        if (fell)
        {
            curScores++;
            onPlayersScored.Invoke();
        }
        // Among bots alone the round is played out to its last one standing; with people in it, a round that only
        // bots still stand in is over.
        bool botsOnly = Setup.Humans == 0;
        if (standing >= 2 && (standingBots < standing || botsOnly)) return;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Object.ActiveInHierarchy || !p.Enabled) continue;
            AddScores(p, curScores);
            (p as Mem3DPlayer)?.DoJump();
        }
        EndRound();
    }

    void AddScores(Player3DBase player, int scores)
    {
        player.AddScores(scores);
        ShowFlyingScores(player.position, game?.GetScoresPos(player.player_id)?.Position, scores);
    }

    void ShowFlyingScores(Vector3 from_world, Vector3? to_screen, int scores)
    {
        if (to_screen == null || scores_flying_template == null || scores_flying_holder == null) return;
        var o = SceneObject.Instantiate(scores_flying_template, scores_flying_holder);
        // The label flies on real time, and the end of a round stands the game still: it goes on real time too.
        StartRoutine(RemoveLabel(o));
        var popup = o.GetComponent<ShooterScoresPopup>();
        if (popup == null) return;
        popup.scores = scores;
        var holder = Game3DScene.level_2dholder;
        var cam = Camera.Main;
        if (cam != null && holder != null)
        {
            var s = cam.WorldToScreenPoint(from_world);
            if (holder.ScreenToLocal(new Vector2(s.X, s.Y), out var local)) o.Rect().AnchoredPosition = local;
        }
        popup.FlyTo(to_screen.Value, 0.5f, 1f);
        SoundsManager.manager?.PlayOnce(scores_clip);
    }

    static IEnumerator RemoveLabel(SceneObject label)
    {
        yield return Wait.RealSeconds(1.6f);
        Destroy(label);
    }

    void EndRound()
    {
        if (game == null) return;
        game.Pause();
        onPaused.Invoke();
        curRound++;
        int best = 0;
        foreach (var p in game.AllPlayers())
            if (p != null && p.Object.ActiveSelf) best = Math.Max(best, p.scores);
        if ((roundsLimit > 0 && curRound >= roundsLimit) || (scoresLimit > 0 && best >= scoresLimit))
        {
            StopRoutine(cycle);
            cycle = null;
            game.EndGameOneCast();
        }
        else delayed = StartRoutine(StartRoundDelayed());
    }

    IEnumerator StartRoundDelayed()
    {
        yield return Wait.RealSeconds(3f);
        delayed = null;
        if (game == null) yield break;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Object.ActiveSelf) continue;
            int kept = p.scores;
            p.Restart();
            p.AddScores(kept);
        }
        game.ShowCountdown();
        StartRound();
    }

    // Bots.

    /// <summary>The centre of the nearest tile with the chosen icon, or none while there is none or the bot is on it.</summary>
    public Vector3? GetAITarget(Vector3 pos)
    {
        if (aiTargetTile < 0) return null;
        Mem3DTileObject? best = null;
        float bestD = float.MaxValue;
        for (int x = 0; x < tiles.GetLength(0); x++)
            for (int y = 0; y < tiles.GetLength(1); y++)
            {
                var t = tiles[x, y];
                if (t == null || t.icon != aiTargetTile) continue;
                float d = Vector3.DistanceSquared(t.Transform.Position, pos);
                if (d < bestD) { bestD = d; best = t; }
            }
        if (best == null || bestD < 5f) return null;
        return best.Transform.Position;
    }
}
