/*
 * Builds two main-menu windows in code, the daily reward and the profile, and adds the buttons
 * that open them to the menu's button row. Each build method gets a hidden window from
 * MetaUi.Window, fills its panel with ShellUi widgets, and attaches components whose fields point
 * at the widgets they drive. After that the components do the work, reading and writing player
 * data while the buttons only show, hide or confirm. The icon picker makes its cells from the
 * template at the end of the class.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Meta.Daily;
using Huddle.Game.Meta.League;
using Huddle.Game.Meta.Profile;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta;

/// <summary>The daily reward and profile windows of the main menu, and the statics of the features.</summary>
public static class MetaScreens
{
    /// <summary>
    /// The build loop reads DailyAmounts once per day, so this must not exceed the length of that
    /// array, or building the window throws.
    /// </summary>
    public const int DailyDays = 7;
    /// <summary>
    /// Indexed from zero: entry 0 (25) goes to the cell labelled 1, entry 6 (300) to the cell
    /// labelled 7.
    /// </summary>
    static readonly int[] DailyAmounts = [25, 50, 75, 100, 150, 200, 300];
    static readonly Vector2 Center = MetaUi.Center;

    public static void ResetStatics() => TournamentLeagueController.ResetStatics();

    /// <summary>The daily reward: its button shows the time to the next claim and opens the window once it is due.</summary>
    public static void BuildDaily(MenuSlots slots)
    {
        // Not closable means no cross and no back-key handler, so the Take button below is the
        // only way out that is built here.
        var (root, panel, window) = MetaUi.Window(slots.canvas, "DailyReward", "Daily.Title", new Vector2(900, 420), closable: false);
        // Seven cells of 110 and six gaps of 10 need 830 of the 860 units; an eighth cell would
        // need 950 and overflow the row.
        var days = ShellUi.Anchored("Days", panel, Center, new Vector2(860, 140), new Vector2(0, 50));
        days.Add(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAlign.MiddleCenter });
        for (int i = 0; i < DailyDays; i++)
        {
            var cell = ShellUi.Panel("Day" + i, days, Center, new Vector2(110, 130), Vector2.Zero, ShellUi.Chip);
            // The item counts from 0 while the number drawn on the cell is one higher, so keep the
            // two apart when changing either.
            var item = cell.Add(new DailyRewardListItem { index = i, reward = DailyAmounts[i] });
            ShellUi.Plain(cell, "Num", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(100, 28), new Vector2(0, -18), 22, ShellUi.Ink);
            ShellUi.Fill(ShellUi.Anchored("Coin", cell, Center, new Vector2(40, 40), new Vector2(0, 2)), Color.White, MainMenuScene.Coin);
            item.value = ShellUi.Plain(cell, "Value", "", new Vector2(0.5f, 0f), new Vector2(100, 28), new Vector2(0, 18), 22, ShellUi.Ink);
            var got = ShellUi.Anchored("Recieved", cell, new Vector2(1f, 1f), new Vector2(28, 28), new Vector2(-16, -16));
            ShellUi.Fill(got, ShellUi.Good, UISprites.CheckMark);
            item.obj_recieved = got;
            // Eight units larger than the cell in each direction, so a rim of 4 shows all round;
            // the 0.35 alpha lets the cell show through the tint.
            var sel = ShellUi.Anchored("Selected", cell, Center, new Vector2(118, 138), Vector2.Zero);
            ShellUi.Fill(sel, ShellUi.Accent, UISprites.RoundedPanel).Color = new Color(1f, 0.71f, 0.15f, 0.35f);
            item.obj_selected = sel;
        }
        // The popup closes by switching its own object off, so it must not sit on the window's panel.
        var rewardObj = ShellUi.Stretched("Reward", panel);
        var popup = rewardObj.Add(new GoldRecievedPopup());
        popup.text_value = ShellUi.Plain(rewardObj, "Amount", "x0", new Vector2(0.5f, 0f), new Vector2(200, 50), new Vector2(-200, 60), 36, ShellUi.Ink);
        // Sits on the root, which stays off until the window opens, because an opening counts as a
        // claim.
        var daily = root.Add(new DailyReward { current_reward = popup });
        var starter = panel.Add(new EffectCoinsRecieveStarter());
        // The order matters: the gold is paid first, then the coin flight starts while the window
        // is still up, since counters read the panel's position at that call, and hiding comes
        // last.
        ShellUi.Button(panel, "Take", "Daily.Take", new Vector2(0.5f, 0f), new Vector2(260, 64), new Vector2(90, 60), ShellUi.Good,
            () => { popup.DoRecieveGold(); starter.StartEffect(); window.HideWindow(); }, 26, ShellUi.Light);
        _ = daily;

        // No click action is passed here; the handler added at the end of the method first checks
        // that a reward is due.
        var button = ShellUi.Button(slots.row, "DailyButton", "Daily.Button", Center, new Vector2(190, 48), Vector2.Zero, ShellUi.Good, null, 24, ShellUi.Light);
        var left = ShellUi.Plain(button.Object, "TimeLeft", "", Center, new Vector2(180, 44), Vector2.Zero, 22, ShellUi.Light);
        // The search includes inactive objects, so the caption is found even when it is switched
        // off. A button without a LocalizedText child would throw here.
        var label = button.Object.GetComponentInChildren<LocalizedText>(includeInactive: true)!.Object;
        // The four lists mirror each other: the countdown is shown where the caption is hidden and
        // the reverse. Both sit in the middle of the button, so an object missing from one list
        // could leave them drawn over each other.
        var timer = button.Object.Add(new ShowWhenTime { key = "timer_dailyrwd", text_timeleft = left, visible_when_timer = [left.Object], hidden_when_timer = [label], visible_when_not_timer = [label], hidden_when_not_timer = [left.Object] });
        _ = timer;
        // Every opening is a claim, so the window opens only when one is due.
        button.OnClick.Add(() => { if (DailyReward.IsDue()) window.Show(); });
    }

    /// <summary>The profile: the name of each seat, the icon and its picker, the league, gold and crystals.</summary>
    public static void BuildProfile(MenuSlots slots)
    {
        var icons = MetaArt.Icons();
        var (root, panel, window) = MetaUi.Window(slots.canvas, "Profile", "Profile.Title", new Vector2(900, 560));
        // Attached to the root so that activation takes the snapshot before the player can edit
        // anything; Cancel writes that snapshot back.
        var settings = root.Add(new ProfileSettingsPopupWnd());

        var iconBox = ShellUi.Anchored("Icon", panel, new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(90, -130));
        root.Add(new ProfileIcon { icon = ShellUi.Fill(iconBox, Color.White) });
        var league = ShellUi.Plain(panel, "League", "", new Vector2(0f, 1f), new Vector2(300, 40), new Vector2(300, -100), 24, ShellUi.Ink, TextAlign.MiddleLeft);
        // The default is a localization key, not display text; the widget passes it through
        // Localize.
        root.Add(new ProfileLeagueValue { text_field = league, default_name = "League.NoLeague" });
        // Each number has its picture beside it, so gold and crystals are told apart.
        ShellUi.Fill(ShellUi.Anchored("GoldIcon", panel, new Vector2(0f, 1f), new Vector2(30, 30), new Vector2(167, -146)), Color.White, MainMenuScene.Coin);
        ShellUi.Fill(ShellUi.Anchored("CrystalIcon", panel, new Vector2(0f, 1f), new Vector2(30, 30), new Vector2(167, -184)), Color.White, MetaArt.Crystal);
        var gold = ShellUi.Plain(panel, "Gold", "0", new Vector2(0f, 1f), new Vector2(300, 36), new Vector2(340, -146), 24, ShellUi.Ink, TextAlign.MiddleLeft);
        // Neither this counter nor the crystal one gets a coin template, so they count towards new
        // values but ignore coin-flight events.
        root.Add(new ProfileScoresValue { type = ProfileValues.ScoresType.GOLD, text = gold });
        var crystals = ShellUi.Plain(panel, "Crystals", "0", new Vector2(0f, 1f), new Vector2(300, 36), new Vector2(340, -184), 24, ShellUi.Ink, TextAlign.MiddleLeft);
        root.Add(new ProfileScoresValue { type = ProfileValues.ScoresType.CRYSTAL, text = crystals });

        for (int seat = 0; seat < 4; seat++)
        {
            // Rows step down by 58 for fields 48 high, leaving gaps of 10: seats 0 to 3 land at
            // -250, -308, -366 and -424.
            float y = -250 - seat * 58;
            ShellUi.Plain(panel, "Seat" + seat, (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 1f), new Vector2(40, 48), new Vector2(60, y), 24, ShellUi.Ink);
            var fieldObj = ShellUi.Anchored("Name" + seat, panel, new Vector2(0f, 1f), new Vector2(300, 48), new Vector2(240, y));
            var bg = ShellUi.Fill(fieldObj, Color.White, UISprites.RoundedPanel, raycast: true);
            var text = ShellUi.Plain(fieldObj, "Text", "", Center, new Vector2(280, 44), Vector2.Zero, 22, ShellUi.Ink);
            // The typing limit is the same constant CleanName cuts at, so a name that fits the
            // field is not shortened when stored.
            var input = fieldObj.Add(new InputField { TextComponent = text, TargetGraphic = bg, CharacterLimit = ProfileValues.MaxNameLength });
            var value = fieldObj.Add(new ProfileNameValue { input_field = input, playerIndex = seat });
            // Names are stored when an edit ends, not on each keystroke, and StoreValue then puts
            // the kept name back in the field.
            input.OnEndEdit.Add(value.StoreValue);
        }

        var (_, list) = MetaUi.Scroll(panel, "Icons", new Vector2(1f, 1f), new Vector2(330, 380), new Vector2(-200, -290), horizontal: false, 8);
        // The picker goes on the scroll content because it creates its cells under its own object,
        // where the layout group stacks them.
        var picker = list.Add(new ProfileIconsList { icons_list = icons, item_template = IconCell });
        _ = picker;
        // Edits reach PlayerData as they are made, so cancelling has to write the snapshot back
        // rather than just close.
        ShellUi.Button(panel, "Cancel", "Profile.Cancel", new Vector2(0f, 0f), new Vector2(220, 56), new Vector2(150, 46), ShellUi.Chip, () => { settings.Reset(); window.HideWindow(); }, 22);
        // Only hides the window: there is nothing left to save, as each edit was stored when it
        // was made.
        ShellUi.Button(panel, "Ok", "Profile.Ok", new Vector2(1f, 0f), new Vector2(220, 56), new Vector2(-150, 46), ShellUi.Good, window.HideWindow, 22, ShellUi.Light);

        ShellUi.Button(slots.row, "ProfileButton", "Profile.Button", Center, new Vector2(190, 48), Vector2.Zero, ShellUi.PanelDark, window.Show, 24, ShellUi.Light);
    }

    /// <summary>
    /// Builds a cell without a parent, since the list chooses the parent when it instantiates the
    /// template. The root must carry a ProfileIconsListItem, or the list logs an error and stops
    /// building.
    /// </summary>
    static readonly Template IconCell = new("ProfileIconCell", () =>
    {
        var cell = UI.Create("IconCell", null);
        cell.Rect().SizeDelta = new Vector2(300, 64);
        var bg = ShellUi.Fill(cell, ShellUi.Chip, UISprites.RoundedPanel, raycast: true);
        // The inner Add runs first, so the button exists before the item that refers to it. The
        // background takes raycasts and is the button's target, which makes the whole cell
        // clickable.
        var item = cell.Add(new ProfileIconsListItem { btn = cell.Add(new Button { TargetGraphic = bg }) });
        var sel = ShellUi.Anchored("Selected", cell, new Vector2(1f, 0.5f), new Vector2(32, 32), new Vector2(-30, 0));
        ShellUi.Fill(sel, ShellUi.Good, UISprites.CheckMark);
        item.selected_obj = sel;
        item.icon = ShellUi.Fill(ShellUi.Anchored("Icon", cell, new Vector2(0f, 0.5f), new Vector2(52, 52), new Vector2(40, 0)), Color.White);
        // Left empty here; Init writes the price, or hides this object when the icon has no cost.
        item.price_value = ShellUi.Plain(cell, "Price", "", Center, new Vector2(120, 40), new Vector2(10, 0), 22, ShellUi.Ink);
        return cell;
    });
}
