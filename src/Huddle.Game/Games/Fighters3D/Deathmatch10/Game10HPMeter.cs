using System.Globalization;
using System.Numerics;
using System.Text;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Fighters3D.Deathmatch10;

/// <summary>The hit-point bar with the seat's name, floating over its fighter.</summary>
public sealed class Game10HPMeter : Component
{
    /// <summary>The longest name shown, in letters; a phone's name is its player's own text.</summary>
    public const int MaxTitle = 14;

    public Text? title;
    public Image? hp_fill;
    public Vector3 offset = new(0, 10, 0);
    public Color[] teamColors = [Color.FromHex("#E8413C"), Color.FromHex("#2F7DE1")];
    public Player3DBase? player;
    public Camera? game_camera;
    Action<float>? hpmod;

    public void Init(Player3DBase player, int player_id, bool teamplay_mode)
    {
        if (teamColors is not { Length: 2 }) Log.Error("Game10HPMeter:: teamColors length must be 2");
        game_camera = Camera.Main;
        this.player = player;
        hpmod ??= OnHPMod;
        player.on_hpmod += hpmod;
        string name = PlayerData.GetPlayerData(0).player_name.value;
        if (RemoteSeats.TitleOf(player_id) is { } remote) name = remote;
        if (title == null) return;
        if (teamplay_mode && teamColors is { Length: 2 }) title.Color = teamColors[player_id % 2];
        title.Value = SafeTitle(name);
    }

    public override void OnRemoved()
    {
        if (player != null && hpmod != null) player.on_hpmod -= hpmod;
    }

    /// <summary>
    /// A name as display text only: controls, format marks (which could turn the text around) and unpaired
    /// halves are dropped or shown as "?", and it is cut to <see cref="MaxTitle"/> letters.
    /// </summary>
    public static string SafeTitle(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "?";
        var sb = new StringBuilder(MaxTitle * 2);
        int letters = 0;
        var e = StringInfo.GetTextElementEnumerator(name.Trim());
        while (e.MoveNext() && letters < MaxTitle)
        {
            var el = (string)e.Current;
            bool lone = char.IsSurrogate(el[0]) && !(el.Length > 1 && char.IsSurrogatePair(el[0], el[1]));
            var cat = lone ? UnicodeCategory.Surrogate : CharUnicodeInfo.GetUnicodeCategory(el, 0);
            switch (cat)
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    continue;
                case UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                    sb.Append('?');
                    break;
                default:
                    // A letter with its marks, but never a pile of them.
                    sb.Append(el.Length > 4 ? el[..(char.IsHighSurrogate(el[0]) ? 2 : 1)] : el);
                    break;
            }
            letters++;
        }
        return sb.Length == 0 ? "?" : sb.ToString();
    }

    public void OnHPMod(float hp_val)
    {
        if (hp_fill != null && player != null) hp_fill.FillAmount = player.max_health > 0f ? hp_val / player.max_health : 0f;
    }

    public override void LateTick()
    {
        var holder = Game3DScene.level_2dholder;
        if (player == null || game_camera == null || holder == null) return;
        bool alive = player.Enabled && player.Object.ActiveInHierarchy;
        if (ScreenPin.LocalPoint(game_camera, holder, player.position + offset, out var local)) Object.Rect().AnchoredPosition = local;
        // A fallen fighter's bar stays, empty, over where it fell.
        if (!alive && hp_fill != null) hp_fill.FillAmount = 0f;
    }
}
