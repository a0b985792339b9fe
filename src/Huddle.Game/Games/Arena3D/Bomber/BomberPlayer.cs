/*
 * Runs one seat of the board from input to movement, bombs and death. SetInput turns a stick into
 * a heading and a pace; Tick then adds any belt under the seat and lets the board resolve the
 * move. For a bot, SetAIInput redraws ai_field and ai_steps from the board, keeps its current
 * neighbouring target while that still serves, and otherwise searches for a safe cell or a good
 * one. Laying a bomb takes one from bombs_count, and the bomb's explosion callback gives it back.
 * The fire button shows that count and lays bombs for local presses or a remote seat.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Arena3D.Bomber;

/// <summary>
/// A seat on the Bomber board: walks cell-wise with a slide around wall corners, lays and kicks bombs, carries
/// bonuses and illnesses, dies in fire or under the closing wall. Bot seats decide here too, on the board's picture.
/// </summary>
public sealed class BomberPlayer : Player3DBase
{
    public bool is_moving;
    /// <summary>
    /// A factor on the seat's speed, not units per second; Tick multiplies the two.
    /// </summary>
    public float velocity;
    public float max_velocity = 1.5f;
    public float min_velocity = 0.3f;
    public float target_angle;
    public bool is_killed;
    public Game3DBomber? bomber_game;
    /// <summary>
    /// Restart copies this into bomb_power, so the value bomb_power is declared with lasts until
    /// the first Restart.
    /// </summary>
    public int bomb_power_default = 2;
    public float bomb_timeout_default = 3f;
    public int bomb_power = 3;
    public float bomb_timeout = 3f;
    public float illness_timeout = 15f;
    public bool is_kick_enabled;
    /// <summary>
    /// Bombs the seat may still lay now, not how many it owns: it drops with each one laid and
    /// rises again when that one explodes.
    /// </summary>
    int _bombs_count;
    public BomberFireBtn? btn_fire;
    public int speedup_bonus;
    public bool is_bomb_alternative;
    /// <summary>
    /// Ids of the droppable bonuses picked this round, which DoBombKill puts back on the board.
    /// </summary>
    public readonly List<string> bonuses_list = new();
    public AudioClip[] clip_bomb_placed = [];
    public BomberBonusBad.IllnessType illness_type = BomberBonusBad.IllnessType.ILL_NONE;
    /// <summary>
    /// Seconds of illness left. It is -1 when healthy, which lets the spreading test in Tick treat
    /// a healthy seat as shorter than any illness.
    /// </summary>
    public float illness_time = -1f;
    public SceneObject? illness_indicator;
    public ListHats? all_hats;

    // The bot's state.
    public readonly int[,] ai_steps = new int[Game3DBomber.width, Game3DBomber.height];
    /// <summary>
    /// The next cell to walk to, one step from where the bot chose it, not the far end of its path;
    /// -1 means none.
    /// </summary>
    public int ai_target_cell_x = -1, ai_target_cell_y = -1;
    /// <summary>
    /// The bot's own copy of the board's picture, which it marks up with rivals and its own
    /// judgements without touching the board's.
    /// </summary>
    public readonly Game3DBomber.AICell[,] ai_field = new Game3DBomber.AICell[Game3DBomber.width, Game3DBomber.height];
    public bool ai_mode_escaping;

    Action? onBombExploded;
    readonly Func<int, int, bool> safeTarget, safeStep, goodTarget, goodStep;
    readonly List<Cell> candidates = new(Game3DBomber.width * Game3DBomber.height);

    public BomberPlayer()
    {
        // The target tests say where a search may end, the step tests what it may pass through.
        // Escaping may cross danger, since the bot can already be standing in it; looking for a
        // good cell may not.
        safeTarget = (x, y) => ai_field[x, y] is Game3DBomber.AICell.empty or Game3DBomber.AICell.bonus or Game3DBomber.AICell.good4bomb;
        // A hard bot also checks the blast at its arrival time. That reads relaxStep, which
        // FillAIStepCell must set before calling this.
        safeStep = (x, y) => ai_field[x, y] != Game3DBomber.AICell.block && (!aiTimed || BlastClear(x, y, relaxStep * aiCellSeconds, aiCellSeconds));
        goodTarget = (x, y) => ai_field[x, y] is Game3DBomber.AICell.bonus or Game3DBomber.AICell.good4bomb;
        goodStep = (x, y) => ai_field[x, y] is not (Game3DBomber.AICell.block or Game3DBomber.AICell.danger);
    }

    Game3DBomber? Board => bomber_game ?? Game3DBomber.game_bomber;

    public bool IsBotSeat => IsBot;
    BotSkill Skill => Setup.SkillOf(player_id);

    public int bombs_count
    {
        get => _bombs_count;
        set
        {
            // An easy bot holds one bomb at most, so extra bomb bonuses do nothing for it.
            if (IsBotSeat && Skill == BotSkill.Easy && value > 1) value = 1;
            _bombs_count = value;
            btn_fire?.SetCountText(value);
        }
    }

    public Cell CellIndex => Game3DBomber.GetCellIndex(position.X, position.Z);

    // Seat and restart.

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        MultiplayerCharacterInit(id);
        base.SetPlayerId(id, game);
        ForgetAnimation();
        // Removed before it is added, so setting the id again leaves a single handler.
        game.on_win -= OnWin;
        game.on_win += OnWin;
    }

    public override void Restart()
    {
        base.Restart();
        ForgetAnimation();
        is_killed = false;
        if (Board != null) position = Board.GetStartPos(player_id);
        bonuses_list.Clear();
        speedup_bonus = 0;
        is_kick_enabled = false;
        // Goes through the property, so the fire button's number is refreshed too.
        bombs_count = 1;
        is_bomb_alternative = false;
        ClearIllness();
        bomb_power = bomb_power_default;
        bomb_timeout = bomb_timeout_default;
        if (all_hats != null) WearModelClothes(all_hats);
        character?.SetEmotionEmpty();
        ResetAI();
        is_moving = false;
        velocity = 0f;
        // Seats 0 and 1 face -Z, the others +Z.
        target_angle = player_id < 2 ? 180f : 0f;
        Transform.Rotation = Rotation.Yaw(target_angle);
        // Dying and winning switch the animator to unscaled time; this brings it back for the new
        // round.
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        character?.AnimatorPlay("Idle", 0, 0f);
    }

    // Input.

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled) =>
        SetInput(new Stick3D(input, input_angle, input_distance, ai_controlled));

    public override void SetInput(in Stick3D stick)
    {
        if (is_killed)
        {
            is_moving = false;
            StandAnimation();
            return;
        }
        is_moving = stick.Held;
        Enabled = true;
        // For a person a slight push is raised to the minimum: distance 0.1 gives 0.15, so 0.3 is
        // used, while 0.5 gives 0.75. A bot's distance is taken as it is, so 0 really stops it.
        velocity = stick.Bot ? max_velocity * stick.Distance : stick.Held ? MathF.Max(min_velocity, max_velocity * stick.Distance) : 0f;
        speed_fn?.Invoke(ref velocity);
        // Inverted control turns a person's heading about but leaves a bot's alone. A released
        // stick keeps the last heading.
        if (stick.Bot) target_angle = stick.Heading;
        else if (is_moving) target_angle = stick.Heading + (illness_type == BomberBonusBad.IllnessType.ILL_INVERT_CONTROL ? 180f : 0f);
        Animate(is_moving ? 1f : 0f, MathF.Max(velocity, min_velocity), is_moving && Time.TimeScale > 0.1f);
    }

    void StandAnimation() => Animate(0f, min_velocity, false);

    // The character looks its animators up on every call, so only changes are passed on.
    float sentWeight = float.NaN, sentVelocity = float.NaN;
    int sentRunning = -1;

    void Animate(float weight, float vel, bool running)
    {
        if (character == null) return;
        if (weight != sentWeight) character.AnimatorSetLayerWeight(1, sentWeight = weight);
        if (vel != sentVelocity) character.AnimatorSetFloat("velocity", sentVelocity = vel);
        if ((running ? 1 : 0) != sentRunning)
        {
            sentRunning = running ? 1 : 0;
            character.AnimatorSetBool("running", running);
        }
    }

    void ForgetAnimation()
    {
        // NaN equals nothing, not even itself, and -1 is neither 0 nor 1, so the next Animate
        // sends all three values again.
        sentWeight = sentVelocity = float.NaN;
        sentRunning = -1;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || is_killed) return;
        var board = Board;
        float dt = Time.DeltaTime;
        if (illness_type != BomberBonusBad.IllnessType.ILL_NONE)
        {
            illness_time -= dt;
            if (illness_time <= 0f) ClearIllness();
            else
            {
                // Illness spreads to living seats on the same cell that have less time left,
                // healthy ones included. It passes on the time remaining, not a fresh term, so
                // handing it round does not prolong it.
                if (board != null)
                    for (int i = 0; i < board.SeatCount; i++)
                        if (board.LivingSeat(i) is { } p && p != this && p.CellIndex == CellIndex && p.illness_time < illness_time) p.SetIllness(illness_type, illness_time);
                // Tried on every running Tick; PlaceBomb itself refuses when no bombs are left or
                // the board will not take one.
                if (illness_type == BomberBonusBad.IllnessType.ILL_DIAREA) PlaceBomb();
            }
        }
        var move = Vector3.Zero;
        if (is_moving)
        {
            // A speed bonus adds a tenth: two of them give 1.2 times the pace.
            float factor = velocity * (1f + 0.1f * speedup_bonus);
            if (IsBotSeat)
            {
                if (Skill == BotSkill.Easy) factor = velocity;
                // BotCellSeconds predicts this pace with the same factors, so a change here must
                // be made there too, or the bot's escape timing drifts from its real walk.
                factor *= SkillFor(0.6f, 0.75f, 1f);
            }
            // Heading 0 is +Z and 90 is +X, hence sine for X and cosine for Z.
            float a = target_angle * Mathx.Deg2Rad;
            move = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * speed * factor * dt;
        }
        if (board == null) return;
        var c = CellIndex;
        var tile = board.GetCellProcessor(c.x, c.y);
        // Outside the is_moving branch, so a belt carries a player who stands still.
        if (tile != null) move += tile.OnObjectMove();
        Transform.LocalPosition = board.MovePlayer(Transform.LocalPosition, move, is_kick_enabled);
        float yaw = Rotation.ToEuler(Transform.Rotation).Y;
        // Just the body turns gradually; the walk above already follows target_angle in full.
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(yaw, target_angle, man * dt));
    }

    // Bombs, bonuses, illness.

    public bool PlaceBomb()
    {
        var board = Board;
        if (is_killed || board == null || illness_type == BomberBonusBad.IllnessType.ILL_PACIFIST || bombs_count <= 0) return false;
        int power = illness_type == BomberBonusBad.IllnessType.ILL_SHORT_FLAME ? 1 : bomb_power;
        // With the default of 3 seconds, the short fuse illness leaves 1.5.
        float fuse = bomb_timeout * (illness_type == BomberBonusBad.IllnessType.ILL_SHORT_FUSE ? 0.5f : 1f);
        var bomb = board.PlaceBomb(position, player_id, power, fuse, is_bomb_alternative);
        // The board may refuse the cell. The count is lowered after this, so a refused bomb costs
        // nothing.
        if (bomb == null) return false;
        bombs_count -= 1;
        onBombExploded ??= OnBombExploded;
        // This callback is what returns the bomb to the count. A bomb removed by a restart does
        // not call it.
        bomb.on_explosion += onBombExploded;
        BomberBomb.PlayRandom(clip_bomb_placed);
        character?.SetEmotionHappy();
        return true;
    }

    public void OnFireBtn() => PlaceBomb();

    public void OnBombExploded() => bombs_count += 1;

    public void PickBonus(string id, bool is_exclusive)
    {
        // An exclusive kind is listed once, so death drops one of it however many were picked.
        if (is_exclusive && bonuses_list.Contains(id)) return;
        bonuses_list.Add(id);
    }

    public void SetIllness(BomberBonusBad.IllnessType new_illness, float timeout = -1f)
    {
        // Teleport is an instant effect, not a state: the players swap, and then any illness this
        // seat already had is cleared.
        if (new_illness == BomberBonusBad.IllnessType.ILL_TELEPORT)
        {
            Board?.SwapPlayers(this);
            new_illness = BomberBonusBad.IllnessType.ILL_NONE;
        }
        if (new_illness == BomberBonusBad.IllnessType.ILL_NONE)
        {
            ClearIllness();
            return;
        }
        // Catching the same illness again does not restart its clock.
        if (new_illness == illness_type) return;
        illness_type = new_illness;
        illness_time = timeout < 0f ? illness_timeout : timeout;
        illness_indicator?.SetActive(true);
    }

    void ClearIllness()
    {
        illness_type = BomberBonusBad.IllnessType.ILL_NONE;
        illness_time = -1f;
        illness_indicator?.SetActive(false);
    }

    public void DoBombKill()
    {
        // The event fires on the first kill alone; what follows runs again if another blast
        // arrives.
        if (!is_killed)
        {
            on_killed_event.Invoke();
            character?.SetEmotionAngry();
        }
        StandAnimation();
        is_killed = true;
        is_moving = false;
        // Lets the death animation play on even when game time is slowed or stopped.
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorPlay("death", 0, 0f);
        ClearIllness();
        var spawner = Board?.bonuses_spawner;
        // Each id goes through the spawner to a free cell, not to the spot of the death. Clearing
        // the list afterwards keeps a second call from dropping them again.
        if (spawner != null) foreach (var id in bonuses_list) spawner.SpawnBonus(id);
        bonuses_list.Clear();
    }

    /// <summary>
    /// The target was a neighbour of the old cell, so after a swap it would lead the bot across the
    /// board.
    /// </summary>
    public void OnTeleported() => ResetAI();

    public void OnWin(Player3DBase player)
    {
        if (player != this || is_killed) return;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        StandAnimation();
        character?.AnimatorPlay("jump", 0, 0f);
        character?.SetEmotionHappy();
    }

    // The bot.

    public void ResetAI()
    {
        ai_target_cell_x = ai_target_cell_y = -1;
        ai_mode_escaping = false;
    }

    // How the skills differ beyond their pace: a hard bot times its way out against the fuses on the board, counts
    // the belts and keeps clear of bad bonuses; a normal one counts its own illness; an easy one does neither.
    bool aiTimed;
    float aiCellSeconds;
    /// <summary>
    /// Steps from the bot to the cell being tested; FillAIStepCell passes it to safeStep through
    /// this field, as the test itself takes just x and y.
    /// </summary>
    int relaxStep;
    /// <summary>
    /// Spare seconds kept between a blast and the bot being on the cell.
    /// </summary>
    const float BlastMargin = 0.25f;

    /// <summary>Seconds the bot takes to cross one cell at its own pace.</summary>
    public float BotCellSeconds()
    {
        var skill = Skill;
        float factor = max_velocity * (skill == BotSkill.Easy ? 1f : 1f + 0.1f * speedup_bonus) * SkillFor(0.6f, 0.75f, 1f);
        // The floor of 0.1 keeps a stopped or very slow bot from dividing by zero.
        return Game3DBomber.cell_size / MathF.Max(0.1f, speed * factor);
    }

    /// <summary>Whether a cell reached at the given time is left, or entered, clear of the blast the board expects there.</summary>
    public bool BlastClear(int x, int y, float arrive, float cellSeconds)
    {
        var board = Board;
        if (board == null) return true;
        float t = board.ai_blast_time[x, y];
        // Arriving at 1.0 s with 0.4 s per cell, the bot wants no blast between 0.55 and 1.45:
        // half a cell's time plus the margin on either side. A blast at 1.2 fails, one at 1.5
        // passes, and MaxValue means none is due.
        return t == float.MaxValue || t > arrive + 0.5f * cellSeconds + BlastMargin || t < arrive - 0.5f * cellSeconds - BlastMargin;
    }

    /// <summary>Seconds for one step between neighbours, a belt under either cell helping or hindering the walk.</summary>
    float StepSeconds(Game3DBomber board, int fx, int fy, int tx, int ty, float cellSeconds)
    {
        var belt = board.GetCellProcessor(tx, ty) as BomberFloorPlatform ?? board.GetCellProcessor(fx, fy) as BomberFloorPlatform;
        if (belt == null) return cellSeconds;
        float walk = Game3DBomber.cell_size / cellSeconds;
        // 1 when walking with the belt, -1 against it, 0 across it.
        float along = belt.direction.X * (tx - fx) + belt.direction.Z * (ty - fy);
        // Across a belt the drift takes some of the walk to hold the lane.
        float v = along == 0f ? walk * 0.8f : walk + along * belt.power;
        // A belt stronger than the walk would make v zero or negative, so it is held to a quarter
        // of the pace; a step thus costs at most four times cellSeconds.
        return Game3DBomber.cell_size / MathF.Max(v, 0.25f * walk);
    }

    public override void SetAIInput()
    {
        var board = Board;
        if (board == null) return;
        var skill = Skill;
        aiTimed = skill == BotSkill.Hard;
        aiCellSeconds = BotCellSeconds();
        for (int x = 0; x < Game3DBomber.width; x++)
            for (int y = 0; y < Game3DBomber.height; y++)
            {
                ai_field[x, y] = board.GetAICell(x, y);
                // Stands for not reached; the search skips anything from 1000 up.
                ai_steps[x, y] = 9999;
                if (aiTimed && ai_field[x, y] == Game3DBomber.AICell.bonus && board.ObjectAt(x, y) is BomberBonusBad)
                    ai_field[x, y] = Game3DBomber.AICell.danger;
            }
        for (int i = 0; i < board.SeatCount; i++)
        {
            var p = board.LivingSeat(i);
            if (p == null || p == this) continue;
            var pc = p.CellIndex;
            // A rival's cell and its four neighbours become places worth a bomb. SetAIField
            // overwrites empty cells alone, so walls, danger and bonuses keep their meaning.
            SetAIField(pc.x, pc.y, Game3DBomber.AICell.good4bomb);
            SetAIField(pc.x + 1, pc.y, Game3DBomber.AICell.good4bomb);
            SetAIField(pc.x - 1, pc.y, Game3DBomber.AICell.good4bomb);
            SetAIField(pc.x, pc.y + 1, Game3DBomber.AICell.good4bomb);
            SetAIField(pc.x, pc.y - 1, Game3DBomber.AICell.good4bomb);
        }
        var own = CellIndex;
        if (!Game3DBomber.OnBoard(own.x, own.y)) { SetAIInputIdle(); return; }
        ai_steps[own.x, own.y] = 0;
        if (ai_target_cell_x >= 0 && Game3DBomber.OnBoard(ai_target_cell_x, ai_target_cell_y))
        {
            var kind = ai_field[ai_target_cell_x, ai_target_cell_y];
            var centre = Game3DBomber.GetCellCenter(ai_target_cell_x, ai_target_cell_y);
            var d = centre - position;
            d.Y = 0f;
            bool clear = !aiTimed || !ai_mode_escaping
                || BlastClear(ai_target_cell_x, ai_target_cell_y, d.Length() / Game3DBomber.cell_size * aiCellSeconds, aiCellSeconds);
            // Keeps the old target while it is not blocked, not dangerous unless the bot is
            // fleeing, clear of a timed blast, and more than 1 unit away. Within 1 unit it counts
            // as reached, and a new choice is made below.
            if (kind != Game3DBomber.AICell.block && (kind != Game3DBomber.AICell.danger || ai_mode_escaping) && clear && d.LengthSquared() > 1f)
            {
                SetAIInput(centre, true);
                return;
            }
        }
        ai_target_cell_x = ai_target_cell_y = -1;
        ai_mode_escaping = false;
        switch (ai_field[own.x, own.y])
        {
            case Game3DBomber.AICell.block:
            case Game3DBomber.AICell.danger:
                SetAIInputFindSafe();
                break;
            case Game3DBomber.AICell.good4bomb:
                if (CanEscape(own))
                {
                    SetAIInputIdle();
                    PlaceBomb();
                    break;
                }
                // A bomb here would trap the bot: look for another spot instead.
                ai_field[own.x, own.y] = Game3DBomber.AICell.empty;
                // The own cell was set to empty first because it has step 0: still marked good, it
                // would win the search and leave the bot standing there.
                SetAIInputFindGood();
                break;
            default:
                SetAIInputFindGood();
                break;
        }
    }

    /// <summary>
    /// Whether a bomb laid here leaves a way out: a cell off its cross and out of danger, over cells that do not block,
    /// near enough to reach within the fuse at the bot's pace. Past the easy skill the fuse is the one the illness
    /// leaves; a hard bot also times each step against the blasts already due and lays nothing on a belt.
    /// </summary>
    public bool CanEscape(Cell own)
    {
        var board = Board;
        if (board == null) return false;
        var skill = Skill;
        bool timed = skill == BotSkill.Hard;
        if (timed && board.GetCellProcessor(own.x, own.y) is BomberFloorPlatform) return false;
        int power = illness_type == BomberBonusBad.IllnessType.ILL_SHORT_FLAME ? 1 : bomb_power;
        float fuse = bomb_timeout * (skill != BotSkill.Easy && illness_type == BomberBonusBad.IllnessType.ILL_SHORT_FUSE ? 0.5f : 1f);
        // A blast already due on this cell would set the new bomb off early, so the shorter of the
        // two times counts.
        if (timed) fuse = MathF.Min(fuse, board.ai_blast_time[own.x, own.y]);
        float tc = BotCellSeconds();
        // With a 3 second fuse the limit is 2.75, so at 0.5 s per cell the bot may count on five
        // steps.
        float limit = fuse - BlastMargin;
        Array.Clear(escapeSeen);
        int head = 0, tail = 0;
        escapeQueue[tail++] = (own.x, own.y, 0f);
        escapeSeen[own.x, own.y] = true;
        while (head < tail)
        {
            var (x, y, t) = escapeQueue[head++];
            // The cross ignores walls that would stop the fire, so the answer errs towards
            // refusing. With power 2, a step sideways and then one round the corner is already off
            // it.
            bool inLine = (x == own.x && Math.Abs(y - own.y) <= power) || (y == own.y && Math.Abs(x - own.x) <= power);
            if (!inLine && ai_field[x, y] != Game3DBomber.AICell.danger) return true;
            for (int k = 0; k < 4; k++)
            {
                int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (!Game3DBomber.OnBoard(nx, ny) || escapeSeen[nx, ny] || ai_field[nx, ny] == Game3DBomber.AICell.block) continue;
                float nt = t + (timed ? StepSeconds(board, x, y, nx, ny, tc) : tc);
                // Too late to matter, or for a hard bot under a blast at that moment: the path is
                // not followed further, though the cell stays open to another path.
                if (nt > limit || (timed && !BlastClear(nx, ny, nt, tc))) continue;
                escapeSeen[nx, ny] = true;
                escapeQueue[tail++] = (nx, ny, nt);
            }
        }
        return false;
    }

    readonly bool[,] escapeSeen = new bool[Game3DBomber.width, Game3DBomber.height];
    /// <summary>
    /// Reused between calls, like escapeSeen. A cell is marked seen when it is queued, so the queue
    /// holds it once and cannot outgrow the board.
    /// </summary>
    readonly (int x, int y, float t)[] escapeQueue = new (int, int, float)[Game3DBomber.width * Game3DBomber.height];

    public void SetAIField(int x, int y, Game3DBomber.AICell cell)
    {
        if (Game3DBomber.OnBoard(x, y) && ai_field[x, y] == Game3DBomber.AICell.empty) ai_field[x, y] = cell;
    }

    public void SetAIInputFindSafe()
    {
        // Lets later SetAIInput calls keep a target that lies in danger, which the way out may
        // have to cross.
        ai_mode_escaping = true;
        SetAIInputFindCell(safeTarget, safeStep);
    }

    public void SetAIInputFindGood() => SetAIInputFindCell(goodTarget, goodStep);

    public bool SetAIInputFindCell(Func<int, int, bool> target, Func<int, int, bool> step)
    {
        int best = 9999;
        // Steps are lowered in place. One sweep carries a path on through rising x and y but gains
        // a single cell against that order, so several are run.
        for (int sweep = 0; sweep < 15; sweep++)
            for (int x = 0; x < Game3DBomber.width; x++)
                for (int y = 0; y < Game3DBomber.height; y++)
                {
                    int s = ai_steps[x, y];
                    if (s >= 1000) continue;
                    if (target(x, y)) best = Math.Min(best, s);
                    FillAIStepCell(x + 1, y, s, step);
                    FillAIStepCell(x, y + 1, s, step);
                    FillAIStepCell(x - 1, y, s, step);
                    FillAIStepCell(x, y - 1, s, step);
                }
        if (best < 1000)
        {
            candidates.Clear();
            // Gathers the targets tied for nearest, so the pick among them is random rather than
            // the first in scan order.
            for (int x = 0; x < Game3DBomber.width; x++)
                for (int y = 0; y < Game3DBomber.height; y++)
                    if (ai_steps[x, y] == best && target(x, y)) candidates.Add(new Cell(x, y));
            // May be empty when the last sweep lowered a target's steps after best was taken from
            // it.
            if (candidates.Count > 0)
            {
                var c = candidates[Rand.Index(candidates.Count)];
                SetAIInputToCell(c.x, c.y);
                return true;
            }
        }
        SetAIInputIdle();
        return false;
    }

    public void FillAIStepCell(int x, int y, int step, Func<int, int, bool> test)
    {
        if (!Game3DBomber.OnBoard(x, y) || ai_steps[x, y] <= step + 1) return;
        // Set before the test, because safeStep works out the arrival time from it.
        relaxStep = step + 1;
        if (!test(x, y)) return;
        ai_steps[x, y] = step + 1;
    }

    public int AIStepCnt(int x, int y) => Game3DBomber.OnBoard(x, y) ? ai_steps[x, y] : 9999;

    public void SetAIInputToCell(int x, int y)
    {
        int n = AIStepCnt(x, y);
        // Walks back from the goal along falling step counts to the cell next to the bot: a goal 4
        // steps off is followed through 3 and 2 to 1. A goal at step 0 is the bot's own cell and
        // ends in idling.
        while (n >= 2)
        {
            if (AIStepCnt(x - 1, y) == n - 1) x--;
            else if (AIStepCnt(x + 1, y) == n - 1) x++;
            else if (AIStepCnt(x, y - 1) == n - 1) y--;
            else if (AIStepCnt(x, y + 1) == n - 1) y++;
            else break;
            n--;
        }
        if (AIStepCnt(x, y) == 1)
        {
            ai_target_cell_x = x;
            ai_target_cell_y = y;
            SetAIInput(Game3DBomber.GetCellCenter(x, y), true);
        }
        else SetAIInputIdle();
    }

    public void SetAIInputIdle() => SetInput(false, 0f, 0f, true);
}

/// <summary>
/// A seat's fire button with the count of bombs it may still lay; the seat's main key presses it. On the network
/// host a phone's seat lays bombs from the phone's button instead.
/// </summary>
public sealed class BomberFireBtn : Component, IPointerDownHandler, ISeatControl
{
    public Text? count_text;
    public BomberPlayer? player;
    public IRemoteSeatSource? multiplayerNetworkManager;
    public Image? image;
    public Color color_normal = Color.White;
    /// <summary>A short flash on each press, so a key press shows on the button too.</summary>
    float flash;

    public int SeatIndex => player?.player_id ?? 0;
    public SeatControlKind ControlKind => SeatControlKind.HoldButton;
    public int ButtonSlot => 0;
    public Vector2 ScreenCenter => Object.Rect().LocalToScreen(Object.Rect().Rect.Center);
    public float ScreenRadius => 0f;

    public override void OnCreate()
    {
        if (player != null) player.btn_fire = this;
        multiplayerNetworkManager = RemoteSeats.Source;
        image ??= GetComponent<Image>();
        // The resting colour is taken before any flash can tint the image.
        if (image != null) color_normal = image.Color;
    }

    public void SetCountText(int cnt) => count_text?.SetNumber("{0}", cnt);

    public void OnPointerDown(PointerEvent e)
    {
        // A remote seat is served by Tick below, so a press on the host's screen must not lay its
        // bombs.
        if (player == null || RemoteSeats.IsRemote(player.player_id)) return;
        player.PlaceBomb();
        flash = 0.15f;
    }

    public override void Tick()
    {
        if (image != null && image.Enabled)
        {
            // Unscaled time lets the flash fade while the game is paused.
            flash -= Time.UnscaledDeltaTime;
            image.Color = flash > 0f ? Color.Lerp(color_normal, Color.White, 0.6f) : color_normal;
        }
        if (player == null || !RemoteSeats.IsRemote(player.player_id)) return;
        // The image's own Enabled flag makes this happen once: after hiding, the flash code above
        // is skipped as well.
        if (image != null && image.Enabled)
        {
            image.Enabled = false;
            count_text?.Object.SetActive(false);
        }
        var state = RemoteSeats.Source?.InputOf(player.player_id)?.Get(1);
        // Runs on each Tick that reports a press; PlaceBomb's own checks decide whether a bomb is
        // laid.
        if (state != null && state.GetPressed()) player.PlaceBomb();
    }
}
