using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Meta.BotTournament;

/// <summary>The rules both controllers of the bot tournament share: the current round, its bots, the series' draw.</summary>
public static class BotSeries
{
    /// <summary>The number of lives lost so far: a round that costs neither side a life is played again.</summary>
    public static int CurrentRound() => 2 * LevelSelection.max_lives - LevelSelection.lives_left - LevelSelection.bot_lives_left;

    /// <summary>One bot for rounds 0 to 2, two for 3 to 5, three from round 6.</summary>
    public static int BotsCount(int index) => index < 3 ? 1 : index < 6 ? 2 : 3;

    public static bool BothHaveLives => LevelSelection.lives_left > 0 && LevelSelection.bot_lives_left > 0;

    /// <summary>The draw's group of a game: the catalogue declares no alternatives, so every game stands alone.</summary>
    public static Func<GamesList.GameInfo, int> GroupOf = _ => -1;

    /// <summary>The games a series may hold: bots must be able to play them, and sold ones must be bought.</summary>
    public static List<GamesList.GameInfo> Eligible(GamesList list) =>
        list.games.Where(g => g.playableInBotTournament && g.playableWithBots && Tournament.TournamentGames.IsUnlocked(g)).ToList();

    /// <summary>
    /// Draws one game per round: no scene twice, no group twice. Each pick is taken from the entries still
    /// acceptable, so a catalogue too small for the series ends it early (the rest of the rounds repeat the draw
    /// from the start of the list) instead of drawing for ever.
    /// </summary>
    public static List<GamesList.GameInfo> Draw(IReadOnlyList<GamesList.GameInfo> games, int rounds, Func<GamesList.GameInfo, int> groupOf)
    {
        var result = new List<GamesList.GameInfo>(rounds);
        var usedGroups = new HashSet<int>();
        var usedScenes = new HashSet<string>();
        for (int i = 0; i < rounds; i++)
        {
            var pool = games.Where(g => !usedScenes.Contains(g.scene) && (groupOf(g) < 0 || !usedGroups.Contains(groupOf(g)))).ToList();
            if (pool.Count == 0)
            {
                if (games.Count == 0) break;
                Log.Warning("Bot tournament: only {0} distinct games for {1} rounds", usedScenes.Count, rounds);
                usedGroups.Clear();
                usedScenes.Clear();
                pool = [.. games];
            }
            var pick = pool[Rand.Index(pool.Count)];
            if (groupOf(pick) >= 0) usedGroups.Add(groupOf(pick));
            usedScenes.Add(pick.scene);
            result.Add(pick);
        }
        return result;
    }

    /// <summary>The catalogue entry of a stored scene, or the first eligible one with a warning when it is gone.</summary>
    public static GamesList.GameInfo? Restore(IReadOnlyList<GamesList.GameInfo> games, int index, out string scene)
    {
        scene = LevelSelection.GetBotTournamentScene(index);
        var name = scene;
        var entry = games.FirstOrDefault(g => g.scene == name);
        if (entry != null) return entry;
        Log.Warning("Scene {0}::{1} not found in games list", scene, index);
        return games.Count > 0 ? games[0] : null;
    }
}

/// <summary>The page controller of the tournament against bots: the current round, its bots and its start.</summary>
public sealed class BotTournamentManager : Component
{
    public GamesList? games_list;
    public LevelSelection? level_selection;
    public SlideViewport? viewport;
    public int cur_game_index;
    public bool reinit_game, start_inited, init_on_start;
    public int buttons_length = 10;
    public GamesList.GameInfo? cur_game;
    /// <summary>Entry k fires when the current round has k + 1 bots.</summary>
    public EventList[] on_bots_count = [new(), new(), new(), new()];
    public AnimatedCharacterMenu? character_player_mover;
    public Shell.EndOfRound.LivesCounter? lives_counter;
    public readonly EventList on_start_game = new();
    /// <summary>Raised after every draw or restore, for the page's texts.</summary>
    public readonly EventList on_game_changed = new();

    List<GamesList.GameInfo> Games => games_list == null ? new() : BotSeries.Eligible(games_list);

    public override void OnBegin()
    {
        start_inited = true;
        cur_game_index = BotSeries.CurrentRound();
        if (LevelSelection.ai_mode_tournament && viewport != null)
        {
            if (character_player_mover != null) character_player_mover.block_flag = true;
            viewport.DoSlideInstant(1);
            viewport.CheckEvents();
            if (character_player_mover != null) character_player_mover.block_flag = false;
        }
        CheckBotsCountEvents();
        if (LevelSelection.bot_tournament_inited) RestoreGamesList();
        if (init_on_start) InitGamesList();
    }

    public override void OnActivated() => LevelSelection.on_lives_changed += OnLivesChanged;
    public override void OnDeactivated() => LevelSelection.on_lives_changed -= OnLivesChanged;

    void OnLivesChanged()
    {
        if (BotSeries.BothHaveLives) reinit_game = true;
    }

    public override void LateTick()
    {
        if (!reinit_game) return;
        reinit_game = false;
        cur_game = null;
        cur_game_index = 0;
        CheckBotsCountEvents();
        InitGamesList();
    }

    public static int GetBotsCount(int index) => BotSeries.BotsCount(index);

    public void CheckBotsCountEvents()
    {
        int k = GetBotsCount(cur_game_index);
        if (k < on_bots_count.Length) on_bots_count[k - 1].Invoke();
    }

    public void InitGamesList()
    {
        if (cur_game != null) return;
        if (!start_inited)
        {
            init_on_start = true;
            return;
        }
        if (LevelSelection.bot_tournament_inited)
        {
            // The round is taken from the lives before the series is read, so the current game is that round's.
            if (BotSeries.BothHaveLives)
            {
                cur_game_index = BotSeries.CurrentRound();
                CheckBotsCountEvents();
            }
            RestoreGamesList();
        }
        else
        {
            ResetGamesList();
            LevelSelection.bot_tournament_inited = true;
        }
        Log.Info("Cur game: {0}:{1}", cur_game_index, cur_game?.scene);
    }

    void ResetGamesList()
    {
        var drawn = BotSeries.Draw(Games, buttons_length, BotSeries.GroupOf);
        for (int i = 0; i < drawn.Count; i++)
        {
            if (i == cur_game_index) cur_game = drawn[i];
            LevelSelection.SetBotTournamentScene(i, drawn[i].scene);
            Log.Info("Store game: {0}:{1}", i, drawn[i].scene);
        }
        on_game_changed.Invoke();
    }

    void RestoreGamesList()
    {
        var games = Games;
        for (int i = 0; i < buttons_length; i++)
        {
            var entry = BotSeries.Restore(games, i, out var scene);
            if (i == cur_game_index) cur_game = entry;
            Log.Info("Restored game: {0}:{1}", i, scene);
        }
        Log.Info("Cur game: {0}:{1}", cur_game_index, cur_game?.scene);
        on_game_changed.Invoke();
    }

    public void StartRound()
    {
        if (cur_game == null) InitGamesList();
        on_start_game.Invoke();
    }

    public void StartRoundInstant()
    {
        if (cur_game == null || level_selection == null) return;
        level_selection.SetGame(cur_game.scene);
        level_selection.StartAIModeTournament(GetBotsCount(cur_game_index));
    }

    public void DebugForceReinit()
    {
        cur_game = null;
        ResetGamesList();
        LevelSelection.SetBotTournamentScene(0, "game_3dpath3");
        LevelSelection.lives_left = 5;
        LevelSelection.bot_lives_left = 5;
        LevelSelection.bot_tournament_inited = true;
    }
}

/// <summary>The row of round buttons: the drawn games with their bot badges, the current one flashing.</summary>
public sealed class BotTournamentButtons : Component
{
    public Button?[] buttons = [];
    public GamesList? games_list;
    public Sprite? icon_unasigned;
    public Sprite? icon_bot1, icon_bot2, icon_bot3;
    public AudioClip? sound_button_assigned = Synth.Pop;
    public AudioClip? sound_button_highlight = Synth.Chime;
    public LevelSelection? level_selection;
    public int cur_game_index;
    public bool reinit_game, start_inited, init_on_start;
    public GamesList.GameInfo? cur_game;
    public Sprite?[] random_games_icons = [];

    public static readonly Color Grey = new(0.55f, 0.55f, 0.55f);

    List<GamesList.GameInfo> Games => games_list == null ? new() : BotSeries.Eligible(games_list);

    public override void OnBegin()
    {
        start_inited = true;
        cur_game_index = BotSeries.CurrentRound();
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.Enabled = false;
            Paint(b, icon_unasigned, Grey, null);
        }
        if (LevelSelection.bot_tournament_inited)
        {
            RestoreGamesList();
            cur_game = null;
        }
        if (init_on_start) InitGamesList();
    }

    public override void OnActivated() => LevelSelection.on_lives_changed += OnLivesChanged;
    public override void OnDeactivated() => LevelSelection.on_lives_changed -= OnLivesChanged;

    void OnLivesChanged()
    {
        if (BotSeries.BothHaveLives) reinit_game = true;
    }

    public override void LateTick()
    {
        if (!reinit_game) return;
        reinit_game = false;
        cur_game = null;
        cur_game_index = 0;
        InitGamesList();
    }

    Sprite? Badge(int index) => BotSeries.BotsCount(index) switch { 1 => icon_bot1, 2 => icon_bot2, _ => icon_bot3 };

    /// <summary>The game's picture on the button's own image, the badge on the first image under its first child.</summary>
    static void Paint(Button b, Sprite? picture, Color tint, Sprite? badge)
    {
        if (b.Object.GetComponent<Image>() is { } img)
        {
            img.Sprite = picture;
            img.Color = tint;
        }
        var child = b.Object.Children.Count > 0 ? b.Object.Children[0] : null;
        var badgeImg = child?.GetComponentInChildren<Image>(includeInactive: true);
        if (badgeImg != null)
        {
            badgeImg.Sprite = badge;
            badgeImg.Color = tint;
            badgeImg.Object.SetActive(badge != null);
        }
    }

    public void InitGamesList()
    {
        if (cur_game != null) return;
        if (!start_inited)
        {
            init_on_start = true;
            return;
        }
        if (!LevelSelection.bot_tournament_inited)
        {
            ResetGamesList();
            LevelSelection.bot_tournament_inited = true;
            StartRoutine(SelectRandomRound(0));
        }
        else
        {
            bool both = BotSeries.BothHaveLives;
            if (both) cur_game_index = BotSeries.CurrentRound();
            RestoreGamesList();
            if (both) StartRoutine(FlashCurrentGame());
        }
    }

    void ResetGamesList()
    {
        var drawn = BotSeries.Draw(Games, buttons.Length, BotSeries.GroupOf);
        random_games_icons = new Sprite?[drawn.Count];
        for (int i = 0; i < drawn.Count; i++)
        {
            if (i == cur_game_index) cur_game = drawn[i];
            LevelSelection.SetBotTournamentScene(i, drawn[i].scene);
            random_games_icons[i] = drawn[i].button;
        }
    }

    void RestoreGamesList()
    {
        var games = Games;
        for (int i = 0; i < buttons.Length; i++)
        {
            var entry = BotSeries.Restore(games, i, out _);
            if (i == cur_game_index) cur_game = entry;
            if (buttons[i] != null) Paint(buttons[i]!, entry?.button, Grey, Badge(i));
        }
    }

    bool Centred => Object.ActiveInHierarchy;

    IEnumerator SelectRandomRound(int index)
    {
        for (; index < buttons.Length; index++)
        {
            var b = buttons[index];
            if (b != null) Paint(b, index < random_games_icons.Length ? random_games_icons[index] : null, Grey, Badge(index));
            if (Centred) SoundsManager.manager?.PlayOnce(sound_button_assigned);
            yield return Wait.RealSeconds(0.2f);
        }
        yield return FlashCurrentGame();
    }

    IEnumerator FlashCurrentGame()
    {
        if (cur_game_index < 0 || cur_game_index >= buttons.Length || buttons[cur_game_index] == null) yield break;
        var b = buttons[cur_game_index]!;
        b.Enabled = true;
        b.OnClick.Replace(StartRound);
        var img = b.Object.GetComponent<Image>();
        yield return Wait.RealSeconds(0.2f);
        if (Centred) SoundsManager.manager?.PlayOnce(sound_button_highlight);
        for (int i = 0; i < 5; i++)
        {
            if (img != null) img.Color = Color.White;
            yield return Wait.RealSeconds(0.2f);
            if (img != null) img.Color = Grey;
            yield return Wait.RealSeconds(0.2f);
        }
        if (img != null) img.Color = Color.White;
    }

    public void StartRound()
    {
        if (cur_game == null || level_selection == null) return;
        level_selection.SetGame(cur_game.scene);
        level_selection.StartAIModeTournament(BotSeries.BotsCount(cur_game_index));
    }

    public void DebugForceReinit()
    {
        cur_game = null;
        ResetGamesList();
        LevelSelection.bot_tournament_inited = true;
        StartRoutine(SelectRandomRound(0));
    }
}

/// <summary>The tournaments each side has won.</summary>
public sealed class BotScores : Component
{
    public Text? scores_player;
    public Text? scores_bot;

    public override void OnBegin() => Refresh();
    public override void OnActivated() => Refresh();

    public void Refresh()
    {
        if (scores_player != null) scores_player.Value = Log.Format("{0}", [LevelSelection.scores_player]);
        if (scores_bot != null) scores_bot.Value = Log.Format("{0}", [LevelSelection.scores_bot]);
    }
}

/// <summary>
/// The result of a finished series, shown once on the tournament page: the humans' win with its prize (paid by the
/// take button, twice in all by the double one, each once per win however often it fires) or the bots' win. A
/// round that takes both sides' last life is the bots' win, as on the lives panel. Showing the result and paying
/// the prize are each one durable write.
/// </summary>
public sealed class BotTournamentResults : Component
{
    public SceneObject? win_player;
    public SceneObject? win_bot;
    public readonly EventList on_recieve_coins = new();
    public Text? reward_amount;
    bool prizeDue;
    int payments;

    static bool HumansWon => LevelSelection.bot_lives_left <= 0 && LevelSelection.humans_won_bot_tournament;
    static bool ASideIsOut => LevelSelection.lives_left <= 0 || LevelSelection.bot_lives_left <= 0;

    public override void OnBegin()
    {
        if (!LevelSelection.is_bot_tournament_final)
        {
            // After the humans' win the next series starts at once; after the bots' win only once the wait is over.
            if (ASideIsOut && HumansWon) LevelSelection.RestoreLive();
            if (LevelSelection.live_lost_time <= 0 && ASideIsOut) LevelSelection.RestoreLive();
            return;
        }
        Log.Warning("BTF: {0}", LevelSelection.is_bot_tournament_final);
        // The shown result and its point go together, so a crash cannot give the point twice.
        using (PlayerData.Group())
        {
            LevelSelection.is_bot_tournament_final = false;
            if (!ASideIsOut) return;
            if (!HumansWon)
            {
                win_bot?.SetActive(true);
                MyCustomAnalytics.LogEvent("bt_win", "livesleft", LevelSelection.bot_lives_left);
                return;
            }
            win_player?.SetActive(true);
            PlayerData.player_level_xp.Add(1);
        }
        prizeDue = true;
        payments = 0;
        MyCustomAnalytics.LogEvent("bt_win", "player", LevelSelection.lives_left);
        if (reward_amount != null) reward_amount.Value = Log.Format("{0}", [PlayerData.reward_bottournament_finished]);
    }

    /// <summary>The take button: the prize once, with the next series' lives in the same write.</summary>
    public void DoRecieveReward()
    {
        if (!prizeDue || payments > 0) return;
        using (PlayerData.Group())
        {
            Pay();
            CheckBotReset();
        }
    }

    /// <summary>The double: the prize up to twice in all, and the panels close.</summary>
    public void ProcessBannerDoubleReward()
    {
        if (prizeDue)
            using (PlayerData.Group())
                while (payments < 2) Pay();
        win_player?.SetActive(false);
        win_bot?.SetActive(false);
    }

    /// <summary>The advert's double: the prize twice and the next series' lives, in one write.</summary>
    public void DoDoubleReward()
    {
        using (PlayerData.Group())
        {
            ProcessBannerDoubleReward();
            CheckBotReset();
        }
    }

    void Pay()
    {
        payments++;
        PlayerData.AddGold(PlayerData.reward_bottournament_finished, true);
        on_recieve_coins.Invoke();
    }

    public void ClearAITournamentFlag() => LevelSelection.ai_mode_tournament = false;

    /// <summary>A new series once the humans have won; after the bots' win the lives wait for their time.</summary>
    public void CheckBotReset()
    {
        if (LevelSelection.bot_lives_left <= 0 && HumansWon) LevelSelection.RestoreLive();
    }
}
