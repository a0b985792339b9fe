/*
 * Opens the wardrobe's seats scene headless and checks its colours, its layout and its hat cells.
 * Open sets the screen size, loads the scene and lets it settle, and the tests then read colours
 * and on-screen rectangles from the live objects. SeatLayout.ColourOf is the common measure: tags,
 * band, toggles and a game's win banners must all agree with it after the characters have turned.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Meta.Wardrobe;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Tests.Shell;

namespace Huddle.Game.Tests.Meta.Wardrobe;

/// <summary>The "Everyone" screen in its scene: seat colours after a turn, and what stands clear of what.</summary>
public class EveryoneScreenTests
{
    static HeadlessHost Open(int width = 1280, int height = 720)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // Set before the load, so the scene lays itself out for this size.
        Screen.Width = width;
        Screen.Height = height;
        Assert.True(host.LoadScene(WardrobeSeatsScene.Name));
        host.Step(10);
        return host;
    }

    /// <summary>
    /// Compares colours by red, green and blue to two decimals. Alpha is left out, so a translucent
    /// image can still match its seat.
    /// </summary>
    static string Rgb(Color c) => $"{c.R:0.00},{c.G:0.00},{c.B:0.00}";

    /// <summary>
    /// Finds an active object by the end of its path and throws if there is none. Inactive objects
    /// are not searched.
    /// </summary>
    static SceneObject Named(string path) =>
        SceneObject.FindAll<RectTransform>().Select(r => r.Object).First(o => o.Path.EndsWith(path, StringComparison.Ordinal));

    [Fact]
    public void After_a_turn_every_tag_the_front_band_and_a_games_win_banners_take_their_seats_colours()
    {
        using var host = Open();
        var slider = SceneObject.FindFirst<InventoryCharacterSlider>()!;
        var before = Rgb(SeatLayout.ColourOf(0));
        int colour = PlayerData.player_colour.value;
        slider.Step(1);
        // The turn takes time, and the stored colour changes somewhere along it. The test waits
        // for that change, up to 300 frames, before it compares anything.
        Assert.True(host.RunUntil(() => PlayerData.player_colour.value != colour, 300));
        host.Step(5);
        Assert.NotEqual(before, Rgb(SeatLayout.ColourOf(0)));
        for (int s = 0; s < 4; s++) Assert.Equal(Rgb(SeatLayout.ColourOf(s)), Rgb(slider.charactersTitles[s]!.Color));
        Assert.Equal(Rgb(SeatLayout.ColourOf(0)), Rgb(Named("Colours/SeatBand").GetComponent<Image>()!.Color));
        var toggles = SceneObject.FindAll<InventoryItemBtnWear>(includeInactive: true);
        Assert.NotEmpty(toggles);
        Assert.All(toggles, w => Assert.Equal(Rgb(SeatLayout.ColourOf(w.playerId)), Rgb(w.stateActive!.GetComponent<Image>()!.Color)));

        GameKit? kit = null;
        // A scene made only for this test builds a GameKit after the turn. The variable is filled
        // when the scene is loaded, so it must not be read before that.
        host.Runtime.Scenes.Register("kit_probe", 60, () => kit = GameKit.Build("probe", () => { }, () => { }));
        host.LoadScene("kit_probe");
        host.Step(3);
        for (int s = 0; s < 4; s++) Assert.Equal(Rgb(SeatLayout.ColourOf(s)), Rgb(kit!.Win.win_states[s]!.GetComponent<Image>()!.Color));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_front_character_its_neighbours_the_tags_and_four_swatches_stand_clear(int width, int height)
    {
        using var host = Open(width, height);
        var slider = SceneObject.FindFirst<InventoryCharacterSlider>()!;
        // Holder 0 stands in front, with holders 1 and 3 on either side of it.
        float X(int k) => slider.charactersHolders[k].LocalPosition.X;
        // A character is drawn about 150 wide in front: its neighbours on the ellipse stand farther off than that.
        Assert.True(MathF.Abs(X(0) - X(3)) >= 200f && MathF.Abs(X(0) - X(1)) >= 200f, $"{X(0)} {X(1)} {X(3)}");

        var back = WinScreenPlayersTests.OnScreen(Named("SeatsCanvas/Back"));
        foreach (var title in slider.charactersTitles)
        {
            var r = WinScreenPlayersTests.OnScreen(title!.Object);
            // Two rectangles overlap only when they overlap on both axes. The comparisons are
            // strict, so edges that just touch are accepted.
            Assert.False(r.XMin < back.XMax && r.XMax > back.XMin && r.YMin < back.YMax && r.YMax > back.YMin, $"a tag at {r} covers Back at {back}");
        }

        foreach (var row in new[] { "Colours/Skin/View", "Colours/Hair/View" })
        {
            var view = Named(row);
            // Sorted from left to right, so index 3 is the fourth swatch. It must end inside the
            // view, which shows that four fit without scrolling.
            var swatches = view.GetComponentsInChildren<SkinColoursSwitcherItem>().Select(c => WinScreenPlayersTests.OnScreen(c.Object)).OrderBy(r => r.XMin).ToList();
            var edge = WinScreenPlayersTests.OnScreen(view);
            Assert.True(swatches.Count >= 4);
            Assert.True(swatches[3].XMax <= edge.XMax && swatches[0].XMin >= edge.XMin, $"{row}: the fourth swatch ends at {swatches[3].XMax}, the view at {edge.XMax}");
        }
    }

    [Fact]
    public void The_hat_lists_no_hat_entry_shows_a_bare_head_and_the_hats_their_own_pictures()
    {
        using var host = Open();
        var cells = SceneObject.FindAll<InventoryShopListItem>().Where(c => c.item is Huddle.Game.Game3D.Looks.HatParams).ToList();
        Assert.True(cells.Count > 1);
        foreach (var c in cells)
        {
            bool bare = ((Huddle.Game.Game3D.Looks.HatParams)c.item!).hat_template == null;
            // Works in both directions: an entry without a hat template must show the NoHat
            // picture, and a real hat must not.
            Assert.Equal(bare, c.icon.Sprite == WardrobeArt.NoHat);
        }
    }
}
