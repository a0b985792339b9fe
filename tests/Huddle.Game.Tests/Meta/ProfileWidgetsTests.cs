/*
 * Runs the profile screen's widgets in a headless host and checks them against the values held in
 * PlayerData. A test creates its host first, then sets PlayerData, builds or finds the widgets,
 * and advances frames with host.Step before reading what they show. Some tests load the whole
 * "main" scene and work on its profile window, while others put single components on bare scene
 * objects. PlayerData is static, so widgets and tests meet through it without references to each
 * other. Tests that set Time.TimeScale to 0 prove that an animation runs on real time.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Meta.Profile;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Meta;

public class ProfileWidgetsTests
{
    /// <summary>
    /// Loads "main" and opens its profile window. The scenes must be registered before the load,
    /// and the search includes inactive objects because the window is still closed at that point.
    /// The 40 frames after Show let the opening finish before a test types or clicks.
    /// </summary>
    static PopupWindow ProfileWindow(HeadlessHost host)
    {
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.LoadScene("main");
        host.Step(2);
        var window = SceneObject.FindAll<ProfileSettingsPopupWnd>(includeInactive: true).Single().Object.GetComponent<PopupWindow>()!;
        window.Show();
        host.Step(40);
        return window;
    }

    /// <summary>
    /// Gives the press and the release a frame each, so that pressing the same key several times in
    /// a row is seen as separate strokes.
    /// </summary>
    static void Press(HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    /// <summary>
    /// Each row gives the typed text and the name expected afterwards. The last one is cut after 16
    /// characters, which leaves "A name far longe".
    /// </summary>
    [Theory]
    [InlineData("Zoe", "Zoe")]
    [InlineData("   ", "Old")]                           // blank is refused and the old name comes back
    [InlineData("", "Old")]
    [InlineData("A name far longer than a seat", "A name far longe")]
    public void EachSeatsNameIsTypedIntoItsOwnField(string typed, string stored)
    {
        using var host = GameHost.New();
        // Seat 2 starts as "Old" and the others as P0, P1 and P3, so a name written to the wrong
        // seat shows up in the last assertion.
        for (int s = 0; s < 4; s++) PlayerData.GetPlayerData(s).player_name.value = s == 2 ? "Old" : "P" + s;
        ProfileWindow(host);
        var field = SceneObject.Find("Name2")!.GetComponent<InputField>()!;
        Assert.Equal("Old", field.Text);
        field.ActivateInputField();
        host.Step();
        // Three strokes clear the three letters of "Old". The field has had a frame since its
        // activation, so it already takes keys.
        for (int i = 0; i < 3; i++) Press(host, Key.Backspace);
        host.Input.Type(typed);
        host.Step();
        Press(host, Key.Enter);
        Assert.Equal(stored, PlayerData.GetPlayerData(2).player_name.value);
        Assert.Equal(stored, field.Text);
        Assert.Equal(["P0", "P1", "P3"], new[] { 0, 1, 3 }.Select(s => PlayerData.GetPlayerData(s).player_name.value));
    }

    /// <summary>
    /// The last column is 1 when the text counts as a name and is saved, and 0 when it is refused.
    /// Control characters are dropped before the length is cut to 16 UTF-16 units. In the last row
    /// 15 digits and letters are followed by an emoji of two units, so a cut at 16 would split the
    /// pair; the whole emoji goes and 15 units stay.
    /// </summary>
    [Theory]
    [InlineData("Mia", false, "Mia", 1)]
    [InlineData("   ", false, "Old", 0)]
    [InlineData("\u0001\u0007", false, "Old", 0)]            // nothing but control characters is blank too
    [InlineData("Li\tna\n", false, "Lina", 1)]
    [InlineData("   ", true, "   ", 1)]
    [InlineData("0123456789abcdefXYZ", false, "0123456789abcdef", 1)]
    [InlineData("0123456789abcde\U0001F600", false, "0123456789abcde", 1)] // never half a character
    public void NamesFromCodeFollowTheSameRules(string val, bool emptyAllowed, string stored, int saves)
    {
        using var host = GameHost.New();
        var seat = PlayerData.GetPlayerData(1);
        seat.player_name.value = "Old";
        var o = new SceneObject("Wnd");
        // The object stays off while its components are added and listeners attached, so they come
        // alive with the fields already set. Switching it on is what fills the edit field with
        // "Old".
        o.SetActive(false);
        var edit = o.Add(new InputField());
        var wnd = o.Add(new ProfileNameEditWnd { edit_field = edit, playerIndex = 1, empty_allowed = emptyAllowed });
        var text = o.Add(new Text());
        var value = o.Add(new ProfileNameValue { text_field = text, playerIndex = 1, empty_allowed = emptyAllowed });
        int saved = 0, empty = 0, notEmpty = 0;
        wnd.on_save.Add(() => saved++);
        wnd.on_empty.Add(() => empty++);
        wnd.on_not_empty.Add(() => notEmpty++);
        o.SetActive(true);
        Assert.Equal("Old", edit.Text);

        wnd.CheckField(val);
        // Checking a text raises just one of the two events: with saves at 1 the pair is (1, 0),
        // with saves at 0 it is (0, 1). Nothing has been stored yet.
        Assert.Equal((saves, 1 - saves), (notEmpty, empty));
        edit.Text = val;
        wnd.StoreField();
        Assert.Equal((stored, saves), (seat.player_name.value, saved));
        // The label belongs to the other component, ProfileNameValue, and was not touched by
        // StoreField. It matches because it follows the seat's stored name.
        Assert.Equal(stored, text.Value);

        // The second way in, StoreValue on the label's component, starts again from "Old" and has
        // to end with the same name as the edit window did.
        seat.player_name.value = "Old";
        value.StoreValue(val);
        Assert.Equal(stored, seat.player_name.value);
        Assert.Equal(stored, text.Value);
    }

    /// <summary>
    /// Covers the link between the stored icon, the picker's marked cell and the separate
    /// ProfileIcon picture, and that picking a cell with a price leaves the gold as it was.
    /// </summary>
    [Fact]
    public void ThePickerMarksTheCurrentIconAndChoosingOneCostsNothing()
    {
        using var host = GameHost.New();
        PlayerData.player_icon.value = "icon_leaf";
        PlayerData.gold.value = 100;
        ProfileWindow(host);
        var picker = SceneObject.FindAll<ProfileIconsList>().Single();
        var icon = SceneObject.FindAll<ProfileIcon>().Single();
        int changed = 0;
        picker.on_icon_changed.Add(() => changed++);
        Assert.Equal(6, picker.items.Count);
        Assert.Equal("icon_leaf", picker.selected_item!.icon!.Sprite!.Name);
        // Assert.Single with a condition fails on none as well as on two, so it holds the picker
        // to exactly one marked cell.
        Assert.Single(picker.items, i => i.selected_obj!.ActiveSelf);
        Assert.Equal("icon_leaf", icon.icon!.Sprite!.Name);

        var dear = picker.items.Single(i => i.icon!.Sprite!.Name == "icon_snow");
        Assert.Equal("1000", dear.price_value!.Value);
        Assert.False(picker.items[0].price_value!.Object.ActiveSelf);
        dear.btn!.Click();
        // The cell shows a price of 1000 and the player has 100 gold, yet the icon is stored, the
        // gold is still 100 and the change event came once.
        Assert.Equal(("icon_snow", 100, 1), (PlayerData.player_icon.value, PlayerData.gold.value, changed));
        Assert.Same(dear, picker.selected_item);
        Assert.Single(picker.items, i => i.selected_obj!.ActiveSelf);
        Assert.Equal("icon_snow", icon.icon.Sprite!.Name);

        // Reopened, the list is built again from the stored icon, without the old cells.
        picker.Object.SetActive(false);
        picker.Object.SetActive(true);
        host.Step();
        // Inactive cells are counted too, so old cells that were only hidden on the rebuild would
        // make this 12 instead of 6.
        Assert.Equal(6, picker.Object.GetComponentsInChildren<ProfileIconsListItem>(includeInactive: true).Count);
        Assert.Equal("icon_snow", picker.selected_item!.icon!.Sprite!.Name);
    }

    [Fact]
    public void CountersShowAtOnceThenCountWithinTwoThirdsOfASecondOnRealTime()
    {
        using var host = GameHost.New();
        PlayerData.gold.value = 100;
        PlayerData.league_hp.value = 4;
        PlayerData.league_scores.value = 70;
        var o = new SceneObject("Counters");
        var gold = o.Add(new ProfileScoresValue { type = ProfileValues.ScoresType.GOLD, text = new SceneObject("G", o).Add(new Text()) });
        var hp = o.Add(new ProfileScoresValue { type = ProfileValues.ScoresType.LEAGUE_HP, text = new SceneObject("H", o).Add(new Text()) });
        // The stored 70 lies above this counter's maxValue of 50, so it shows "50" and reports
        // that the maximum was reached.
        var scores = o.Add(new ProfileScoresValue { type = ProfileValues.ScoresType.LEAGUE_SCORES, text = new SceneObject("S", o).Add(new Text()), maxValue = 50 });
        int maxed = 0;
        // The listener is attached after the component was added, so the one call it hears comes
        // from switching the object off and on below.
        scores.onMaxReached.Add(() => maxed++);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(("100", "4", "50"), (gold.text!.Value, hp.text!.Value, scores.text!.Value));
        Assert.Equal(1, maxed);

        // With game time stopped, the number can only move if the counter runs on real time.
        Time.TimeScale = 0f;
        PlayerData.gold.value = 160;
        // The speed is set from the distance at the moment of the change: 60 gold in two thirds of
        // a second is 90 a second. At 60 frames a second, 20 frames add 30, which gives about 130,
        // and 40 frames reach 160.
        Assert.Equal(90f, gold.speed);
        host.Step(20);
        Assert.InRange(int.Parse(gold.text.Value), 125, 135);
        host.Step(20);
        Assert.Equal("160", gold.text.Value);

        // No frame passes between the two writes. Going to 60 passes the maximum of 50 and raises
        // the event a second time at once, then 20 replaces it as the number to show.
        PlayerData.league_scores.value = 60;
        PlayerData.league_scores.value = 20;
        host.Step(40);
        Assert.Equal(("20", 2), (scores.text.Value, maxed));

        // Not followed while switched off; shown at once when back on.
        o.SetActive(false);
        PlayerData.gold.value = 5;
        host.Step();
        Assert.Equal("160", gold.text.Value);
        o.SetActive(true);
        Assert.Equal("5", gold.text.Value);
    }

    [Fact]
    public void TheChangeLabelShowsGainsAndLossesAndFadesWithinAThirdOfASecond()
    {
        using var host = GameHost.New();
        PlayerData.crystals.value = 10;
        var o = new SceneObject("Label");
        var anchor = UI.Create("Anchor", null).Rect();
        anchor.Position = new Vector3(5, 6, 0);
        // The label is added when crystals already stand at 10. It starts empty because it reports
        // changes, not the amount.
        var label = o.Add(new ProfileScoresIncement { type = ProfileValues.ScoresType.CRYSTAL, text = o.Add(new Text()), anchorHolder = anchor });
        Assert.Equal("", label.text!.Value);

        Time.TimeScale = 0f;
        PlayerData.crystals.value = 15;
        Assert.Equal(("+5", ShellUi.Good), (label.text.Value, label.text.Color));
        Assert.Equal(new Vector3(5, 6, 0), label.Transform.Position);
        // At 60 frames a second 19 frames are just under a third of a second, and by then the
        // label must be fully transparent.
        host.Step(19);
        Assert.Equal(0f, label.text.Color.A);
        PlayerData.crystals.value = 3;
        Assert.Equal("-12", label.text.Value);
        // The label's own alpha is put into the expected colour, so only red, green and blue are
        // compared here and the fade does not matter.
        Assert.Equal(ShellUi.Bad with { A = label.text.Color.A }, label.text.Color);
    }

    [Fact]
    public void AFailedPurchaseFlashesTheGoldCounter()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Flash");
        var text = new SceneObject("T", o).Add(new Text());
        var flash = new SceneObject("F", o).Add(new FlashText { text = text, clr_normal = Color.White, clr_highlighted = ShellUi.Bad });
        flash.Object.SetActive(false);
        o.Add(new ProfileScoresFlash { flash_effect_text = flash });
        PlayerData.RaiseGoldDoFlash();
        Assert.True(flash.Object.ActiveSelf);
        Assert.Equal(flash.flash_time, flash.time);
        o.SetActive(false);
        // A restarted flash would overwrite this -1 with flash_time. That it stays shows that a
        // switched-off component no longer reacts to the event.
        flash.time = -1f;
        PlayerData.RaiseGoldDoFlash();
        Assert.Equal(-1f, flash.time);
    }

    [Fact]
    public void FiveCoinsStartAThirdOfASecondApartAndFlyToTheirParentsOffset()
    {
        using var host = GameHost.New();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(100, 0, 0);
        var coin = new Template("coin", () =>
        {
            var c = new SceneObject("Coin");
            c.Add(new EffectCoins { speed = 200f, offset = new Vector3(1, 2, 0), clip_start = null, clip_end = null });
            return c;
        });
        // The starter below gets only the place to fly from. The coin template and the holder that
        // becomes the coins' parent come from this counter.
        new SceneObject("Counter").Add(new ProfileScoresValue { effect_coins_template = coin, effect_holder = holder.Transform });
        var from = new SceneObject("From");
        from.Transform.Position = new Vector3(0, 50, 0);
        var counts = new List<int>();
        Time.TimeScale = 0f; // flights run on real time
        new SceneObject("Starter").Add(new EffectCoinsRecieveStarter()).StartEffect(from.Transform);
        var seen = new List<EffectCoins>();
        // New coins are looked for before the frame is stepped, so one created by StartEffect
        // itself is recorded at frame 0. The others follow 18 frames apart, and the last, at frame
        // 72, has 48 frames left to land.
        for (int f = 0; f < 120; f++)
        {
            foreach (var c in holder.GetComponentsInChildren<EffectCoins>())
                if (!seen.Contains(c)) { seen.Add(c); counts.Add(f); }
            host.Step();
        }
        Assert.Equal([0, 18, 36, 54, 72], counts);
        // The collected references still show how each coin ended, switched off and at its offset
        // from the holder, although the holder itself has no coins left.
        Assert.All(seen, c => Assert.Equal((false, new Vector3(1, 2, 0)), (c.Enabled, c.Transform.LocalPosition)));
        Assert.Empty(holder.GetComponentsInChildren<EffectCoins>(includeInactive: true));
    }

    [Fact]
    public void CancelPutsBackWhatTheWindowChanged()
    {
        using var host = GameHost.New();
        var seat = PlayerData.GetPlayerData(0);
        seat.player_model.value = 1;
        seat.player_hair.value = "short";
        seat.player_name.value = "Mia";
        var popup = new SceneObject("Settings").Add(new ProfileSettingsPopupWnd());
        seat.player_model.value = 3;
        seat.player_hair.value = "long";
        seat.player_name.value = "Kim";
        int heard = 0;
        // Attached after "long" was set, so it hears two changes: to "curly", and back to "long"
        // by Reset.
        seat.player_hair.on_changed += () => heard++;
        // Closing and opening makes the popup remember the values anew. Reset therefore returns to
        // 3 and "long", not to the 1 and "short" it was created with.
        popup.Object.SetActive(false);
        popup.Object.SetActive(true);
        seat.player_model.value = 4;
        seat.player_hair.value = "curly";
        popup.Reset();
        Assert.Equal((3, "long", "Kim", 2), (seat.player_model.value, seat.player_hair.value, seat.player_name.value, heard));
    }
}
