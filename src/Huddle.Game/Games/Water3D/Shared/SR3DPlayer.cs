using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// A rower: a seat who sits on a raft with a paddle and turns the rising edge of a button into a stroke on its
/// side, with a cooldown between strokes. A solo rower has two paddles, one each side; bots decide their strokes
/// by asking the raft.
/// </summary>
public class SR3DPlayer : Player3DBase
{
    public ListHats? all_hats;
    public SR3DShip? ship;
    public float moveTimeout = 0.2f;
    public float moveForce = 1000f;
    public Template? stickTemplate, stickSoloTemplate;
    public bool inverseSide;
    public Transform? soloRaftPointL, soloRaftPointR;
    public string customIdleState = "", customSoloIdleState = "";
    public EventList onDance = new();
    public Game3DShipsRun? gameSR;
    public SceneObject? stick;
    public float time;
    public bool isMoving;
    public bool isRaftSolo;
    public bool isRaft4Solo;
    public bool isLeftSide;
    public float ai_lag_time = -1f, aiInputLagMultiplier = 1f;
    public bool prevInput, soloInput;
    /// <summary>Raised with the paddle's side (true: the left paddle) on every stroke made.</summary>
    public Action<bool>? onStroke;
    /// <summary>The animator the rower sits and strokes with; none: the model's own.</summary>
    public AnimatorController? raftController;
    readonly Dictionary<Animator, AnimatorController?> ownControllers = new();
    readonly List<Animator> animators = new();
    CharacterInfo? controllersOf;

    static bool RSide => PlayerData.rside?.value ?? false;

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        gameSR = game as Game3DShipsRun ?? game.Object.GetComponent<Game3DShipsRun>();
        MultiplayerCharacterInit(id);
        if (stick != null) SceneObject.Destroy(stick);
        var hand = character?.GetHandHolder() ?? characters_holder;
        stick = stickTemplate != null && hand != null ? SceneObject.Instantiate(stickTemplate, hand.Object) : null;
    }

    public override void Restart()
    {
        Object.SetActive(true);
        characters_holder?.Object.SetActive(true);
        Bonus3DBase.StopBonus(this);
        base.Restart();
        UseRaftAnimator(true);
        isLeftSide = (player_id >= 2) ^ RSide ^ inverseSide;
        Transform.LocalScale = isLeftSide ? new Vector3(-1, 1, 1) : Vector3.One;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        ResetAILagTime();
        if (all_hats != null) WearModelClothes(all_hats);
        character?.SetEmotionEmpty();
        character?.HideEmotions();
        if (isRaftSolo)
        {
            character?.AnimatorPlay(customSoloIdleState.Length > 0 ? customSoloIdleState : "raft_solo_idle", 0, 0f);
            isLeftSide = RSide;
        }
        else character?.AnimatorPlay(customIdleState.Length > 0 ? customIdleState : "raft_idle", 0, 0f);
        Enabled = true;
        time = 0.1f;
        isMoving = false;
        stick?.SetActive(true);
        character?.AnimatorSetFloat("raft_v", 0.5f / moveTimeout);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        if (time > 0f) time -= Time.DeltaTime;
        isMoving = false;
    }

    /// <summary>One stroke attempt: only a fresh press out of the cooldown strokes.</summary>
    public bool SetInput(bool input, bool isLeft)
    {
        bool stroked = false;
        if (time <= 0f && input && !prevInput)
        {
            time = moveTimeout * aiInputLagMultiplier;
            if (ship != null)
            {
                if (isRaftSolo)
                {
                    bool r = RSide;
                    var at = isLeft ? soloRaftPointL : soloRaftPointR;
                    ship.AddForce(at?.Position ?? ship.Transform.Position, moveForce, isLeft ? !r : r);
                    var f = ship.Forward;
                    f.Y = 0f;
                    if (!ship.IsFinished && f.LengthSquared() > 1e-12f) ship.AddForce(Vector3.Normalize(f) * moveForce * 0.2f);
                }
                else
                {
                    ship.AddForce(Transform.Position, moveForce, isLeft);
                    if (isRaft4Solo) ship.AddForce(Transform.Position, moveForce, isLeft);
                }
            }
            character?.AnimatorSetTrigger("raft");
            character?.AnimatorSetBool("raft_left", isLeft);
            isMoving = true;
            onStroke?.Invoke(isLeft);
            stroked = true;
        }
        prevInput = input;
        return stroked;
    }

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        soloInput = prevInput;
        SetInput(input, !isLeftSide);
    }

    public void SetAltInput(bool input, bool ai_controlled)
    {
        if (ai_controlled)
        {
            SetInput(input, isLeftSide);
            return;
        }
        bool saved = prevInput;
        prevInput = saved || soloInput;
        SetInput(input, isLeftSide);
        prevInput = saved || input;
    }

    public void SetRaftModeSolo(bool isSolo)
    {
        stickTemplate = stickSoloTemplate ?? stickTemplate;
        isRaftSolo = isSolo;
        ship?.SetRaftModeSolo();
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(0f, p.Y, p.Z);
    }

    public void SetRaft4ModeSolo()
    {
        UpdateSoloPosition();
        isRaft4Solo = true;
    }

    public void UpdateSoloPosition()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    public void DoJump()
    {
        Enabled = false;
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorSetBool("attack", false);
        character?.AnimatorSetBool("running", false);
        character?.AnimatorPlay("jump", 0, 0f);
    }

    public override void DoDance()
    {
        UseRaftAnimator(false);
        base.DoDance();
        character?.AnimatorPlay("idle", 0, 0f);
        stick?.SetActive(false);
        onDance.Invoke();
    }

    void UseRaftAnimator(bool raft)
    {
        if (raftController == null || character == null) return;
        if (controllersOf != character)
        {
            ownControllers.Clear();
            controllersOf = character;
        }
        RowerAnimations.Use(character.Object, raft ? raftController : null, ownControllers, animators);
    }

    public void SetYPos(float posY)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, posY, p.Z);
    }

    public void SetAINoInput() => SetInput(false, 0f, 0f, false);

    public void ResetAIState() => ResetAILagTime();

    // Bots.

    public override void SetAIInput()
    {
        if (ai_lag_time > 0f)
        {
            ai_lag_time -= Time.DeltaTime;
            SetInput(false, 0f, 0f, false);
            return;
        }
        if (ship == null) return;
        bool r = isRaftSolo && RSide;
        // A wanted stroke flips the button, so a fresh press comes every second frame; the cooldown sets the pace.
        bool d1 = ship.GetAIInput(r ^ !isLeftSide);
        SetInput(d1 ^ prevInput, 0f, 1f, true);
        if (!isRaftSolo) return;
        // The second paddle shares the held state, which is now the main paddle's button of this frame.
        bool d2 = ship.GetAIInput(r ^ isLeftSide);
        SetInput(d2 ^ prevInput, isLeftSide);
    }

    public void ResetAILagTime()
    {
        if (IsPlayerAssistant())
        {
            ai_lag_time = 0f;
            aiInputLagMultiplier = 1f;
            return;
        }
        // The start delay is drawn per restart around the skill's value, so equal bots do not leave in step.
        ai_lag_time = SkillFor(3f, 2f, 0f) * Rand.Float(0.75f, 1.25f);
        aiInputLagMultiplier = SkillFor(3f, 2f, 1f);
    }

    /// <summary>
    /// A seat that rows at full strength: a human, a seat out of play, or a bot whose raft partner (seat 3 - id)
    /// is a human in play. A raft of bots alone keeps the skill's handicap on both rowers.
    /// </summary>
    public bool IsPlayerAssistant()
    {
        var s = Setup;
        int aiFrom = s.FirstBotSeat, partner = 3 - player_id;
        bool partnerHuman = partner < s.Playing && (!s.BotsPlay || partner < aiFrom);
        return player_id < aiFrom || !s.BotsPlay || player_id >= s.Playing || (player_id >= 2 && partnerHuman);
    }
}
