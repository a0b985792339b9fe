using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Dodge;

/// <summary>A seat's lives beside its score chip: one heart per life, a lost one dimmed.</summary>
public sealed class DodgeLives : Component
{
    public DodgePlayer? player;
    public SceneObject?[] full = [];

    public override void LateTick()
    {
        int lives = player?.lives_count ?? 0;
        for (int i = 0; i < full.Length; i++)
        {
            bool on = i < lives;
            if (full[i] is { } f && f.ActiveSelf != on) f.SetActive(on);
        }
    }

    public const float HeartSize = 24f, Gap = 4f;

    /// <summary>A row of hearts on the inner side of the seat's score chip (so it hides with the chip).</summary>
    public static DodgeLives Build(Match3DKit kit, int seat, DodgePlayer player)
    {
        var chip = kit.Scores[seat]!.Transform.Parent!.Object;
        bool right = seat % 2 == 1;
        int count = player.lives_default_count;
        float width = count * HeartSize + (count - 1) * Gap;
        var row = ShellUi.Anchored("Lives", chip, new Vector2(right ? 0f : 1f, 0.5f), new Vector2(width, HeartSize), new Vector2((right ? -1f : 1f) * (width / 2f + 8f), 0f));
        var full = new SceneObject?[count];
        for (int i = 0; i < count; i++)
        {
            // Hearts are lost from the field's side inward, so the row empties toward the chip.
            float x = -width / 2f + HeartSize / 2f + i * (HeartSize + Gap);
            var slot = ShellUi.Anchored("Life" + i, row, new Vector2(0.5f, 0.5f), new Vector2(HeartSize, HeartSize), new Vector2(right ? -x : x, 0f));
            ShellUi.Fill(slot, ShellUi.Ink.WithAlpha(0.45f), GameKit.Heart);
            var heart = ShellUi.Anchored("Full", slot, new Vector2(0.5f, 0.5f), new Vector2(HeartSize, HeartSize), Vector2.Zero);
            ShellUi.Fill(heart, SeatLayout.ColourOf(seat), GameKit.Heart);
            full[i] = heart;
        }
        return row.Add(new DodgeLives { player = player, full = full });
    }
}
