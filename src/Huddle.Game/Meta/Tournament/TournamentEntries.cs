using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Meta.BotTournament;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Tournament;

/// <summary>The main menu's two tournament buttons, under the seat setup: the local tournament and the one against bots.</summary>
public static class TournamentEntries
{
    public static void AddMenuButtons(MenuSlots slots, GamesList catalogue)
    {
        var local = TournamentSceneBuilder.BuildWindow(slots.canvas, catalogue);
        var bots = BotTournamentScreen.BuildWindow(slots.canvas, catalogue, slots.selection);
        slots.canvas.Add(new BotTournamentReturn { window = bots });
        var (parent, anchor, y) = slots.setup != null ? (slots.setup, new Vector2(0.5f, 1f), -274f) : (slots.row, MetaUi.Center, 0f);
        float w = slots.setup != null ? 165f : 190f;
        ShellUi.Button(parent, "TournamentButton", "Tournament.Button", anchor, new Vector2(w, 52), new Vector2(-w / 2 - 6, y), ShellUi.PanelDark, () =>
        {
            // The tournament is played by the seats the menu has set up.
            var menu = SceneObject.FindFirst<MainMenu>();
            menu?.Apply(slots.selection);
            local.Show();
        }, 22, ShellUi.Light);
        ShellUi.Button(parent, "BotTournamentButton", "BotTournament.Button", anchor, new Vector2(w, 52), new Vector2(w / 2 + 6, y), ShellUi.Bad, bots.Show, 22, ShellUi.Light);
    }
}
