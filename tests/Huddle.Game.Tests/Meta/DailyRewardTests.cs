/*
 * Checks the daily reward: when a claim is due, how the day counter moves on, restarts or wraps,
 * and what the popup pays. At sets the host's clock from a short local time text, Window builds a
 * small reward window by hand, and Claim activates it, since activation is what claims. The timers
 * and the day counter live in PlayerData and carry over between claims in a test, so the order of
 * the times matters. The last test goes through the real menu and its button instead.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Meta.Daily;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Meta;

public class DailyRewardTests
{
    // Local midnight of day 0; the local clock runs three hours ahead of UTC, so a noon taken from UTC would be 15:00.
    const long Day0 = 1_799_971_200;
    const long Offset = 3 * 3600;

    /// <summary>
    /// Takes "day hh:mm" with optional seconds as local time and sets the clock to UTC. For
    /// example, "2 12:00:01" is Day0 + 172,800 + 43,200 + 1 local seconds, and the 10,800 of the
    /// offset are taken off for UTC.
    /// </summary>
    static void At(HeadlessHost host, string when)
    {
        var parts = when.Split(' ');
        var hms = parts[1].Split(':').Select(int.Parse).ToArray();
        long local = Day0 + int.Parse(parts[0]) * 86400L + hms[0] * 3600L + hms[1] * 60L + (hms.Length > 2 ? hms[2] : 0);
        host.Clock.LocalOffsetSeconds = Offset;
        host.Clock.UtcSeconds = local - Offset;
    }

    /// <summary>A reward window with one cell per given index (cell i pays 10 x (i + 1)); activating it is a claim.</summary>
    static (SceneObject root, DailyReward daily, GoldRecievedPopup popup) Window(params int[] indexes)
    {
        var root = new SceneObject("Daily");
        // The root is switched off before anything is added, because an active window would claim
        // while its cells and popup are still missing.
        root.SetActive(false);
        foreach (int i in indexes)
        {
            var cell = new SceneObject("Day" + i, root);
            cell.Add(new DailyRewardListItem
            {
                index = i,
                reward = 10 * (i + 1),
                obj_selected = new SceneObject("Selected", cell),
                obj_recieved = new SceneObject("Recieved", cell),
            });
        }
        var popup = new SceneObject("Popup", root).Add(new GoldRecievedPopup());
        return (root, root.Add(new DailyReward { current_reward = popup }), popup);
    }

    /// <summary>
    /// The root is switched off again at the end so that the next call is a new activation. The
    /// result is the stored day index, counted from 0.
    /// </summary>
    static int Claim(SceneObject root)
    {
        root.SetActive(true);
        root.SetActive(false);
        return PlayerData.player_dailyreward_day.value;
    }

    /// <summary>
    /// A claim opens a 24-hour span at the next local noon, with both ends included. After "0
    /// 13:00" it runs from day 1 12:00:00 to day 2 12:00:00; a claim inside it raises the day, and
    /// one second later the series is back at 0.
    /// </summary>
    [Theory]
    [InlineData("0 10:00", "0")]
    [InlineData("0 10:00|0 13:00", "0,1")]              // the noon after the first claim has passed
    [InlineData("0 10:00|0 11:59", "0,0")]              // before that noon
    [InlineData("0 13:00|1 13:00", "0,1")]
    [InlineData("0 12:00|1 12:00", "0,1")]              // a claim at noon waits for the next noon
    [InlineData("0 13:00|2 12:00:00", "0,1")]           // exactly 24 h after the noon
    [InlineData("0 13:00|2 12:00:01", "0,0")]
    [InlineData("0 13:00|1 13:00|5 13:00|6 13:00", "0,1,0,1")] // a gap starts over
    [InlineData("0 13:00|1 13:00|2 13:00|3 13:00|4 13:00|5 13:00|6 13:00|7 13:00", "0,1,2,3,4,5,6,0")] // seven cells wrap
    public void TheSeriesCountsFromLocalNoonToLocalNoon(string claims, string days)
    {
        using var host = GameHost.New();
        var (root, _, popup) = Window(0, 1, 2, 3, 4, 5, 6);
        var seen = new List<int>();
        foreach (var when in claims.Split('|'))
        {
            At(host, when);
            int day = Claim(root);
            seen.Add(day);
            Assert.Equal(10 * (day + 1), popup.reward_amount);
            var cells = root.GetComponentsInChildren<DailyRewardListItem>(includeInactive: true);
            // Only the claimed day's cell is selected, while the received mark covers that cell
            // and the ones before it.
            Assert.All(cells, c => Assert.Equal((c.index == day, c.index <= day), (c.obj_selected!.ActiveSelf, c.obj_recieved!.ActiveSelf)));
        }
        Assert.Equal(days, string.Join(",", seen));
    }

    [Theory]
    [InlineData("0 10:00", "0 12:00")]
    [InlineData("0 12:00", "1 12:00")]
    [InlineData("0 13:00", "1 12:00")]
    public void AClaimMovesTheWindowToTheNextLocalNoonAndADayOn(string claim, string noon)
    {
        using var host = GameHost.New();
        var (root, _, _) = Window(0, 1);
        // With no claim stored yet, a reward is due at once.
        Assert.True(DailyReward.IsDue());
        At(host, claim);
        Claim(root);
        At(host, noon);
        int start = IngameTime.Now();
        // The clock stands exactly on the expected noon, so the current time must equal the stored
        // start of the claim span, and its end lies 86,400 s later.
        Assert.Equal(start, PlayerData.GetInt("timer_dailyrwd", 0));
        Assert.Equal(start + 86400, PlayerData.GetInt("timer_dailyrwd_fail", 0));
        Assert.True(DailyReward.IsDue());
        // One second before noon the claim is not due yet, which pins the start of the span to the
        // second.
        host.Clock.Advance(-1);
        Assert.False(DailyReward.IsDue());
    }

    [Fact]
    public void ThePopupPaysOnceAndTheDoubleOnceMore()
    {
        using var host = GameHost.New();
        At(host, "0 13:00");
        // Day 2 has no cell of its own and pays the default.
        var (root, _, popup) = Window(0, 1, 5);
        int fired = 0;
        popup.on_recieve_gold.Add(() => fired++);
        Claim(root);
        popup.DoRecieveGold();
        // The second take must neither pay nor fire the event.
        popup.DoRecieveGold();
        Assert.Equal((10, 1), (PlayerData.gold.value, fired));

        At(host, "1 13:00");
        Claim(root);
        popup.DoRecieveGold();
        popup.DoDouble();
        popup.DoDouble();
        // Day 1 pays 20 for the take and 20 for the first double, and the second double adds
        // nothing: 10 + 40 = 50 gold, with one event for each of the three payments so far.
        Assert.Equal((10 + 2 * 20, 3), (PlayerData.gold.value, fired));

        At(host, "2 13:00");
        Claim(root);
        Assert.Equal(2, PlayerData.player_dailyreward_day.value);
        popup.text_value = new SceneObject("Amount").Add(new Text());
        // Without a take before it, the double pays both halves at once, twice the default.
        popup.DoDouble();
        Assert.Equal(50 + 2 * DailyReward.DefaultReward, PlayerData.gold.value);
        Assert.Equal("x50", popup.text_value.Value);
    }

    [Fact]
    public void TheMenusButtonOpensTheWindowOnlyWhenAClaimIsDueAndTakePaysOnce()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        At(host, "0 10:00");
        host.LoadScene("main");
        host.Step(2);
        // Building the menu claims nothing.
        Assert.Equal(0, PlayerData.GetInt("timer_dailyrwd", 0));
        var daily = SceneObject.FindAll<DailyReward>(includeInactive: true).Single();
        var window = daily.Object.GetComponent<PopupWindow>()!;
        var button = SceneObject.Find("DailyButton")!.GetComponent<Button>()!;
        var take = daily.Object.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Object.Name == "Take");

        // The amounts are running totals. The first claim pays 25, 11:00 lies before the next noon
        // and pays nothing, 12:30 adds 50 as the second day, and the next day's 12:30 adds 75.
        foreach (var (when, gold) in new[] { ("0 10:00", 25), ("0 11:00", 25), ("0 12:30", 75), ("1 12:30", 150) })
        {
            At(host, when);
            button.Click();
            // The window gets 40 frames to open, and 40 more to close after a take, before its
            // state is read.
            host.Step(40);
            // When no claim is due the button leaves the window closed, so there is nothing to
            // take.
            if (daily.Object.ActiveSelf)
            {
                take.Click();
                take.Click();
                host.Step(40);
            }
            Assert.False(daily.Object.ActiveSelf, when);
            Assert.False(window.IsOpen, when);
            Assert.Equal(gold, PlayerData.gold.value);
        }
        Assert.Equal(2, PlayerData.player_dailyreward_day.value);
    }
}
