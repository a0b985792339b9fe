/*
 * Builds the cells of the wardrobe's lists as templates, each a name with a factory that assembles
 * the objects in code. Item and Model share Row, while Tile, Swatch and Dot build their own
 * layout; Row and Tile both call Price for the cost. A factory creates the parts, puts their
 * references into the cell's component (InventoryShopListItem or SkinColoursSwitcherItem) and
 * switches the selection and other marks off, leaving the component to show them.
 * RecolourSeatToggles works later, on tiles that already exist.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Meta;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>The wardrobe's cell templates: a wide row per item, a square swatch per colour.</summary>
public static class WardrobeCells
{
    /// <summary>
    /// The offsets inside the cells are plain numbers worked out for these sizes, so a changed size
    /// means checking the positions too.
    /// </summary>
    public const float RowWidth = 540f, RowHeight = 92f, SwatchSize = 72f;
    static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Stays visible as such in Dot; Row, Tile and Swatch replace it at once with a
    /// half-transparent amber on the image that Fill returns.
    /// </summary>
    static readonly Color Frame = ShellUi.Accent;

    /// <summary>An item row with the given fallback picture: picture, number, stat, price or sale, worn and new marks, buy and cancel.</summary>
    public static Template Item(string name, Sprite fallback) => new(name, () => Row<InventoryShopListItem>(name, fallback));

    /// <summary>
    /// The same row as Item, but carrying a ModelSwitcherItem, which needs one more value after Row
    /// has built it.
    /// </summary>
    public static Template Model(Sprite fallback) => new("ModelCell", () =>
    {
        var o = Row<ModelSwitcherItem>("ModelCell", fallback);
        // Row has just added this component, so the lookup finds it. The field takes an int: 92
        // survives the cast, but a fractional RowHeight would lose its fraction.
        o.GetComponent<ModelSwitcherItem>()!.heightNotBuyed = (int)RowHeight;
        return o;
    });

    /// <summary>
    /// Builds the wide row for any item component T. Anchored takes an anchor, a size and the
    /// offset of the part's centre from that anchor, with y pointing up, so a part at offset 50
    /// that is 72 wide covers 14 to 86. The cell is returned switched on.
    /// </summary>
    static SceneObject Row<T>(string name, Sprite fallback) where T : InventoryShopListItem, new()
    {
        var cell = UI.Create(name, null);
        cell.Rect().SizeDelta = new Vector2(RowWidth, RowHeight);
        ShellUi.Fill(cell, Color.White, UISprites.RoundedPanel);
        // The cell's own button only carries the bought state; the face below tries the look on, bought or not.
        var state = UI.Create("State", cell);
        state.SetActive(false);
        // The button and the fallback picture are set before the component is attached; the
        // remaining fields are filled in below, as their objects come into being.
        var c = cell.Add(new T { button = state.Add(new Button()), fallback_icon = fallback });
        var face = ShellUi.Stretched("Face", cell);
        // Fully transparent yet open to raycasts: the face draws nothing at rest but still takes
        // the click, and darkens slightly while pressed.
        var faceImg = ShellUi.Fill(face, new Color(1, 1, 1, 0), null, raycast: true);
        var faceBtn = face.Add(new Button { TargetGraphic = faceImg, NormalColor = new Color(1, 1, 1, 0), PressedColor = new Color(0, 0, 0, 0.08f) });
        face.Add(new ButtonClickSound());
        faceBtn.OnClick.Add(c.OnBtnSelected);
        // Eight larger than the row both ways, so 4 stick out on each side as a border.
        var sel = ShellUi.Anchored("Selected", cell, Center, new Vector2(RowWidth + 8, RowHeight + 8), Vector2.Zero);
        ShellUi.Fill(sel, Frame, UISprites.RoundedPanel).Color = new Color(1f, 0.71f, 0.15f, 0.55f);
        // State and Face already exist, so without this the frame would come after them; as first
        // child it lies beneath the row's content.
        sel.Transform.SetSiblingIndex(0);
        c.selected_frames = [sel];
        var iconBox = ShellUi.Anchored("Icon", cell, new Vector2(0f, 0.5f), new Vector2(72, 72), new Vector2(50, 0));
        ShellUi.Fill(iconBox, ShellUi.Chip, UISprites.RoundedPanel);
        c.icon = ShellUi.Fill(ShellUi.Anchored("Picture", iconBox, Center, new Vector2(64, 64), Vector2.Zero), Color.White);
        c.indexValueText = ShellUi.Plain(cell, "Index", "", new Vector2(0f, 1f), new Vector2(40, 24), new Vector2(22, -14), 18, ShellUi.Muted);

        // The stat: a small badge beside the picture.
        var stat = ShellUi.Anchored("Stat", cell, new Vector2(0f, 0.5f), new Vector2(110, 36), new Vector2(155, 0));
        ShellUi.Fill(ShellUi.Anchored("StatIcon", stat, new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(16, 0)), ShellUi.Bad, UISprites.Circle);
        // The badge's circle is a fixed picture, so the component is given no icon to change.
        c.param_icon = null;
        c.param_value = ShellUi.Plain(stat, "StatValue", "", new Vector2(0f, 0.5f), new Vector2(70, 32), new Vector2(70, 0), 22, ShellUi.Ink, TextAlign.MiddleLeft);
        c.param_holder = stat;

        // Covers the strip from 165 to 15 before the right edge, which the Buy button also uses
        // (205 to 95), so the mark and the NotBought block should not be on together.
        var worn = ShellUi.Anchored("Worn", cell, new Vector2(1f, 0.5f), new Vector2(150, 40), new Vector2(-90, 0));
        ShellUi.Fill(ShellUi.Anchored("Check", worn, new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(18, 0)), ShellUi.Good, UISprites.CheckMark);
        ShellUi.Label(worn, "Text", "Wardrobe.Worn", new Vector2(0f, 0.5f), new Vector2(110, 36), new Vector2(92, 0), 20, ShellUi.Good, TextAlign.MiddleLeft);
        c.weared_mark = worn;

        // An empty object with no picture: it gives the component something to switch for the
        // bought state while drawing nothing.
        var bought = ShellUi.Anchored("Bought", cell, new Vector2(1f, 0.5f), new Vector2(10, 10), new Vector2(-8, 0));
        c.block_buyed = bought;

        // Not bought: the price with its currency, buy and cancel.
        var notBought = ShellUi.Anchored("NotBought", cell, new Vector2(1f, 0.5f), new Vector2(330, RowHeight), new Vector2(-165, 0));
        c.block_not_buyed = notBought;
        Price(c, notBought, new Vector2(110, 40), new Vector2(60, 0), 28, 24);
        // The null is the click handler, the place where Tile passes info.Open for its info
        // button. No action is bound here; the button is handed to the component.
        c.btn_buy = ShellUi.Button(notBought, "Buy", "Wardrobe.Buy", new Vector2(1f, 0.5f), new Vector2(110, 50), new Vector2(-150, 0), ShellUi.Good, null, 22, ShellUi.Light);
        c.btn_cancel_buy = ShellUi.Button(notBought, "Cancel", "", new Vector2(1f, 0.5f), new Vector2(50, 50), new Vector2(-40, 0), ShellUi.Chip, null);
        ShellUi.Fill(ShellUi.Anchored("X", c.btn_cancel_buy.Object, Center, new Vector2(24, 24), Vector2.Zero), ShellUi.Ink, UISprites.Cross);

        // A sale: both prices, the full one struck through.
        var sale = ShellUi.Anchored("Sale", notBought, new Vector2(0f, 1f), new Vector2(150, 26), new Vector2(80, -14));
        c.sale_block = sale;
        ShellUi.Fill(ShellUi.Anchored("Tag", sale, new Vector2(0f, 0.5f), new Vector2(60, 22), new Vector2(30, 0)), ShellUi.Bad, UISprites.RoundedPanel);
        ShellUi.Label(sale, "SaleText", "Wardrobe.Sale", new Vector2(0f, 0.5f), new Vector2(60, 22), new Vector2(30, 0), 15, ShellUi.Light);
        c.sale_full_price = ShellUi.Plain(sale, "Full", "", new Vector2(0f, 0.5f), new Vector2(44, 22), new Vector2(86, 0), 16, ShellUi.Muted);
        // Shares its centre (86) with the full price and is created after it, so it crosses the
        // text. The width is fixed at 36 and does not follow the number's length.
        ShellUi.Fill(ShellUi.Anchored("Strike", sale, new Vector2(0f, 0.5f), new Vector2(36, 2), new Vector2(86, 0)), ShellUi.Muted);
        c.sale_half_price = ShellUi.Plain(sale, "Half", "", new Vector2(0f, 0.5f), new Vector2(40, 22), new Vector2(128, 0), 16, ShellUi.Bad);

        var fresh = ShellUi.Anchored("New", cell, new Vector2(0f, 1f), new Vector2(52, 22), new Vector2(98, -4));
        ShellUi.Fill(fresh, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Label(fresh, "Text", "Wardrobe.New", Center, new Vector2(50, 20), Vector2.Zero, 14, ShellUi.Ink);
        c.markNew = fresh;
        // The marks start hidden, while the bought, not bought and sale blocks are left on, so the
        // component has to settle which of them shows.
        foreach (var f in c.selected_frames) f?.SetActive(false);
        worn.SetActive(false);
        fresh.SetActive(false);
        return cell;
    }

    /// <summary>The price block of a cell: the currency's picture and the amount beside it.</summary>
    static void Price(InventoryShopListItem c, SceneObject parent, Vector2 size, Vector2 offset, float icon, float fontSize)
    {
        // Fills the cost fields of the component for Row and Tile alike, laying icon and amount
        // side by side inside the given size.
        var cost = ShellUi.Anchored("Cost", parent, new Vector2(0f, 0.5f), size, offset);
        c.cost_holder = cost;
        var gold = ShellUi.Anchored("Gold", cost, new Vector2(0f, 0.5f), new Vector2(icon, icon), new Vector2(icon / 2, 0));
        ShellUi.Fill(gold, Color.White, MainMenuScene.Coin);
        c.icon_gold = gold;
        // Takes the same spot as the gold icon, and both are left on here; the component holds
        // both so that it can show the one that fits the currency.
        var crystal = ShellUi.Anchored("Crystal", cost, new Vector2(0f, 0.5f), new Vector2(icon, icon), new Vector2(icon / 2, 0));
        ShellUi.Fill(crystal, Color.White, MetaArt.Crystal);
        c.icon_crystal = crystal;
        // What remains after the icon and a gap of 6. In a row that is 110 - 28 - 6 = 76, centred
        // at 28 + 6 + 38 = 72, so the text ends at the block's edge of 110. In a tile it is 68 -
        // 22 - 6 = 40. The size must be wider than the icon plus 6.
        float textWidth = size.X - icon - 6;
        c.cost_text = ShellUi.Plain(cost, "Value", "", new Vector2(0f, 0.5f), new Vector2(textWidth, size.Y - 6), new Vector2(icon + 6 + textWidth / 2, 0), fontSize, ShellUi.Ink, TextAlign.MiddleLeft);
    }

    /// <summary>A colour swatch: a round sample in a frame.</summary>
    public static readonly Template Swatch = new("SwatchCell", () =>
    {
        var cell = UI.Create("SwatchCell", null);
        // As wide as an item row, but lower.
        cell.Rect().SizeDelta = new Vector2(RowWidth, SwatchSize);
        var bg = ShellUi.Fill(cell, Color.White, UISprites.RoundedPanel, raycast: true);
        // The inner Add runs first, so the button is on the cell before the item that refers to
        // it. Unlike Row, the cell itself takes the click, with no separate face.
        var c = cell.Add(new SkinColoursSwitcherItem { button = cell.Add(new Button { TargetGraphic = bg }) });
        cell.Add(new ButtonClickSound());
        var sel = ShellUi.Anchored("Selected", cell, Center, new Vector2(RowWidth + 8, SwatchSize + 8), Vector2.Zero);
        ShellUi.Fill(sel, Frame, UISprites.RoundedPanel).Color = new Color(1f, 0.71f, 0.15f, 0.55f);
        sel.Transform.SetSiblingIndex(0);
        c.selected_obj = sel;
        // The sample is a bar of 360 by 48 that covers 40 to 400, leaving the right end free for
        // the worn mark at 463 to 497.
        c.icon = ShellUi.Fill(ShellUi.Anchored("Colour", cell, new Vector2(0f, 0.5f), new Vector2(RowWidth - 180, SwatchSize - 24), new Vector2(40 + (RowWidth - 180) / 2, 0)), Color.White, UISprites.RoundedPanel);
        var worn = ShellUi.Anchored("Worn", cell, new Vector2(1f, 0.5f), new Vector2(34, 34), new Vector2(-60, 0));
        ShellUi.Fill(worn, ShellUi.Good, UISprites.CheckMark);
        c.weared_mark = worn;
        sel.SetActive(false);
        worn.SetActive(false);
        return cell;
    });
    public const float TileWidth = 176f, TileHeight = 210f, DotSize = 60f;

    /// <summary>
    /// A tile of the horizontal list: the picture (which opens the item's window), price or buy and cancel, the worn
    /// mark and a wear toggle per seat in the seat's colour.
    /// </summary>
    /// <summary>Gives every seat toggle of the tiles under a list its seat's colour again (the seats' colours turned).</summary>
    public static void RecolourSeatToggles(SceneObject list)
    {
        // Inactive objects are included because Tile returns its cells switched off; a plain
        // search would miss hidden tiles, which would then appear in the old colours.
        foreach (var wear in list.GetComponentsInChildren<InventoryItemBtnWear>(includeInactive: true))
        {
            var colour = Shell.Controls.SeatLayout.ColourOf(wear.playerId);
            // The 0.35 must match the alpha Tile uses for the same background, or toggles would
            // change strength after a recolour. A toggle without a Button, or whose target graphic
            // is not an Image, keeps its background.
            if (wear.GetComponent<Button>()?.TargetGraphic is Image back) back.Color = colour.WithAlpha(0.35f);
            if (wear.stateActive?.GetComponent<Image>() is { } on) on.Color = colour;
        }
    }

    /// <summary>
    /// Builds an upright cell with the picture on top, the price in the middle and the seat toggles
    /// at the bottom. It uses the same component as Item but sets no index text, stat or sale
    /// fields, so code in InventoryShopListItem that touches those must cope with tiles lacking
    /// them.
    /// </summary>
    public static Template Tile(string name, Sprite fallback) => new(name, () =>
    {
        var cell = UI.Create(name, null);
        cell.Rect().SizeDelta = new Vector2(TileWidth, TileHeight);
        ShellUi.Fill(cell, Color.White, UISprites.RoundedPanel);
        var state = UI.Create("State", cell);
        state.SetActive(false);
        var c = cell.Add(new InventoryShopListItem { button = state.Add(new Button()), fallback_icon = fallback });
        var sel = ShellUi.Anchored("Selected", cell, Center, new Vector2(TileWidth + 8, TileHeight + 8), Vector2.Zero);
        ShellUi.Fill(sel, Frame, UISprites.RoundedPanel).Color = new Color(1f, 0.71f, 0.15f, 0.55f);
        sel.Transform.SetSiblingIndex(0);
        c.selected_frames = [sel];

        // The picture tries the look on for seat 0; the small "i" opens the item's window.
        var face = ShellUi.Anchored("Face", cell, new Vector2(0.5f, 1f), new Vector2(TileWidth - 16, 100), new Vector2(0, -58));
        var faceImg = ShellUi.Fill(face, ShellUi.Chip, UISprites.RoundedPanel, raycast: true);
        var faceBtn = face.Add(new Button { TargetGraphic = faceImg });
        face.Add(new ButtonClickSound());
        faceBtn.OnClick.Add(c.OnBtnSelected);
        c.icon = ShellUi.Fill(ShellUi.Anchored("Picture", face, Center, new Vector2(84, 84), Vector2.Zero), Color.White);
        // Created before the button below, which takes its Open method as click handler. It sits
        // on the cell itself, beside the list item, while the button is a child of the face.
        var info = cell.Add(new InventoryItemInfoButton());
        var infoBtn = ShellUi.Button(face, "Info", "", new Vector2(1f, 1f), new Vector2(32, 32), new Vector2(-16, -16), ShellUi.PanelDark, info.Open);
        ShellUi.Plain(infoBtn.Object, "I", "i", Center, new Vector2(30, 30), Vector2.Zero, 22, ShellUi.Light);
        var worn = ShellUi.Anchored("Worn", face, new Vector2(0f, 1f), new Vector2(30, 30), new Vector2(18, -18));
        ShellUi.Fill(worn, ShellUi.Good, UISprites.CheckMark);
        c.weared_mark = worn;
        var fresh = ShellUi.Anchored("New", face, new Vector2(0f, 0f), new Vector2(52, 22), new Vector2(30, 14));
        ShellUi.Fill(fresh, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Label(fresh, "Text", "Wardrobe.New", Center, new Vector2(50, 20), Vector2.Zero, 14, ShellUi.Ink);
        c.markNew = fresh;

        // Price, buy and cancel while not bought.
        var notBought = ShellUi.Anchored("NotBought", cell, new Vector2(0.5f, 0f), new Vector2(TileWidth - 12, 50), new Vector2(0, 84));
        c.block_not_buyed = notBought;
        c.block_buyed = ShellUi.Anchored("Bought", cell, new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, 84));
        Price(c, notBought, new Vector2(68, 40), new Vector2(34, 0), 22, 17);
        c.btn_buy = ShellUi.Button(notBought, "Buy", "Wardrobe.Buy", new Vector2(1f, 0.5f), new Vector2(60, 36), new Vector2(-68, 0), ShellUi.Good, null, 15, ShellUi.Light);
        c.btn_cancel_buy = ShellUi.Button(notBought, "Cancel", "", new Vector2(1f, 0.5f), new Vector2(30, 36), new Vector2(-17, 0), ShellUi.Chip, null);
        ShellUi.Fill(ShellUi.Anchored("X", c.btn_cancel_buy.Object, Center, new Vector2(16, 16), Vector2.Zero), ShellUi.Ink, UISprites.Cross);

        // Who wears it: one toggle per seat.
        var seats = ShellUi.Anchored("Seats", cell, new Vector2(0.5f, 0f), new Vector2(TileWidth - 12, 44), new Vector2(0, 32));
        seats.Add(new HorizontalLayoutGroup { Spacing = 4, ChildAlignment = TextAlign.MiddleCenter });
        // Four toggles of 30 with three gaps of 4 take 132 of the 164 available. A fifth would
        // need 166 and no longer fit.
        for (int s = 0; s < 4; s++)
        {
            var seatColour = Shell.Controls.SeatLayout.ColourOf(s);
            var b = ShellUi.Button(seats, "Wear" + s, "", Center, new Vector2(30, 30), Vector2.Zero, seatColour.WithAlpha(0.35f), null);
            // The full-colour disc lies over the pale button of the same size, so switching this
            // one object shows whether the seat wears the item.
            var on = ShellUi.Anchored("On", b.Object, Center, new Vector2(30, 30), Vector2.Zero);
            ShellUi.Fill(on, seatColour, UISprites.Circle);
            ShellUi.Fill(ShellUi.Anchored("Check", on, Center, new Vector2(20, 20), Vector2.Zero), Color.White, UISprites.CheckMark);
            // Ties the toggle to this tile's item and to one seat. The variable is declared inside
            // the loop, so every button calls SetActive on its own component.
            var wear = b.Object.Add(new InventoryItemBtnWear { item = c, playerId = s, stateActive = on });
            b.OnClick.Add(wear.SetActive);
            on.SetActive(false);
        }
        sel.SetActive(false);
        worn.SetActive(false);
        fresh.SetActive(false);
        // The cell is returned switched off, as in Dot but not in Row or Swatch, so it has to be
        // switched on before it can be seen.
        cell.SetActive(false);
        return cell;
    });

    /// <summary>A round colour sample in a frame, for the colour rows.</summary>
    public static readonly Template Dot = new("DotCell", () =>
    {
        var cell = UI.Create("DotCell", null);
        cell.Rect().SizeDelta = new Vector2(DotSize, DotSize);
        // Three circles share one centre: this one of 60, the white ring of 52 and the colour of
        // 44. When on, it shows as a rim 4 wide. Being created first it already lies beneath the
        // others, so no sibling index is set.
        var sel = ShellUi.Anchored("Selected", cell, Center, new Vector2(DotSize, DotSize), Vector2.Zero);
        ShellUi.Fill(sel, Frame, UISprites.Circle);
        var bg = ShellUi.Fill(ShellUi.Anchored("Ring", cell, Center, new Vector2(DotSize - 8, DotSize - 8), Vector2.Zero), Color.White, UISprites.Circle, raycast: true);
        // The button sits on the ring, which takes the raycasts, while the item component sits on
        // the cell. No worn mark is set here, unlike in Swatch.
        var c = cell.Add(new SkinColoursSwitcherItem { button = bg.Object.Add(new Button { TargetGraphic = bg }) });
        bg.Object.Add(new ButtonClickSound());
        c.selected_obj = sel;
        c.icon = ShellUi.Fill(ShellUi.Anchored("Colour", cell, Center, new Vector2(DotSize - 16, DotSize - 16), Vector2.Zero), Color.White, UISprites.Circle);
        sel.SetActive(false);
        cell.SetActive(false);
        return cell;
    });
}
