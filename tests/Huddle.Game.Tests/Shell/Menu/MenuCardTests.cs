/*
 * Checks the cards of the shipped catalogue: the layout of a locked card on a tab that was closed
 * at start, and that pictures are not shared. The layout test loads the real menu, switches to the
 * card's tab and compares bounds on screen, while the picture test needs only the catalogue data.
 */
using Huddle.Game.Common;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Tests.Shell.Menu;

public class MenuCardTests
{
    [Fact]
    public void A_locked_card_woken_by_a_tab_switch_keeps_its_lock_on_it_and_its_price_below_the_title()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Settings.SetInt("player_inited", 1);
        host.Settings.SetString("version", LevelSelection.version);
        host.LoadScene(MainMenuScene.Name);
        host.Step(30);
        // The card must lie outside the first group, so that its page is asleep until the tab
        // switch below wakes it.
        var locked = Catalogue.Games.games.First(g => g.price > 0 && g.group != Catalogue.Games.groups[0]);
        SceneObject.FindFirst<MenuCatalogue>()!.SelectGroup(Array.IndexOf(Catalogue.Games.groups, locked.group));
        host.Step(3);
        var card = SceneObject.Find("Game_" + locked.scene)!;
        Assert.NotNull(card.GetComponent<ButtonLevelBuy>());
        var tag = card.Children.First(c => c.Name == "PriceTag");
        var c = card.Rect().ScreenBounds();
        var t = tag.Rect().ScreenBounds();
        // Both centres must agree to one decimal place, which puts the lock in the middle of the
        // card.
        Assert.Equal(c.Center.X, t.Center.X, 1);
        Assert.Equal(c.Center.Y, t.Center.Y, 1);
        var price = tag.Children.First(o => o.Name == "Price").Rect().ScreenBounds();
        var title = card.Children.First(o => o.Name == "Title").Rect().ScreenBounds();
        // Screen y grows upwards, so the top of the price may reach at most half a unit above the
        // foot of the title.
        Assert.True(price.YMax <= title.YMin + 0.5f, $"price {price} under title {title}");
        Assert.True(price.XMin >= c.XMin && price.XMax <= c.XMax);
    }

    [Fact]
    public void Every_game_of_the_catalogue_has_a_picture_of_its_own()
    {
        var pictures = Catalogue.Games.games.Select(g => g.button).ToList();
        Assert.All(pictures, Assert.NotNull);
        // Pictures are told apart by name, so two cards sharing one would make the distinct count
        // smaller.
        Assert.Equal(pictures.Count, pictures.Select(p => p!.Name).Distinct().Count());
    }
}
