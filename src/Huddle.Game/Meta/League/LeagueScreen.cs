/*
 * Builds the league window and the windows around it, and connects them to one
 * TournamentLeagueController on the main window's root. The controller is created first, because
 * the lists subscribe to its events and the buttons call its methods. Loaded info flows through
 * on_info_loaded into the stage row and the ranking, while low health, a lost league and rewards
 * lead to their own windows on the same canvas. Static templates describe the stage, ranking and
 * reward cells, which the lists instantiate when data arrives. The button added to the menu row
 * opens the finished window.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Meta.Profile;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.League;

/// <summary>The league window of the main menu and its reward, lose, waiting, end-of-period and chest windows.</summary>
public static class LeagueScreen
{
    /// <summary>
    /// Cover derives its own size from this, so a change here resizes the loading and failure
    /// states too.
    /// </summary>
    static readonly Vector2 Size = new(1120, 640);
    static readonly Vector2 Center = MetaUi.Center;

    /// <summary>
    /// Called while the menu is built; it returns the league window without showing it.
    /// </summary>
    public static PopupWindow Build(MenuSlots slots)
    {
        var canvas = slots.canvas;
        // Called for its effect, as no result is used, and before the controller gets its list of
        // rewards.
        MetaArt.Icons();
        // The title key is empty because the heading isn't a fixed text: the controller receives a
        // plain text as tournament_title instead.
        var (root, panel, window) = MetaUi.Window(canvas, "League", "", Size);
        var league = root.Add(new TournamentLeagueController { level_selection = slots.selection, rewards_list = MetaArt.Rewards() });
        // Between the counters on the left and the close button on the right.
        league.tournament_title = ShellUi.Plain(panel, "Title", "", new Vector2(0.5f, 1f), new Vector2(460, 50), new Vector2(0, -36), 34, ShellUi.Ink);
        league.tournament_timeout = ShellUi.Plain(panel, "TimeLeft", "", new Vector2(0.5f, 1f), new Vector2(300, 30), new Vector2(0, -72), 22, ShellUi.Muted);

        Counter(panel, "Hp", MetaArt.Heart, ProfileValues.ScoresType.LEAGUE_HP, new Vector2(100, -50));
        Counter(panel, "Points", MetaArt.ChestGold, ProfileValues.ScoresType.LEAGUE_SCORES, new Vector2(250, -50));

        // Stages.
        var (stageScroll, stageContent) = MetaUi.Scroll(panel, "Stages", new Vector2(0.5f, 1f), new Vector2(1060, 120), new Vector2(0, -170), horizontal: true, 12);
        // The list sits on the scrolled content itself, so the cells' parent and the panel that
        // SnapTo moves are one object.
        var stages = stageContent.Add(new LeagueGamesList { button_template = StageCell, scrollRect = stageScroll, contentPanel = stageContent.Rect() });
        // Passing the method itself means that each load, including one after a retry, rebuilds
        // the row.
        league.on_info_loaded.Add(stages.InitButtons);
        league.on_bounce_game.Add(stages.DoBounce);

        // Ranking.
        var (_, rankContent) = MetaUi.Scroll(panel, "Ranking", new Vector2(0f, 0f), new Vector2(720, 370), new Vector2(30 + 360, 30 + 185), horizontal: false, 6);
        var ranking = rankContent.Add(new TournamentPlayersList { item_template = RankRow });
        // The ranking takes the same event as the stages, so both show the same state of the
        // league.
        league.on_info_loaded.Add(ranking.UpdateList);
        league.on_bounce_scores.Add(ranking.DoBounceScores);

        // Play and retry.
        var play = ShellUi.Button(panel, "Play", "League.Play", new Vector2(1f, 0f), new Vector2(300, 90), new Vector2(-190, 250), ShellUi.Good, league.StartLeagueGame, 34, ShellUi.Light);
        ShellUi.Fill(ShellUi.Anchored("Hp", play.Object, new Vector2(1f, 0.5f), new Vector2(36, 36), new Vector2(-30, 0)), Color.White, MetaArt.Heart);
        ShellUi.Label(panel, "Cost", "League.PlayCost", new Vector2(1f, 0f), new Vector2(300, 30), new Vector2(-190, 186), 20, ShellUi.Muted);
        // Asks for the league again without waiting for a failure; the failure cover has a button
        // of its own for the same request.
        ShellUi.Button(panel, "Retry", "League.Retry", new Vector2(1f, 0f), new Vector2(300, 60), new Vector2(-190, 80), ShellUi.Chip, league.RetryRequest, 24);

        // The loading and failure states cover the screen's body.
        league.loading = Cover(panel, "Loading", "League.Loading", spinner: true);
        league.failure = Cover(panel, "Failure", "League.Failure", spinner: false);
        // The cover lies over the Retry button of the panel and takes its clicks, so it needs a
        // button of its own.
        ShellUi.Button(league.failure, "Retry", "League.Retry", new Vector2(0.5f, 0.5f), new Vector2(260, 60), new Vector2(0, -60), ShellUi.Accent, league.RetryRequest, 24);

        league.popup_reward = BuildRewardWindow(canvas, league);
        league.popup_fail = BuildLoseWindow(canvas, league);
        // Only the window is needed here, as this notice has nothing beyond its text.
        league.popup_waiting_scores = Notice(canvas, "LeagueWaiting", "League.WaitingTitle", "League.WaitingBody").window;
        league.popup_reward_end_tournament = BuildEndWindow(canvas);
        // Built late, but still before any chest can be clicked; until it is set, OnChestClick
        // returns without doing anything.
        ranking.chest_info = BuildChestInfo(canvas);

        var lowHp = Notice(canvas, "LeagueLowHp", "League.LowHpTitle", "League.LowHpBody");
        var advert = lowHp.panel.Add(new ShowBannerAndExecute { banner_template = RewardWindows.OneShot });
        // Health is granted on the advert's success, not on the press of the button.
        advert.on_success.Add(league.DebugAddHP);
        // The notice closes before the advert starts, so it isn't left standing when the advert
        // ends.
        ShellUi.Button(lowHp.panel, "Watch", "League.WatchForHp", new Vector2(0.5f, 0f), new Vector2(320, 60), new Vector2(0, 60), ShellUi.Good, () => { lowHp.window.HideWindow(); advert.ShowBanner(); }, 24, ShellUi.Light);
        league.on_low_hp.Add(lowHp.window.Show);
        // Once the lost health has been animated, the game starts through the forced call. Play
        // uses StartLeagueGame, the entry that comes before it.
        league.on_lost_hp_animation.Add(league.StartLeagueGameForced);

        // Goes into the menu's row of buttons, not into the league window, and is what opens the
        // league.
        ShellUi.Button(slots.row, "LeagueButton", "League.Button", Center, new Vector2(190, 48), Vector2.Zero, ShellUi.Accent, window.Show, 24);
        return window;
    }

    /// <summary>
    /// A chip with an icon and a number. ProfileScoresValue is told which score it stands for and
    /// which text to write, so the caller has nothing to update.
    /// </summary>
    static void Counter(SceneObject panel, string name, Sprite icon, ProfileValues.ScoresType type, Vector2 at)
    {
        var box = ShellUi.Panel(name, panel, new Vector2(0f, 1f), new Vector2(130, 50), at, ShellUi.Chip);
        ShellUi.Fill(ShellUi.Anchored("Icon", box, new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(26, 0)), Color.White, icon);
        var text = ShellUi.Plain(box, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(70, 44), new Vector2(18, 0), 28, ShellUi.Ink);
        box.Add(new ProfileScoresValue { type = type, text = text });
    }

    /// <summary>
    /// Builds a hidden sheet over the lower part of the panel. At a panel height of 640 it is 520
    /// high and centred 270 above the bottom, so it spans 10 to 530 and leaves the title and the
    /// counters above it visible.
    /// </summary>
    static SceneObject Cover(SceneObject panel, string name, string key, bool spinner)
    {
        var cover = ShellUi.Anchored(name, panel, new Vector2(0.5f, 0f), new Vector2(Size.X - 40, Size.Y - 120), new Vector2(0, (Size.Y - 120) / 2 + 10));
        // Slightly transparent, but it catches the pointer, so the stages, the ranking and Play
        // can't be used beneath it.
        ShellUi.Fill(cover, new Color(0.96f, 0.95f, 0.9f, 0.94f), UISprites.RoundedPanel, raycast: true);
        ShellUi.Label(cover, "Text", key, Center, new Vector2(700, 60), new Vector2(0, 40), 30, ShellUi.Ink);
        if (spinner)
        {
            var ring = ShellUi.Anchored("Spinner", cover, Center, new Vector2(64, 64), new Vector2(0, -40));
            ShellUi.Fill(ring, ShellUi.Accent, UISprites.Ring);
            // Turns on unscaled time, so the ring keeps moving even when the game's time is
            // stopped.
            ring.Add(new Shell.Widgets.ObjectRotation { axis = Vector3.UnitZ, speed = -240f, unscaled_time = true });
        }
        cover.SetActive(false);
        return cover;
    }

    /// <summary>
    /// A window with one text. The panel is returned as well, so that a caller can add to it, as
    /// the low health notice does with its advert button.
    /// </summary>
    static (SceneObject panel, PopupWindow window) Notice(SceneObject canvas, string name, string titleKey, string bodyKey)
    {
        var (_, panel, window) = MetaUi.Window(canvas, name, titleKey, new Vector2(560, 320));
        ShellUi.Label(panel, "Body", bodyKey, Center, new Vector2(500, 110), new Vector2(0, 10), 24, ShellUi.Ink);
        return (panel, window);
    }

    /// <summary>
    /// Makes one stage cell and connects its parts to LeagueGameButton. The numbers and icon here
    /// are only initial; LeagueGamesList calls Init on each instance.
    /// </summary>
    static readonly Template StageCell = new("LeagueStage", () =>
    {
        var cell = UI.Create("Stage", null);
        cell.Rect().SizeDelta = new Vector2(110, 100);
        var img = ShellUi.Fill(cell, ShellUi.Chip, UISprites.RoundedPanel);
        // The inner Add runs first, so the Button is already on the cell when LeagueGameButton
        // receives it.
        var b = cell.Add(new LeagueGameButton { btn = cell.Add(new Button { TargetGraphic = img }) });
        b.text_num = ShellUi.Plain(cell, "Num", "1", new Vector2(0.5f, 1f), new Vector2(100, 28), new Vector2(0, -16), 22, ShellUi.Ink);
        b.icon = ShellUi.Fill(ShellUi.Anchored("Icon", cell, Center, new Vector2(40, 40), new Vector2(-18, -4)), Color.White);
        b.text_count = ShellUi.Plain(cell, "Count", "x0", Center, new Vector2(56, 30), new Vector2(28, -4), 20, ShellUi.Ink);
        var done = ShellUi.Anchored("Done", cell, new Vector2(0.5f, 0f), new Vector2(30, 30), new Vector2(0, 18));
        ShellUi.Fill(done, ShellUi.Good, UISprites.CheckMark);
        b.obj_done = done;
        var bounce = cell.Add(new BounceSize { scale_from = Vector3.One, scale_to = new Vector3(1.15f, 1.15f, 1f), speed = 4f, unscaled_dt = true });
        // Must start switched off, or every new cell would bounce at once; DoBounce turns it on
        // for a single one.
        bounce.Enabled = false;
        b.bounce_animator = bounce;
        return cell;
    });

    /// <summary>
    /// Makes one ranking row. What depends on rank or player is set by
    /// TournamentPlayersListItem.Init, which picks among the badges and chests supplied here.
    /// </summary>
    static readonly Template RankRow = new("LeagueRankRow", () =>
    {
        var row = UI.Create("Row", null);
        row.Rect().SizeDelta = new Vector2(690, 48);
        // The single gold chest serves all winners, because Init limits the rank to the last
        // entry. The other two zones share the plain chest.
        var item = row.Add(new TournamentPlayersListItem
        {
            pos_img_win = MetaArt.WinBadges, pos_img_stay = MetaArt.StayBadge, pos_img_lose = MetaArt.LoseBadge,
            chest_img_win = [MetaArt.ChestGold], chest_img_stay = MetaArt.Chest, chest_img_lose = MetaArt.Chest,
        });
        item.bg = ShellUi.Fill(row, Color.White, UISprites.RoundedPanel);
        var pos = ShellUi.Anchored("Pos", row, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(30, 0));
        item.pos_image = ShellUi.Fill(pos, Color.White);
        item.pos_number = ShellUi.Plain(pos, "Num", "1", Center, new Vector2(40, 36), Vector2.Zero, 20, ShellUi.Ink);
        item.field_icon = ShellUi.Fill(ShellUi.Anchored("Icon", row, new Vector2(0f, 0.5f), new Vector2(38, 38), new Vector2(80, 0)), Color.White);
        item.field_name = ShellUi.Plain(row, "Name", "", new Vector2(0f, 0.5f), new Vector2(330, 40), new Vector2(280, 0), 22, ShellUi.Ink, TextAlign.MiddleLeft);
        item.field_scores = ShellUi.Plain(row, "Scores", "0", new Vector2(1f, 0.5f), new Vector2(100, 40), new Vector2(-130, 0), 22, ShellUi.Ink);
        var chest = ShellUi.Anchored("Chest", row, new Vector2(1f, 0.5f), new Vector2(44, 44), new Vector2(-40, 0));
        // The pointer has to hit the chest itself, as it is the button's target. The sprite is
        // left null until Init chooses one.
        item.chest_image = ShellUi.Fill(chest, Color.White, null, raycast: true);
        item.btn_chest = chest.Add(new Button { TargetGraphic = item.chest_image });
        var bounce = row.Add(new BounceSize { scale_from = Vector3.One, scale_to = new Vector3(1.05f, 1.05f, 1f), speed = 4f, unscaled_dt = true });
        // Off for the same reason as in the stage cell; only the player's own row is switched on.
        bounce.Enabled = false;
        item.bounce_obj = bounce;
        return row;
    });

    /// <summary>
    /// Used for both the end of the period and the chest window. The count starts blank, and
    /// LeagueRewardsListItem keeps it so for a single reward.
    /// </summary>
    static readonly Template RewardCell = new("LeagueRewardCell", () =>
    {
        var cell = UI.Create("Reward", null);
        cell.Rect().SizeDelta = new Vector2(96, 72);
        var item = cell.Add(new LeagueRewardsListItem());
        item.icon = ShellUi.Fill(ShellUi.Anchored("Icon", cell, new Vector2(0.5f, 1f), new Vector2(44, 44), new Vector2(0, -24)), Color.White);
        item.count = ShellUi.Plain(cell, "Count", "", new Vector2(0.5f, 0f), new Vector2(90, 26), new Vector2(0, 14), 20, ShellUi.Ink);
        return cell;
    });

    /// <summary>
    /// Lays the rewards out centred in a row of the given width. At 96 per cell and 8 between them,
    /// five take 512 of the 580 in the end window and four take 408 of the 420 in the chest window.
    /// </summary>
    static LeagueRewardsList RewardRow(SceneObject parent, Vector2 offset, float width)
    {
        var row = ShellUi.Anchored("Rewards", parent, Center, new Vector2(width, 80), offset);
        row.Add(new HorizontalLayoutGroup { Spacing = 8, ChildAlignment = TextAlign.MiddleCenter });
        return row.Add(new LeagueRewardsList { item_template = RewardCell });
    }

    static LeagueRewardWindow BuildRewardWindow(SceneObject canvas, TournamentLeagueController league)
    {
        // Can't be closed from its frame, so the player leaves through Take or Continue and
        // ShowRewardSplash isn't skipped.
        var (_, panel, window) = MetaUi.Window(canvas, "LeagueReward", "League.RewardTitle", new Vector2(560, 360), closable: false);
        var reward = panel.Add(new LeagueRewardWindow { window = window });
        reward.reward_icon = ShellUi.Fill(ShellUi.Anchored("Icon", panel, Center, new Vector2(72, 72), new Vector2(-60, 30)), Color.White);
        reward.reward_count = ShellUi.Plain(panel, "Count", "x0", Center, new Vector2(160, 64), new Vector2(50, 30), 44, ShellUi.Ink);
        // Shared by Take and Continue, so both ways out show the splash and then hide the window.
        void Take() { league.ShowRewardSplash(); window.HideWindow(); }
        var first = ShellUi.Anchored("First", panel, new Vector2(0.5f, 0f), new Vector2(520, 70), new Vector2(0, 60));
        var advert = first.Add(new ShowBannerAndExecute { banner_template = RewardWindows.OneShot });
        // The doubling happens only once the advert has succeeded; the window stays open here, and
        // the player still has to take the reward.
        advert.on_success.Add(reward.DoDoubleReward);
        ShellUi.Button(first, "Take", "League.Take", new Vector2(0f, 0.5f), new Vector2(240, 60), new Vector2(125, 0), ShellUi.Good, Take, 24, ShellUi.Light);
        ShellUi.Button(first, "Double", "League.Double", new Vector2(1f, 0.5f), new Vector2(240, 60), new Vector2(-125, 0), ShellUi.Accent, advert.ShowBanner, 24);
        // This is the whole group of Take and Double, not just one button. Hiding it removes both
        // and clears the place for Continue, which lies at the same spot.
        reward.btn_double = first;
        reward.btn_continue = ShellUi.Button(panel, "Continue", "League.Continue", new Vector2(0.5f, 0f), new Vector2(260, 60), new Vector2(0, 60), ShellUi.Good, Take, 24, ShellUi.Light).Object;
        return reward;
    }

    /// <summary>
    /// Offers a paid continuation or a fresh start. LeagueLoseWindow decides the outcome and raises
    /// an event, and the handlers below carry it out.
    /// </summary>
    static PopupWindow BuildLoseWindow(SceneObject canvas, TournamentLeagueController league)
    {
        // Not closable, because one of the two choices has to be made.
        var (root, panel, window) = MetaUi.Window(canvas, "LeagueLose", "League.LoseTitle", new Vector2(600, 380), closable: false);
        var lose = root.Add(new LeagueLoseWindow());
        ShellUi.Label(panel, "Body", "League.LoseBody", Center, new Vector2(540, 90), new Vector2(0, 40), 24, ShellUi.Ink);
        var notEnough = ShellUi.Label(panel, "NotEnough", "League.NotEnoughGold", Center, new Vector2(540, 30), new Vector2(0, -20), 20, ShellUi.Bad);
        notEnough.Object.SetActive(false);
        var pay = ShellUi.Button(panel, "Pay", "League.PayContinue", new Vector2(0f, 0f), new Vector2(250, 64), new Vector2(150, 64), ShellUi.Accent, lose.DoCountinue, 22);
        ShellUi.Button(panel, "Restart", "League.Restart", new Vector2(1f, 0f), new Vector2(250, 64), new Vector2(-150, 64), ShellUi.Chip, lose.RestartLeague, 22);
        _ = pay;
        // A successful payment both resumes the league where it was lost and closes the window.
        lose.on_paid.Add(league.ContinueFromDeadPoint);
        lose.on_paid.Add(window.HideWindow);
        // Too little gold leaves the window open, so Restart stays available; the message appears
        // and the gold display flashes.
        lose.on_not_enought.Add(() => { notEnough.Object.SetActive(true); PlayerData.RaiseGoldDoFlash(); });
        lose.on_restart.Add(league.StartFromBeggining);
        lose.on_restart.Add(window.HideWindow);
        // Clears the message of an earlier attempt each time the window is shown.
        window.on_show.Add(() => notEnough.Object.SetActive(false));
        return window;
    }

    static LeagueEndTournamentReward BuildEndWindow(SceneObject canvas)
    {
        var (_, panel, window) = MetaUi.Window(canvas, "LeagueEnd", "League.EndTitle", new Vector2(640, 400));
        var end = panel.Add(new LeagueEndTournamentReward { window = window });
        // The three outcomes share one position, so they are handed over separately for
        // LeagueEndTournamentReward to show the one that applies.
        end.rank_win = ShellUi.Label(panel, "Win", "League.Promoted", Center, new Vector2(580, 50), new Vector2(0, 70), 28, ShellUi.Good).Object;
        end.rank_stay = ShellUi.Label(panel, "Stay", "League.Stayed", Center, new Vector2(580, 50), new Vector2(0, 70), 28, ShellUi.Ink).Object;
        end.rank_lose = ShellUi.Label(panel, "Lose", "League.Relegated", Center, new Vector2(580, 50), new Vector2(0, 70), 28, ShellUi.Bad).Object;
        end.rewards_info = RewardRow(panel, new Vector2(0, -20), 580);
        // Only hides the window; no reward is granted by this button's handler.
        ShellUi.Button(panel, "Ok", "League.Take", new Vector2(0.5f, 0f), new Vector2(240, 60), new Vector2(0, 56), ShellUi.Good, window.HideWindow, 24, ShellUi.Light);
        return end;
    }

    static LeagueChestInfo BuildChestInfo(SceneObject canvas)
    {
        var (root, panel, window) = MetaUi.Window(canvas, "LeagueChest", "League.ChestTitle", new Vector2(460, 240));
        // Sits on the panel and not on the root, because Init moves its own object to the chest.
        // On the root it would shift the entire window layer.
        var chest = panel.Add(new LeagueChestInfo { window = window });
        chest.rewards_info = RewardRow(panel, new Vector2(0, -30), 420);
        _ = root;
        return chest;
    }
}
