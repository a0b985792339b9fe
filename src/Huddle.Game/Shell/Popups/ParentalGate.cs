/*
 * Runs a number-picking test that guards an action. Each activation of the gate draws three target
 * cells and writes their localized names as the sentence. Clicks toggle the grid's buttons, which
 * share one static count with the gate, and each accepted selection makes the gate compare the
 * selected cells with the targets. A full match records success and hides the window; a later
 * CheckSuccess call then raises on_success.
 */
using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Popups;

/// <summary>
/// A reading test before grown-up actions: the sentence names three numbers, one per row of a 3 × 3 grid,
/// never a column or a diagonal; selecting exactly those closes the window, and once it has closed the
/// guarded action runs.
/// </summary>
public sealed class ParentalGate : Component
{
    public Text? target_text;
    /// <summary>
    /// Index i here, in target_nums and in nums_text means the same cell, row by row, so the three
    /// must keep one order.
    /// </summary>
    public ParentalGateButton?[] buttons = [];
    public PopupWindow? window;
    public readonly EventList on_success = new();
    /// <summary>
    /// Has to equal the three targets drawn: with 4, at most three selections could be right and
    /// the check would never pass.
    /// </summary>
    public static int max_numbers = 3;
    public static int nums_count;
    public bool is_succeeded;
    public readonly bool[] target_nums = new bool[9];
    public static readonly string[] nums_text =
    [
        "Menu.Parental.1", "Menu.Parental.2", "Menu.Parental.3",
        "Menu.Parental.4", "Menu.Parental.5", "Menu.Parental.6",
        "Menu.Parental.7", "Menu.Parental.8", "Menu.Parental.9",
    ];

    internal static void ResetStatics()
    {
        max_numbers = 3;
        nums_count = 0;
    }

    public override void OnBegin()
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            // The fresh list replaces the button's previous one, so listeners added to that
            // earlier are dropped.
            var e = new EventList();
            e.Add(OnBtnSelected);
            b.on_selected = e;
        }
    }

    public override void OnActivated()
    {
        is_succeeded = false;
        Array.Clear(target_nums);
        int a = Rand.Int(0, 2), b = Rand.Int(3, 5), c = Rand.Int(6, 8);
        // A column such as 0, 3, 6 becomes 1, 3, 6; the modulo keeps the moved cell in the top
        // row.
        if (b == a + 3 && c == b + 3) a = (a + 1) % 3;
        // Diagonals 0, 4, 8 and 2, 4, 6 become 1, 4, 8 and 0, 4, 6, neither of which is a column.
        if (b == 4 && ((c == 8 && a == 0) || (c == 6 && a == 2))) a = (a + 1) % 3;
        target_nums[a] = target_nums[b] = target_nums[c] = true;
        string text = "";
        bool first = true;
        for (int i = 0; i < 9; i++)
        {
            if (!target_nums[i]) continue;
            string word = LocalizationManager.Localize(nums_text[i]);
            text += first ? word : Log.Format(", {0}", [word]);
            first = false;
        }
        if (target_text != null) target_text.Value = text;
    }

    public void CheckSuccess()
    {
        if (is_succeeded) on_success.Invoke();
    }

    public void CheckAndExecute(Action? action)
    {
        if (nums_count != max_numbers) return;
        int right = 0;
        for (int i = 0; i < 9 && i < buttons.Length; i++)
            if (target_nums[i] && buttons[i] != null && buttons[i]!.selected) right++;
        // With the count at its maximum, equality means that no selected button lies outside the
        // targets.
        if (right != nums_count) return;
        // Set before the action, so a CheckSuccess call made while it runs already sees the
        // success.
        is_succeeded = true;
        action?.Invoke();
    }

    public void OnBtnSelected() => CheckAndExecute(() => window?.HideWindow());

    public void DestroSelf() => Destroy(Object);
}

/// <summary>One number of the gate's grid: a click toggles it; at most max_numbers are selected at once.</summary>
public sealed class ParentalGateButton : Component, IPointerClickHandler
{
    public Color bg_normal = ShellUi.PanelColor;
    public Color bg_selected = ShellUi.Accent;
    public Image? img;
    bool _selected;
    public EventList on_selected = new();

    public bool selected
    {
        get => _selected;
        set
        {
            if (!_selected && value)
            {
                if (ParentalGate.nums_count < ParentalGate.max_numbers)
                {
                    ParentalGate.nums_count++;
                    _selected = true;
                    Tint();
                    // Raised last, because the listener reads both the count and this button's
                    // state.
                    on_selected.Invoke();
                }
                else Tint();
                return;
            }
            if (_selected && !value)
            {
                ParentalGate.nums_count--;
                _selected = false;
            }
            Tint();
        }
    }

    void Tint()
    {
        img ??= GetComponent<Image>();
        if (img != null) img.Color = _selected ? bg_selected : bg_normal;
    }

    public void OnPointerClick(PointerEvent e) => Toggle();

    public void Toggle()
    {
        SoundsManager.manager?.PlayClick();
        selected = !selected;
    }

    public override void OnActivated() => selected = false;

    /// <summary>
    /// Gives this button's share of the static count back, so a hidden grid doesn't use up the next
    /// one's selections.
    /// </summary>
    public override void OnDeactivated() => selected = false;
}

/// <summary>Marks a gate button once it has been shown for a whole frame.</summary>
public sealed class ItIsParentalGateButton : Component
{
    public bool isChanged;

    public override void OnActivated()
    {
        if (isChanged) return;
        // Drops a wait still pending from an earlier activation, leaving one routine to set the
        // mark.
        StopAllRoutines();
        StartRoutine(MarkAtEndOfFrame());
    }

    IEnumerator MarkAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        isChanged = true;
    }
}
