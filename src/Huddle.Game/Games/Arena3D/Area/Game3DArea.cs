/*
 * Splits the board into six random regions at a restart, counts the round down and pays players by
 * the size of the region they end on. OnRestart redraws the regions. LateTick runs the clock and,
 * once it is spent, calls TestRegions until EndRound starts the EndRoundScores routine, which then
 * switches on AreaEndRoundDelay or ends the game. The colours grid holds region numbers, while
 * used_colours maps a region to a player, so the two must not be mixed. The last methods choose
 * bot targets in scratch arrays that the next search overwrites.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Area;

/// <summary>
/// The area rules beside the match: a 12 × 7 board of 8-unit cells split at random into six regions each round;
/// when the round's time is up every player must stand alone in a region, and once that has held for half a
/// second the biggest region scores most. Three rounds make a game, the totals decide it.
/// </summary>
public sealed class Game3DArea : Game3DRules
{
    public static readonly int width = 12;
    public static readonly int height = 7;
    public static readonly int segments_count = 6;
    /// <summary>
    /// Comes to 84 * 1.5 / 6 = 21 cells. It limits only the random growth: the gap filling in
    /// InitField does not check it, so a region can end up larger.
    /// </summary>
    public static readonly int max_area = (int)(width * height * 1.5f / segments_count);
    public const float CellSize = 8f;

    public Template? cell_template;
    public int total_time = 10;
    public Text? time_holder;
    public AudioClip[] time_clip = [];
    public AudioClip[] time_clip_end = [];
    public int[] scores = new int[4];
    public Text?[] scores_text = [];
    public SceneObject? end_round_delay;
    public CharacterColours? characterColours;
    public EventList on_pause = new();
    public SceneObject? scores_flying_holder;
    public Template? scores_flying_template;
    public AudioClip[] scores_clip = [];
    public Camera? game_camera;
    public float end_round_timeout = 0.5f;
    public Text? round_text;
    /// <summary>The banner that asks every player to stand alone in a region while the round waits for it.</summary>
    public SceneObject? wait_holder;
    public int rounds_limit = 3;
    public AudioClip? clip_endround;
    public int cur_round;
    public float end_round_timer = 1f;
    public float time;
    public AreaCellBorders?[,]? cells;
    public int[,]? colours;
    public int cur_scores;
    /// <summary>
    /// Indexed by region, not by player: the id of the first player TestRegions found there, or -1
    /// for none. ShowField turns that id into a colour.
    /// </summary>
    public int[] used_colours = new int[segments_count];
    /// <summary>
    /// Region sizes for the pay-out. EndRoundScores zeroes entries as it goes, so EndRound must
    /// refill them beforehand.
    /// </summary>
    public int[] cells_areas = new int[segments_count];
    /// <summary>
    /// The second last handled by PlayTimerClip, which keeps a clip from starting again on each
    /// frame of the same second.
    /// </summary>
    public int visible_time = -1;

    readonly int[] last_used = new int[segments_count];
    /// <summary>
    /// True means the bot's search must skip that region, whether it is occupied or merely too
    /// small. The contents hold for one search only.
    /// </summary>
    readonly bool[] local_used = new bool[segments_count];
    readonly int[] counts = new int[segments_count];
    CharacterController.OnCharacterKilled? onKilled;
    Player3DBase.CallBackFn? onScored;
    Game3DCommon.WinFn? onWin;
    /// <summary>
    /// Not null while the pay-out runs. LateTick stops the clock and the region test on it, so a
    /// round cannot be ended twice during the pay-out.
    /// </summary>
    Routine? scoring;

    CharacterColours Colours => characterColours ?? CharacterColours.Default;

    public override void OnBegin()
    {
        if (game != null)
        {
            onWin ??= OnWin;
            game.on_win += onWin;
        }
        Game3DScene.on_restart += OnRestart;
        CreateField();
    }

    /// <summary>
    /// The event is static and outlives this component, so without this a later restart would still
    /// call the removed rules.
    /// </summary>
    public override void OnRemoved() => Game3DScene.on_restart -= OnRestart;

    public Color GetColor(int player_id) => Colours.GetClothColor(player_id);

    /// <summary>
    /// The board is centred on the world origin: cell (0, 0) lies at x = (0 - 6 + 0.5) * 8 = -44
    /// and z = (0 - 3.5 + 0.5) * 8 = -24.
    /// </summary>
    public static Vector3 GetCellCenter(Int2 cell) =>
        new((cell.x - width / 2f + 0.5f) * CellSize, 0f, (cell.y - height / 2f + 0.5f) * CellSize);

    /// <summary>
    /// The inverse of GetCellCenter, rounded to the nearest cell and not clamped. For x = -41 it
    /// gives 0.375, so column 0; for x = 50 it gives 11.75, so column 12, which is off the board.
    /// Check with OnBoard before indexing.
    /// </summary>
    public static Int2 GetCellPos(Vector3 pos) =>
        new((int)MathF.Round(pos.X * 0.125f + width * 0.5f - 0.5f, MidpointRounding.ToEven),
            (int)MathF.Round(pos.Z * 0.125f + height * 0.5f - 0.5f, MidpointRounding.ToEven));

    public static bool OnBoard(Int2 c) => c.x >= 0 && c.x < width && c.y >= 0 && c.y < height;

    /// <summary>The region of a cell, or -1 off the board (a knocked player may leave it).</summary>
    public int RegionOf(Int2 c) => colours != null && OnBoard(c) ? colours[c.x, c.y] : -1;

    public int RegionAt(Vector3 pos) => RegionOf(GetCellPos(pos));

    /// <summary>
    /// The number of cells still at -1 in colours. InitField and RandomFill lower it with each
    /// claim, and CanStillGrow uses it to stop early, so any new code that claims cells must keep
    /// it in step.
    /// </summary>
    int free_cells;

    public void CreateField()
    {
        // Both OnBegin and OnRestart call this, and the guard keeps a second call from
        // instantiating the board again.
        if (cells != null) return;
        cells = new AreaCellBorders?[width, height];
        colours = new int[width, height];
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++)
            {
                if (cell_template != null)
                {
                    var o = Instantiate(cell_template, Object);
                    o.Transform.Position = GetCellCenter(new Int2(c, r));
                    cells[c, r] = o.GetComponent<AreaCellBorders>();
                }
                colours[c, r] = 0;
            }
        ShowField(false);
    }

    /// <summary>
    /// Works in three steps: seed the regions, grow them at random, then fill the gaps. After its
    /// seed a region takes only cells beside its own, so it stays in one piece.
    /// </summary>
    public void InitField()
    {
        if (colours == null) return;
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++) colours[c, r] = -1;
        free_cells = width * height;
        for (int clr = 0; clr < segments_count; clr++)
            while (true)
            {
                // A taken cell is drawn again. Room cannot run out, as a seed and its neighbours
                // take at most 5 cells, so the sixth seed meets at most 25 taken ones.
                int x = Rand.Int(0, width - 1), y = Rand.Int(0, height - 1);
                if (colours[x, y] != -1) continue;
                colours[x, y] = clr;
                free_cells--;
                // A probability of 2 is above the 0 to 1 range of a random value, so every free
                // neighbour on the board is claimed.
                ClaimNeighbours(x, y, clr, 2f);
                break;
            }
        // Once no region below its limit borders a free cell, no pass can change anything: the passes left
        // would only draw random numbers (a round start took up to 160 ms that way). The gaps are filled below.
        for (int pass = 0; pass < 5000 && CanStillGrow(); pass++)
            for (int clr = 0; clr < segments_count; clr++)
                if (CountCells(clr) < max_area) Grow(clr);
        bool gaps = true;
        while (gaps)
        {
            // A gap met early in a scan may be filled later in the same scan, so the loop ends
            // only after a full scan that meets none. Claims here do not fail by chance, so the
            // seeded regions reach every cell.
            gaps = false;
            for (int c = 0; c < width; c++)
                for (int r = 0; r < height; r++)
                {
                    if (colours[c, r] < 0) { gaps = true; continue; }
                    int clr = colours[c, r];
                    RandomFill(c + 1, r, clr, 2f);
                    RandomFill(c - 1, r, clr, 2f);
                    RandomFill(c, r + 1, clr, 2f);
                    RandomFill(c, r - 1, clr, 2f);
                }
        }
        ShowField(false);
    }

    readonly int[] grow_counts = new int[segments_count];

    /// <summary>
    /// True while some free cell borders a region below max_area. Sizes are counted once up front
    /// because nothing is claimed during the check.
    /// </summary>
    bool CanStillGrow()
    {
        if (free_cells <= 0 || colours == null) return false;
        for (int clr = 0; clr < segments_count; clr++) grow_counts[clr] = CountCells(clr);
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++)
            {
                if (colours[c, r] != -1) continue;
                if (Grows(c + 1, r) || Grows(c - 1, r) || Grows(c, r + 1) || Grows(c, r - 1)) return true;
            }
        return false;

        bool Grows(int x, int y)
        {
            if (!OnBoard(new Int2(x, y))) return false;
            int clr = colours![x, y];
            return clr >= 0 && clr < segments_count && grow_counts[clr] < max_area;
        }
    }

    /// <summary>
    /// Uses |= rather than || so all four sides are tried even after one succeeds. Grow relies on
    /// the opposite.
    /// </summary>
    bool ClaimNeighbours(int x, int y, int clr, float prob)
    {
        bool any = RandomFill(x + 1, y, clr, prob);
        any |= RandomFill(x - 1, y, clr, prob);
        any |= RandomFill(x, y + 1, clr, prob);
        any |= RandomFill(x, y - 1, clr, prob);
        return any;
    }

    /// <summary>
    /// Adds at most one cell: each side of each cell in the region gets a 10% try, and || with the
    /// return stops at the first success. With no success the region waits for the next pass.
    /// </summary>
    void Grow(int clr)
    {
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++)
            {
                if (colours![c, r] != clr) continue;
                if (RandomFill(c + 1, r, clr, 0.1f) || RandomFill(c - 1, r, clr, 0.1f)
                    || RandomFill(c, r + 1, clr, 0.1f) || RandomFill(c, r - 1, clr, 0.1f)) return;
            }
    }

    public int CountCells(int clr)
    {
        if (colours == null) return 0;
        int n = 0;
        foreach (var v in colours) if (v == clr) n++;
        return n;
    }

    public bool RandomFill(int x, int y, int clr, float prob)
    {
        // The random number is drawn before the other checks, so even a call for a taken or
        // off-board cell advances the random sequence.
        float v = Rand.Value;
        if (v > prob || colours == null || !OnBoard(new Int2(x, y)) || colours[x, y] != -1) return false;
        colours[x, y] = clr;
        free_cells--;
        return true;
    }

    public void ShowField(bool show_colours)
    {
        if (cells == null || colours == null) return;
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++)
            {
                int region = colours[c, r];
                Color? fill = null;
                // Goes from region to player to that player's colour. Regions nobody holds stay
                // unfilled even when colours are shown.
                if (show_colours && region >= 0 && region < segments_count && used_colours[region] >= 0) fill = GetColor(used_colours[region]);
                // A cell draws only its low-x and low-z edges, so a border between two cells is
                // drawn once, by the higher one. The board's outer edge gets none.
                bool top = c > 0 && colours[c - 1, r] != region;
                bool right = r > 0 && colours[c, r - 1] != region;
                cells[c, r]?.Init(fill, top, right);
            }
    }

    void OnRestart()
    {
        CreateField();
        if (round_text != null) round_text.Value = LocalizationManager.LocalizeFormat("GameArea.Popup.Round", cur_round + 1);
        cur_scores = 0;
        if (game != null)
        {
            onKilled ??= OnPlayerKilled;
            onScored ??= OnPlayerScored;
            // Handlers are assigned, not added, so repeated restarts do not stack them.
            foreach (var p in game.AllPlayers())
                if (p != null && p.Object.ActiveSelf) { p.on_killed = onKilled; p.on_scored = onScored; }
        }
        for (int i = 0; i < 4 && i < scores_text.Length; i++) scores_text[i]?.SetNumber("{0}", scores[i]);
        end_round_timer = end_round_timeout;
        // With four seats and six regions, TestRegions leaves some entries at -1, so its first
        // clean result after a restart always differs from these zeros and starts the hold afresh.
        Array.Fill(used_colours, 0);
        InitField();
        time = total_time;
        UpdateTimer();
        ShowWaiting(false);
    }

    public void OnPlayerKilled(IDamageReciever player, int killer_index) { }
    public void OnPlayerScored() { }

    void UpdateTimer()
    {
        // Rounding to the nearest second means 0.5 already gives 0: the number vanishes and the
        // end clip is due half a second before LateTick starts testing the regions.
        int s = (int)MathF.Round(time, MidpointRounding.ToEven);
        if (s <= 0)
        {
            if (time_holder != null) time_holder.Value = "";
            PlayTimerClip(0, time_clip_end);
        }
        else
        {
            time_holder?.SetNumber("{0}", s);
            PlayTimerClip(s, time_clip);
        }
    }

    void PlayTimerClip(int seconds, AudioClip[] clips)
    {
        if (seconds == visible_time) return;
        // Stored before the time scale is checked, so a second that passes silently is not sounded
        // later.
        visible_time = seconds;
        if (Time.TimeScale > 0.5f && clips.Length > 0) SoundsManager.manager?.PlayOnce(clips[Rand.Index(clips.Length)]);
    }

    public override void LateTick()
    {
        var holder = time_holder?.Object;
        // A time scale this low counts as paused: the timer and banner are hidden and no time is
        // taken off.
        if (Time.TimeScale < 0.1f)
        {
            if (holder != null && holder.ActiveSelf) holder.SetActive(false);
            ShowWaiting(false);
            return;
        }
        if (holder != null && !holder.ActiveSelf) holder.SetActive(true);
        if (game == null || game.IsEnding || scoring != null) { ShowWaiting(false); return; }
        time -= Time.DeltaTime;
        UpdateTimer();
        // The && matters: TestRegions changes state and can end the round, so it must not run
        // before the time is up.
        ShowWaiting(time <= 0f && !TestRegions());
    }

    void ShowWaiting(bool show)
    {
        if (wait_holder != null && wait_holder.ActiveSelf != show) wait_holder.SetActive(show);
    }

    /// <summary>
    /// The time is up: the round ends once every player holds a region of his own for end_round_timeout. False while
    /// some player holds none or shares one.
    /// </summary>
    public bool TestRegions()
    {
        if (game == null) return true;
        // The previous holders are saved before the array is cleared, because the hold below
        // depends on comparing the two.
        Array.Copy(used_colours, last_used, segments_count);
        Array.Fill(used_colours, -1);
        bool conflict = false;
        var players = game.players;
        for (int i = 0; i < Math.Min(game.Playing, players.Length); i++)
        {
            if (players[i] is not AreaPlayer p || !p.Object.ActiveInHierarchy) continue;
            int r = RegionAt(p.position);
            // Kept on the player because EndRoundScores later looks up his region's size through
            // it.
            p.colour = r;
            // A player off the board holds nothing yet: the round waits for him.
            if (r < 0 || used_colours[r] >= 0) conflict = true;
            else used_colours[r] = p.player_id;
        }
        if (conflict) return false;
        bool same = true;
        for (int i = 0; i < segments_count; i++) if (used_colours[i] != last_used[i]) same = false;
        // Any change of holder restarts the 0.5 second hold, even if everyone still stands alone.
        // A player left out by a conflict also shows up as a change once he has a region.
        if (!same) { end_round_timer = end_round_timeout; return true; }
        end_round_timer -= Time.DeltaTime;
        if (end_round_timer <= 0f) EndRound();
        return true;
    }

    /// <summary>
    /// Sizes must be counted before the routine starts, as it uses them up. ShowField paints the
    /// regions with the holders found by the TestRegions call that led here.
    /// </summary>
    public void EndRound()
    {
        game?.Pause();
        on_pause.Invoke();
        for (int i = 0; i < segments_count; i++) cells_areas[i] = CountCells(i);
        ShowField(true);
        SoundsManager.manager?.PlayOnce(clip_endround);
        scoring = StartRoutine(EndRoundScores(game?.Playing ?? 0));
    }

    IEnumerator EndRoundScores(int players_left)
    {
        // Four players are paid 3, 2, 1 and 0. With sizes 21, 18, 15, 12, 10, 8 and players on 21,
        // 15, 10 and 8, the sizes 18 and 12 are passed over without lowering the pay or waiting.
        cur_scores = players_left - 1;
        while (players_left > 0)
        {
            Log.Info("EndRoundScores {0}", players_left);
            int size = 0;
            foreach (var a in cells_areas) size = Math.Max(size, a);
            bool paid = false;
            if (game != null)
                foreach (var pl in game.AllPlayers())
                {
                    if (pl is not AreaPlayer p || !p.Object.ActiveInHierarchy) continue;
                    // Players on regions of equal size are paid the same in one step, and the next
                    // size gets one point less: two on 21 both get 3, and the next player gets 2.
                    if (p.colour < 0 || p.colour >= segments_count || cells_areas[p.colour] != size) continue;
                    int id = p.player_id;
                    if (id < 0 || id >= scores.Length) continue;
                    scores[id] += cur_scores;
                    if (id < scores_text.Length) scores_text[id]?.SetNumber("{0}", scores[id]);
                    // Passes the new total, not the points gained this round.
                    p.AddScores(scores[id]);
                    if (cur_scores > 0) p.DoJump();
                    ShowFlyingScores(p.position, id, cur_scores);
                    players_left--;
                    paid = true;
                }
            bool any = false;
            for (int i = 0; i < segments_count; i++)
            {
                // Removes the size just handled so that the next pass finds the next smaller one.
                if (cells_areas[i] == size) cells_areas[i] = 0;
                if (cells_areas[i] > 0) any = true;
            }
            // Nobody left on any region (a player off the board): the pay-out has nothing more to give.
            if (!any && !paid && size == 0) break;
            if (paid)
            {
                cur_scores--;
                // Waits in real time, so the pay-out keeps its pace whatever the time scale is
                // after the pause in EndRound.
                yield return Wait.RealSeconds(1f);
            }
        }
        scoring = null;
        // Counts finished rounds. It returns to 0 after the last one, so the next game's first
        // restart shows round 1 again.
        cur_round++;
        if (cur_round < rounds_limit) end_round_delay?.SetActive(true);
        else
        {
            cur_round = 0;
            game?.EndGame();
        }
    }

    void ShowFlyingScores(Vector3 from_world, int player_id, int value)
    {
        if (scores_flying_template == null || scores_flying_holder == null) return;
        var o = Instantiate(scores_flying_template, scores_flying_holder);
        var popup = o.GetComponent<ShooterScoresPopup>();
        if (popup == null) return;
        popup.scores = value;
        if (popup.text != null) popup.text.Color = GetColor(player_id);
        var cam = game_camera ?? Camera.Main;
        var parent = scores_flying_holder.Transform as RectTransform;
        if (cam != null && parent != null)
        {
            var s = cam.WorldToScreenPoint(from_world + new Vector3(0, 4f, 0));
            // The label is placed over a point 4 units above the player. If the conversion fails
            // it stays where the template put it.
            if (parent.ScreenToLocal(new Vector2(s.X, s.Y), out var local)) o.Rect().AnchoredPosition = local;
        }
        var target = player_id < scores_text.Length ? scores_text[player_id]?.Transform.Position : null;
        // Without a score text for this player the label's own position becomes the target, so it
        // stays in place.
        popup.FlyTo(target ?? o.Transform.Position, 0.5f, 1f);
        if (scores_clip.Length > 0) SoundsManager.manager?.PlayOnce(scores_clip[Rand.Index(scores_clip.Length)]);
    }

    void OnWin(Player3DBase winner) => winner.DoDance();

    // The totals start again for the next game.
    /// <summary>The ranking by the players' totals, logged as the arenas log it.</summary>
    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) => RunRanking.Decide(scores, Setup, places);

    /// <summary>The next game's totals start from nothing.</summary>
    public override void OnMatchEnded(MatchOutcome outcome) => Array.Clear(scores);

    // The bots' target search.

    /// <summary>Marks each region where a player other than player_id stands.</summary>
    void MarkUsed(int player_id)
    {
        // Cleared first because the last search may have left its own exclusions here. The asking
        // bot is left out so that its own region counts as free.
        Array.Clear(local_used);
        if (game == null) return;
        var players = game.players;
        for (int i = 0; i < Math.Min(game.Playing, players.Length); i++)
        {
            var p = players[i];
            if (p == null || p.player_id == player_id || !p.Object.ActiveInHierarchy) continue;
            int r = RegionAt(p.position);
            if (r >= 0) local_used[r] = true;
        }
    }

    void CountAll()
    {
        Array.Clear(counts);
        if (colours == null) return;
        foreach (var v in colours) if (v >= 0 && v < segments_count) counts[v]++;
    }

    public Vector3? GetNearestFreeCell(Vector3 pos, int player_id, bool lookup_maximum)
    {
        MarkUsed(player_id);
        // With lookup_maximum the search is narrowed to the biggest free region, the lowest number
        // winning a tie. Otherwise the nearest cell of any free region will do.
        if (lookup_maximum)
        {
            CountAll();
            int best = -1;
            for (int i = 0; i < segments_count; i++)
                if (!local_used[i] && counts[i] > 0 && (best < 0 || counts[i] > counts[best])) best = i;
            if (best >= 0)
                for (int i = 0; i < segments_count; i++) local_used[i] = i != best;
        }
        return GetNearestFreeArea(local_used, pos);
    }

    /// <summary>
    /// Returns the centre of the nearest cell whose region is not marked true in the given array,
    /// measured on the ground plane.
    /// </summary>
    public Vector3? GetNearestFreeArea(bool[] local_used_colours, Vector3 pos)
    {
        if (colours == null) return null;
        float best = float.MaxValue;
        Vector3? at = null;
        for (int c = 0; c < width; c++)
            for (int r = 0; r < height; r++)
            {
                int region = colours[c, r];
                if (region < 0 || region >= local_used_colours.Length || local_used_colours[region]) continue;
                var centre = GetCellCenter(new Int2(c, r));
                float dx = centre.X - pos.X, dz = centre.Z - pos.Z;
                float d = dx * dx + dz * dz;
                if (d < best) { best = d; at = centre; }
            }
        // Null means either that nothing is allowed or that the nearest centre is within 2 units
        // (4 squared). At 1.5 units, 2.25 gives null and the bot stops; at 3 units, 9 gives the
        // centre.
        return at != null && best > 4f ? at : null;
    }

    /// <summary>
    /// Sends the guard to a biggest region, preferring an empty one, then holds it. Null tells the
    /// bot to stand still.
    /// </summary>
    public Vector3? GetMaxAreaGuardian(Vector3 pos, Int2 cell_player, int player_id)
    {
        MarkUsed(player_id);
        CountAll();
        // An idle person cannot be shoved out for ever: his region is left to him, as if it were the smallest.
        for (int i = 0; i < segments_count; i++) if (local_used[i] && IdlePersonIn(i, player_id)) counts[i] = 0;
        int best = 0;
        foreach (var n in counts) best = Math.Max(best, n);
        int mine = RegionOf(cell_player);
        if (mine < 0 || counts[mine] < best)
        {
            // Excludes occupied regions and all below the biggest size. The bot is outside the
            // remaining ones, at least 4 units from their centres, so a null result means they are
            // all occupied.
            for (int i = 0; i < segments_count; i++) local_used[i] = local_used[i] || counts[i] < best;
            var t = GetNearestFreeArea(local_used, pos);
            if (t != null) return t;
            // The second try drops the occupancy marks and keeps only the size test, so the guard
            // walks into an occupied biggest region and can then chase its holder.
            for (int i = 0; i < segments_count; i++) local_used[i] = counts[i] < best;
            return GetNearestFreeArea(local_used, pos);
        }
        // The guard is already in a biggest region. With no other player there it stands still;
        // otherwise it heads for the nearest intruder's position.
        if (!local_used[mine] || game == null) return null;
        float nearest = float.MaxValue;
        Vector3? chase = null;
        var players = game.players;
        for (int i = 0; i < Math.Min(game.Playing, players.Length); i++)
        {
            var p = players[i];
            if (p == null || p.player_id == player_id || !p.Object.ActiveInHierarchy || RegionAt(p.position) != mine) continue;
            float d = Vector3.DistanceSquared(p.position, pos);
            if (d < nearest) { nearest = d; chase = p.position; }
        }
        return chase;
    }

    bool IdlePersonIn(int region, int player_id)
    {
        if (game == null) return false;
        foreach (var pl in game.AllPlayers())
            if (pl is AreaPlayer { IsIdlePerson: true } p && p.player_id != player_id && p.Object.ActiveInHierarchy && RegionAt(p.position) == region)
                return true;
        return false;
    }
}

/// <summary>A whole-number cell of the board: column along world x, row along world z.</summary>
public readonly record struct Int2(int x, int y);

/// <summary>One board cell: the borders on its low-x ("top") and low-z ("right") edges and the fill quad.</summary>
public sealed class AreaCellBorders : Component
{
    public SceneObject? border_top;
    public SceneObject? border_right;
    public MeshRenderer? fillment;

    /// <summary>
    /// A null colour hides the fill and leaves only the borders, as during play. The colour is set
    /// before the fill is switched on.
    /// </summary>
    public void Init(Color? clr, bool top, bool right)
    {
        border_top?.SetActive(top);
        border_right?.SetActive(right);
        if (fillment == null) return;
        if (clr is { } c)
        {
            fillment.Material.SetColor("_Color", c);
            fillment.Object.SetActive(true);
        }
        else fillment.Object.SetActive(false);
    }
}

/// <summary>Switched on after a round that is not the last: waits on real time, then restarts the match.</summary>
public sealed class AreaEndRoundDelay : Component
{
    public Game3DCommon? game;
    public float delay = 1.5f;
    float left;

    /// <summary>
    /// Resets the wait on each activation, so the same object serves every round break.
    /// </summary>
    public override void OnActivated() => left = delay;

    public override void Tick()
    {
        // Unscaled time keeps this running whatever the time scale is while the match is paused.
        left -= Time.UnscaledDeltaTime;
        if (left > 0f) return;
        // Switched off before the restart so that it fires once, and the next SetActive(true) is a
        // real activation that resets the wait.
        Object.SetActive(false);
        game?.Restart();
    }
}
