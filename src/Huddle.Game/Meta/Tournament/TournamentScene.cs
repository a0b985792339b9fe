/*
 * Plays the part of a tournament that happens between its games. On start TournamentScene places a
 * character and a running total for each playing seat, then ShowScores picks the path: before the
 * first game it opens the round popup, otherwise it adds the last game's points seat by seat.
 * After the last seat it opens the popup for the next round or, once the list of games is used up,
 * celebrates the winners and raises onWin. Progress lives in LevelSelection's static members,
 * which StartRound must advance before it loads a game.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Tournament;

/// <summary>One seat's points in the tournament scene: the total and, for a second, the round's points over it.</summary>
public sealed class TournamentScores : Component
{
    public Text? score_value;
    public Text? add_value;
    public SceneObject? add_object;
    public AudioClip? add_sound_zero = Synth.Hit;
    public AudioClip? add_sound = Synth.Chime;

    public int value
    {
        set { if (score_value != null) score_value.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture); }
    }

    /// <summary>
    /// Returns at once; on_show runs a second later, which is how the scene chains one seat after
    /// another.
    /// </summary>
    public void AddValue(int amount, Action? on_show) => StartRoutine(ShowAdd(amount, on_show));

    IEnumerator ShowAdd(int amount, Action? on_show)
    {
        if (add_value != null) add_value.Value = Log.Format("+{0}", [amount]);
        add_object?.SetActive(true);
        // Zero points still get their second on screen, as "+0" with the duller sound, so every
        // seat's turn takes the same time.
        SoundsManager.manager?.PlayOnce(amount < 1 ? add_sound_zero : add_sound);
        // Real seconds keep the pause the same length whatever the game's time scale is.
        yield return Wait.RealSeconds(1f);
        add_object?.SetActive(false);
        on_show?.Invoke();
    }
}

/// <summary>One seat's dressed character on the tournament's stage, with its winner's celebration.</summary>
public sealed class TournamentPlayerModel : Player3DBase
{
    public ListHats? all_hats;
    public Vector3 scoresOffset;
    public SceneObject? stateWin;
    public float jumpTimeMin = 2f;
    public float jumpTimeMax = 4f;
    /// <summary>The canvas rectangle the points labels are placed in.</summary>
    public RectTransform? level_2dholder;

    /// <summary>
    /// The position must be set before the label is placed, because UpdateLocalPos projects the
    /// character's world position. The hat, hair and cloth are looked up by player_id, so the
    /// seat's id is set before all of them.
    /// </summary>
    public void SetPos(int id, float posX, RectTransform? scoresHolder)
    {
        MultiplayerCharacterInit(id);
        SetPlayerId(id, null!);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(posX, p.Y, p.Z);
        UpdateLocalPos(scoresHolder, Transform.Position + scoresOffset);
        Restart();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        if (all_hats != null) character?.SetHat(all_hats.GetCurrentHat(player_id)?.hat_template, player_id);
        character?.SetHair(PlayerData.GetPlayerData(player_id).player_hair.value, player_id, false);
        if (all_hats != null)
        {
            // Both start as null and are local: whatever the reset hands back through them is
            // dropped when the block ends.
            ClothParams? cloth = null;
            HatParams? hat = null;
            MultiplayerCharacterReset(player_id, all_hats, ref cloth, ref hat);
        }
        character?.SetEmotionEmpty();
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorPlay("Idle", 0, 0f);
    }

    /// <summary>Puts a label over a world point: projected by the main camera, kept on screen, in the holder's space.</summary>
    public void UpdateLocalPos(RectTransform? label, Vector3 world)
    {
        var cam = Camera.Main;
        var holder = level_2dholder;
        // Without a label, a main camera or a holder the label just stays where it is.
        if (label == null || cam == null || holder == null) return;
        var s = cam.WorldToScreenPoint(world);
        // A point behind the camera has a negative Z and a mirrored projection, so Y is flipped
        // before clamping. With Z = -1 and Y = 300 it becomes -300 and is held at the bottom edge,
        // 0.
        float sign = s.Z < 0f ? -1f : 1f;
        var screen = new Vector2(Math.Clamp(s.X, 0f, Screen.Width), Math.Clamp(s.Y * sign, 0f, Screen.Height));
        if (holder.ScreenToLocal(screen, out var local))
            label.LocalPosition = new Vector3(local.X, local.Y, label.LocalPosition.Z);
    }

    public void ShowWinState() => stateWin?.SetActive(true);

    public void DoJumpOnce() => character?.AnimatorSetTrigger("jump");

    public void DoJump() => StartRoutine(JumpPeriod());

    /// <summary>
    /// Never finishes by itself: a jump, 2 to 4 seconds of rest, 2 to 4 seconds of dancing, then
    /// the next jump straight away. A fresh random wait for each step keeps tied winners from
    /// moving in unison.
    /// </summary>
    public IEnumerator JumpPeriod()
    {
        while (true)
        {
            character?.AnimatorSetTrigger("jump");
            yield return Wait.RealSeconds(Rand.Float(jumpTimeMin, jumpTimeMax));
            character?.AnimatorSetBool("dancing", true);
            yield return Wait.RealSeconds(Rand.Float(jumpTimeMin, jumpTimeMax));
            character?.AnimatorSetBool("dancing", false);
        }
    }

    public override void DoDance() => character?.AnimatorSetBool("dancing", true);
}

/// <summary>
/// The tournament's scene between games: the seats' characters with their totals, the points of the game just played
/// added one seat after the other, the popup that starts the next round, and the winners after the last.
/// </summary>
public sealed class TournamentScene : Component
{
    /// <summary>
    /// Models and labels are both indexed by seat, so entry 2 of each belongs to the same player; a
    /// null entry is skipped.
    /// </summary>
    public TournamentPlayerModel?[] models = new TournamentPlayerModel?[4];
    public TournamentScores?[] scores = new TournamentScores?[4];
    public SceneObject? round_start;
    public Text?[] round_numbers = [];
    public WinScreen? win_screen;
    /// <summary>
    /// Indexed by the number of players, not by seat: entry 2 holds what to hide when two play.
    /// </summary>
    public SceneObjectsGroup?[] hidden_when_players_count = [];
    public readonly EventList onWin = new();
    public bool banner_showed;

    /// <summary>
    /// The clamp keeps every seat loop inside the four-entry arrays and leaves at least one seat on
    /// stage.
    /// </summary>
    int Playing => Math.Clamp(LevelSelection.players_count, 1, 4);

    public override void OnBegin()
    {
        int n = Playing;
        if (n < hidden_when_players_count.Length) LevelSelection.ShowGroup(hidden_when_players_count[n]?.objects, false);
        // Centres the row around x = 0 with one unit between seats: four players stand at 1.5,
        // 0.5, -0.5 and -1.5, two at 0.5 and -0.5, one at 0.
        float posX = n * 0.5f - 0.5f;
        for (int id = 0; id < n; id++, posX -= 1f)
        {
            var model = models[id];
            var label = scores[id];
            if (model != null)
            {
                model.Object.SetActive(true);
                model.SetPos(id, posX, label?.Transform as RectTransform);
            }
            // This is the total before the last game; its points are added later, when
            // ShowAddScores reaches the seat.
            if (label != null) label.value = LevelSelection.tournament_scores[id];
        }
        ShowScores();
    }

    /// <summary>The labels follow their characters on screen (the canvas is placed only after the scene's start).</summary>
    public override void LateTick()
    {
        for (int id = 0; id < Playing; id++)
        {
            var model = models[id];
            if (model != null && scores[id]?.Transform is RectTransform label)
                model.UpdateLocalPos(label, model.Transform.Position + model.scoresOffset);
        }
    }

    void ShowScores()
    {
        // tournament_index counts the games started so far, so zero means there are no results to
        // add yet.
        if (LevelSelection.tournament_index <= 0)
        {
            ShowStartRound();
            return;
        }
        // The index equals the list's length once the last game has been played; the banner is
        // requested now, while the points are still being counted up.
        if (LevelSelection.tournament_index == LevelSelection.tournament_games.Length) MyCustomBanner.PreLoadBanner(true);
        ShowAddScores(0);
    }

    /// <summary>
    /// Handles one seat and lets its callback start the next. With three players it runs for 0, 1
    /// and 2, and the callback of seat 2 moves on to ShowStartRound.
    /// </summary>
    void ShowAddScores(int index)
    {
        models[index]?.DoJumpOnce();
        int amount = LevelSelection.tournament_results[index];
        void OnShow()
        {
            // The stored total changes only here, once per seat, so the next visit to this scene
            // starts from the new sum.
            LevelSelection.tournament_scores[index] += LevelSelection.tournament_results[index];
            if (scores[index] != null) scores[index]!.value = LevelSelection.tournament_scores[index];
            if (index < Playing - 1) ShowAddScores(index + 1);
            else ShowStartRound();
        }
        // A seat without a label still has to run the callback, or the chain would stop and the
        // popup would never open.
        if (scores[index] != null) scores[index]!.AddValue(amount, OnShow);
        else OnShow();
    }

    void ShowStartRound()
    {
        if (LevelSelection.tournament_index == LevelSelection.tournament_games.Length)
        {
            ShowWinner();
            return;
        }
        // The index is also the zero-based place of the next game, so after two games it is 2 and
        // the popup says round 3.
        foreach (var t in round_numbers)
            if (t != null) t.Value = LocalizationManager.LocalizeFormat("Tournament.Popup.Round", LevelSelection.tournament_index + 1);
        round_start?.SetActive(true);
    }

    public void StartRound()
    {
        // The popup's button may be pressed again while the curtain closes; one round starts once.
        if (round_start != null && !round_start.ActiveSelf) return;
        round_start?.SetActive(false);
        // Counted before loading, so the index already includes this game when the scene comes
        // back. From 0 it becomes 1, and entry 1 - 1 = 0 is loaded.
        LevelSelection.tournament_index = LevelSelection.tournament_index + 1;
        // A fresh array of zeros keeps the previous game's points from being added a second time.
        LevelSelection.tournament_results = new int[4];
        LevelSelection.GLoadScene(LevelSelection.tournament_games[LevelSelection.tournament_index - 1], 0);
    }

    /// <summary>The seats with the best total, in seat order.</summary>
    public static List<int> Winners(IReadOnlyList<int> totals, int playing)
    {
        // Starting below zero lets a total of 0 win: if nobody scored, every playing seat is a
        // winner. Totals 5, 7, 7 with three playing give seats 1 and 2.
        int best = -1;
        for (int i = 0; i < playing; i++) best = Math.Max(best, totals[i]);
        var list = new List<int>();
        for (int i = 0; i < playing; i++) if (totals[i] == best) list.Add(i);
        return list;
    }

    void ShowWinner()
    {
        // Ties are kept, so the win screen is called once for each winning seat, in seat order,
        // while the other seats dance. onWin follows only after all of them.
        var winners = Winners(LevelSelection.tournament_scores, Playing);
        for (int id = 0; id < Playing; id++)
        {
            if (winners.Contains(id))
            {
                win_screen?.ShowWinner(id, true);
                models[id]?.ShowWinState();
                models[id]?.DoJump();
            }
            else models[id]?.DoDance();
        }
        onWin.Invoke();
    }

    /// <summary>
    /// Called by TournamentFinal as the final menu appears; clearing the mode here lets that menu's
    /// home button load the main menu directly.
    /// </summary>
    public void OnRestartShowed()
    {
        LevelSelection.tournament_mode = false;
        banner_showed = true;
    }
}
