/*
 * Checks which colour is used when a stored index lies outside the colour table, and that the four
 * seats start with different cloth colours.
 */
using Huddle.Game.Common;

namespace Huddle.Game.Tests.Games;

public class CharacterColoursTests
{
    [Fact]
    public void OutOfTableIndicesFallBackByEachRule()
    {
        using var host = GameHost.New();
        var c = CharacterColours.Default;
        PlayerData.GetPlayerData(1).player_skin_colour.value = 99;
        Assert.Equal(c.skin_colours[0], c.GetSkinColor(1));
        PlayerData.GetModularInfo(1).clrBoots.value = 99;
        // Boots differ from skin: an index past the end takes the last cloth colour, while a
        // negative one takes the first.
        Assert.Equal(c.cloth_colours[^1], c.GetBootsColor(1));
        Assert.Equal(c.cloth_colours[0], c.GetBootsColorByIndex(-1));
        Assert.Equal(c.cloth_colours[0], c.GetClothColorAtIndex(-1));
    }

    [Fact]
    public void EachSeatWearsItsOwnClothColourByDefault()
    {
        using var host = GameHost.New();
        var c = CharacterColours.Default;
        var seats = Enumerable.Range(0, 4).Select(c.GetClothColor).ToList();
        Assert.Equal(4, seats.Distinct().Count());
        Assert.Equal(c.cloth_colours[2], seats[2]);
        // A seat number beyond the four falls back to seat 0's colour.
        Assert.Equal(seats[0], c.GetClothColor(9));
    }
}
