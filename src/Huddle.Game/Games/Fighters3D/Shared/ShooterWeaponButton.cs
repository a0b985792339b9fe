/*
 * Lets a seat swap its fighter's weapon slot and shows which weapon the next press will give. A
 * local press arrives through OnPointerDown and a remote seat's through the polling in Tick; both
 * end in Press, which calls the fighter's SwitchWeaponSlot and starts a short flash. The icons are
 * read from the fighter's holds_wpn2 every frame, so they also follow a change made by a restart.
 * Make builds the button and ties it to its seat.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// A seat's second-weapon button: each press swaps the fighter between its melee and its ranged weapon (the
/// seat's main key presses it, a phone's button too). The strikes themselves come by themselves.
/// </summary>
public sealed class ShooterWeaponButton : Component, IPointerDownHandler, ISeatControl
{
    public Shooter3DPlayer? player;
    public Game3DShooter? game;
    public int seat;
    public Image? image;
    public Image? icon_melee, icon_ranged;
    public Color color_normal = Color.White;
    /// <summary>
    /// Seconds of highlight left, counted down in unscaled time.
    /// </summary>
    float flash;

    public int SeatIndex => seat;
    public SeatControlKind ControlKind => SeatControlKind.HoldButton;
    public int ButtonSlot => 0;
    public Vector2 ScreenCenter => Object.Rect().LocalToScreen(Object.Rect().Rect.Center);
    public float ScreenRadius => 0f;

    public override void OnCreate()
    {
        image ??= GetComponent<Image>();
        // Kept as the colour to return to after a flash. Make passes the image in already filled
        // with the seat's colour, so that is the colour kept.
        if (image != null) color_normal = image.Color;
    }

    public override void OnBegin()
    {
        // A bot seat has no use for it.
        if (game != null && game.IsBot(seat)) Object.SetActive(false);
    }

    public void OnPointerDown(PointerEvent e)
    {
        // A remote seat's presses are read in Tick, so a touch on the shared screen must not swap
        // its weapon.
        if (player == null || RemoteSeats.IsRemote(player.player_id)) return;
        Press();
    }

    void Press()
    {
        // Refused while time is nearly stopped or the fighter is disabled, as when dead, so the
        // button does not flash either.
        if (player == null || Time.TimeScale < 0.1f || !player.Enabled) return;
        player.SwitchWeaponSlot();
        flash = 0.15f;
    }

    public override void Tick()
    {
        bool ranged = player?.holds_wpn2 ?? false;
        // The icon shows the weapon a press gives.
        icon_melee?.Object.SetActive(ranged);
        icon_ranged?.Object.SetActive(!ranged);
        if (image != null && image.Enabled)
        {
            flash -= Time.UnscaledDeltaTime;
            // Mixes the normal colour 60% toward white until the 0.15 seconds run out.
            image.Color = flash > 0f ? Color.Lerp(color_normal, Color.White, 0.6f) : color_normal;
        }
        if (player == null || !RemoteSeats.IsRemote(player.player_id)) return;
        var state = RemoteSeats.Source?.InputOf(player.player_id)?.Get(1);
        if (state != null && state.GetPressed()) Press();
    }

    /// <summary>The button of a seat beside its stick, hidden with the seat's other controls.</summary>
    public static ShooterWeaponButton Make(Match3DKit kit, Game3DShooter game, int seat, Shooter3DPlayer player)
    {
        var colour = SeatLayout.ColourOf(seat);
        // Odd seats sit on the right and seats 0 and 1 at the top. Seat 3 is therefore bottom
        // right: anchor (1, 0), offset (-275, 190).
        bool right = seat % 2 == 1, top = seat < 2;
        // Relies on the score widget lying two levels below the seat's panel; a change to that
        // nesting would put the button elsewhere.
        var hud = kit.Scores[seat]!.Transform.Parent!.Parent!.Object;
        var zone = ShellUi.Anchored("Weapon" + seat, hud, new Vector2(right ? 1 : 0, top ? 1 : 0), new Vector2(96, 96),
            new Vector2(right ? -275 : 275, top ? -190 : 190));
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(106, 106), Vector2.Zero), Color.White.WithAlpha(0.7f), UISprites.Ring);
        var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
        var melee = ShellUi.Fill(ShellUi.Anchored("Melee", zone, new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(0, 6)), Color.White, FighterIcons.Sword);
        var ranged = ShellUi.Fill(ShellUi.Anchored("Ranged", zone, new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(0, 6)), Color.White, FighterIcons.Gun);
        ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, 0f), new Vector2(160, 24), new Vector2(0, -14), 18, ShellUi.Light);
        var btn = zone.Add(new ShooterWeaponButton { player = player, game = game, seat = seat, image = img, icon_melee = melee, icon_ranged = ranged });
        // Adds the button to the hidden lists for 0 up to seat players: seat 2 joins lists 0, 1
        // and 2, so it first shows with three players.
        for (int n = 0; n <= seat && n < game.hidden_when_players_count.Length; n++) game.hidden_when_players_count[n]?.objects.Add(zone);
        return btn;
    }
}
