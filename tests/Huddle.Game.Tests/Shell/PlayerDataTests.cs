/*
 * Checks the static PlayerData against an in-memory settings store: defaults, stored formats,
 * event order, seat lookup, copying, gold limits and the debug wipe. PlayerData is shared by all
 * the tests, so each one builds a GameHost first, and a test that needs stored values puts them in
 * the store before handing it over. Writes then go through PlayerData's value objects, and the
 * tests look at the store keys and the order in which events arrive.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Shell;

public class PlayerDataTests
{
    [Fact]
    public void AFreshInstallReadsDefaultsAndWritesNothing()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.New(store);
        Assert.Equal(0, PlayerData.gold.value);
        Assert.Equal("none", PlayerData.player_icon.value);
        Assert.Equal("Player", PlayerData.player1_data.player_name.value);
        Assert.Equal(2, PlayerData.player3_data.player_cloth_colour.value);
        Assert.Equal("default", PlayerData.GetModularInfo(2).Boots.value);
        // Reading must not create keys: the defaults above came from the code, and the store is
        // still empty after five reads.
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void BoolReadsTrueOnlyForOneAndWritesOneOrZero()
    {
        var store = new MemorySettingsStore();
        // 2 is neither of the values a bool is written as. It must read as false, which a plain
        // "not zero" test would get wrong.
        store.SetInt("player_rside", 2);
        using var host = GameHost.New(store);
        Assert.False(PlayerData.rside.value);
        PlayerData.rside.value = true;
        Assert.Equal(1, store.GetInt("player_rside"));
    }

    [Fact]
    public void AnUnchangedWriteStillSavesAndRaisesStoreThenProfileEvents()
    {
        using var host = GameHost.New();
        var events = new List<string>();
        PlayerData.on_value_changed += k => events.Add("value:" + k);
        PlayerData.on_profile_changed += () => events.Add("profile");
        // Assigning the same value is deliberate: a write that changes nothing must still save the
        // key and raise the value event before the profile event.
        PlayerData.gold.value = PlayerData.gold.value;
        Assert.Equal(["value:player_gold", "profile"], events);
        Assert.True(host.Settings.HasKey("player_gold"));
    }

    [Fact]
    public void SeatWritesRaiseTheirOwnEvents()
    {
        using var host = GameHost.New();
        var events = new List<string>();
        PlayerData.on_value_changed += k => events.Add("value:" + k);
        PlayerData.on_colour_changed += () => events.Add("colour");
        PlayerData.player2_data.onDataChanged += p => events.Add("data:" + p);
        // Three kinds of seat field behave differently. Skin colour raises the store event alone,
        // cloth colour adds on_colour_changed, and the hat adds the seat's own onDataChanged with
        // the seat prefix. The list is cleared between writes so each check sees one write.
        PlayerData.player2_data.player_skin_colour.value = 3;
        Assert.Equal(["value:player2_skin_colour"], events);
        events.Clear();
        PlayerData.player2_data.player_cloth_colour.value = 1;
        Assert.Equal(["value:player2_cloth_colour", "colour"], events);
        events.Clear();
        PlayerData.player2_data.player_hat.value = "crown";
        Assert.Equal(["value:player2_hat", "data:player2"], events);
    }

    [Theory]
    [InlineData(0, "player")]
    [InlineData(1, "player2")]
    [InlineData(3, "player4")]
    [InlineData(7, "player")]
    [InlineData(-1, "player")]
    public void SeatLookupsFallBackToSeatOne(int index, string prefix)
    {
        using var host = GameHost.New();
        Assert.Equal(prefix, PlayerData.GetPlayerData(index).prefix);
        // Indexes 0 to 3 map to modular1 to modular4, and anything outside, such as 7 or -1, gives
        // modular1. Seat one's player prefix is "player" without a number.
        Assert.Equal(index is >= 0 and < 4 ? "modular" + (index + 1) : "modular1", PlayerData.GetModularInfo(index).prefix);
    }

    [Fact]
    public void ColourOffsetsRotateByThePlayerColour()
    {
        using var host = GameHost.New();
        PlayerData.player_colour.value = 2;
        // With colour 2, offsets 0 to 3 give 2, 3 and then wrap to 0 and 1, so the four seats keep
        // four different colours.
        Assert.Equal([2, 3, 0, 1], Enumerable.Range(0, 4).Select(PlayerData.GetColourIndexByOffset));
    }

    [Fact]
    public void RestoringASeatFromItsOwnCopyWritesAllElevenKeys()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.New(store);
        var seat = PlayerData.player1_data;
        // The copy must be taken before RestoreFromCopy reads it. Source and target are the same
        // seat, so no value changes, yet each of the 11 keys is written and reported, the name
        // first.
        seat.MakeCopy();
        var written = new List<string>();
        PlayerData.on_value_changed += written.Add;
        seat.RestoreFromCopy(seat);
        Assert.Equal(11, written.Count);
        Assert.Equal("player_name", written[0]);
        Assert.Equal("Player", store.GetString("player_name"));
        // Both values of the flag add to the stored total: 0 + 40 + 2 = 42.
        PlayerData.AddGold(40, true);
        PlayerData.AddGold(2, false);
        Assert.Equal(42, store.GetInt("player_gold"));
    }

    [Theory]
    [InlineData(2147483600, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    [InlineData(40, -15, 25)]
    public void GoldSaturatesInsteadOfWrapping(int stored, int added, int expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt("player_gold", stored);
        using var host = GameHost.New(store);
        // 2147483600 + 100 would be 53 past int.MaxValue and wrap to a negative total, so the sum
        // stops at the limit. The same holds downwards, while 40 - 15 stays an ordinary 25.
        PlayerData.AddGold(added, true);
        Assert.Equal(expected, store.GetInt("player_gold"));
        Assert.Equal(expected, PlayerData.gold.value);
    }

    [Fact]
    public void TheDebugWipeLeavesNoStaleValueLivesOrListener()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.New(store);
        PlayerData.gold.value = 500;
        // This value object is fetched before the wipe and kept, to prove later that the wipe
        // resets it in place: writing through a fresh lookup must still show up here.
        var name = PlayerData.GetPlayerData(0).player_name;
        name.value = "Ann";
        LevelSelection.lives_left = 2;
        int livesHeard = 0, goldHeard = 0, nameHeard = 0;
        // The listeners are added after the writes above, so the lives and gold counts come from
        // the wipe alone.
        LevelSelection.on_lives_changed += () => livesHeard++;
        PlayerData.on_value_changed += k => { if (k == "player_gold") goldHeard++; };
        name.on_changed += () => nameHeard++;

        new SceneObject("dbg").Add(new LevelSelection()).DebugWipeAllData();

        Assert.Empty(store.Keys);
        Assert.Equal(0, PlayerData.gold.value);
        Assert.Equal("Player", PlayerData.GetPlayerData(0).player_name.value);
        Assert.Equal(5, LevelSelection.lives_left);
        Assert.Equal((1, 1), (livesHeard, goldHeard));
        // A listener on a value held before the wipe still hears the value's writes.
        PlayerData.GetPlayerData(0).player_name.value = "Bo";
        // The count spans the wipe and the write of "Bo", so 1 means the name's own listener heard
        // the write once and nothing from the wipe.
        Assert.Equal(1, nameHeard);
        Assert.Equal("Bo", name.value);
    }
}
