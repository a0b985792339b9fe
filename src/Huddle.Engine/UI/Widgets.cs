using System.Numerics;
using System.Text;

namespace Huddle.Engine;

/// <summary>Base of the widgets a pointer can use: an interactable flag and a tint of the target graphic by state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;

    /// <summary>The graphic tinted by the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public bool IsPressed { get; private set; }
    /// <summary>The focus starts here when the keys reach its window (the safe choice of a question).</summary>
    public bool FocusFirst { get; set; }
    /// <summary>
    /// Above 0, the window's main choice: the first key lands here when nothing of the window had the focus before
    /// (the highest rank wins). Unlike FocusFirst it does not take the focus back from an element that had it.
    /// </summary>
    public int FocusStart { get; set; }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    public bool IsInteractable => interactable && IsActiveAndEnabled;

    /// <summary>When it last came into view (real seconds), for presses that must not land on it at once.</summary>
    public double ActivatedAt { get; private set; }

    public override void OnActivated()
    {
        ActivatedAt = Time.UnscaledTime;
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    public override void OnDeactivated()
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

/// <summary>A button: a click (down and up on it) raises OnClick while interactable. OnClick can be replaced whole.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EventList OnClick { get; set; } = new();

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>Clicks from code: raises OnClick when the button is active and interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// A choice of one option from a list: a click opens the list above everything on its canvas (with a blocker
/// that closes it on a click outside), a click on an option selects it and closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int value;
    SceneObject? list;

    public List<string> Options { get; } = new();
    public Text? CaptionText { get; set; }
    public EventList<int> OnValueChanged { get; set; } = new();
    public float ItemHeight { get; set; } = 40f;
    public Color ListColor { get; set; } = new(0.15f, 0.15f, 0.2f, 0.95f);
    public Color ItemTextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 22f;

    public bool IsExpanded => list != null && list.IsAlive && !list.IsDestroying;

    /// <summary>The selected index, clamped to the options; a change updates the caption and raises OnValueChanged.</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = Clamp(value);
            if (v == this.value) { RefreshShownValue(); return; }
            this.value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Clamp(v);
        RefreshShownValue();
    }

    int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = value >= 0 && value < Options.Count ? Options[value] : "";
    }

    public override void OnActivated()
    {
        base.OnActivated();
        RefreshShownValue();
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        Hide();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable) return;
        var canvas = Object.Rect().Canvas?.RootCanvas;
        if (canvas == null)
        {
            Log.Warning("Dropdown {0} is not on a canvas", Object.Path);
            return;
        }
        var root = canvas.Object;
        list = UI.CreateStretched("Dropdown List", root);
        list.Add(new Canvas { OverrideSorting = true, SortOrder = canvas.SortOrder + 30000 });
        var blocker = UI.CreateStretched("Blocker", list);
        blocker.Add(new Image { Color = Color.Clear });
        blocker.Add(new Button()).OnClick.Add(Hide);

        // The panel hangs below the dropdown, in the root canvas's units.
        var rt = Object.Rect();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var toRoot = root.Transform.WorldToLocal;
        var bl = Vector3.Transform(c[0], toRoot);
        var br = Vector3.Transform(c[3], toRoot);
        float width = MathF.Max(1f, br.X - bl.X);
        float height = ItemHeight * Options.Count;
        var panel = UI.Create("Panel", list, new Vector2(width, height), new Vector2(bl.X, bl.Y));
        panel.Rect().Pivot = new Vector2(0f, 1f);
        panel.Rect().AnchoredPosition = new Vector2(bl.X, bl.Y);
        panel.Add(new Image { Color = ListColor });
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = UI.Create("Item " + i, panel, new Vector2(width, ItemHeight));
            item.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -i * ItemHeight), new Vector2(0, ItemHeight));
            item.Add(new Image { Color = i == value ? new Color(1, 1, 1, 0.2f) : Color.Clear });
            item.Add(new Button()).OnClick.Add(() => { Value = index; Hide(); });
            var label = UI.CreateStretched("Label", item);
            label.Add(new Text { Value = Options[i], FontSize = FontSize, Color = ItemTextColor, RaycastTarget = false });
        }
    }

    public void Hide()
    {
        if (list == null) return;
        if (list.IsAlive) SceneObject.Destroy(list);
        list = null;
    }
}

/// <summary>
/// A one-line text entry: a click selects it, then typed text (any script the keyboard delivers) goes in at
/// the caret; Backspace, Delete, arrows, Home and End edit; Enter or a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    string text = "";
    int focusFrame = -1;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public int CaretPosition { get; set; }
    public bool IsFocused { get; private set; }
    public EventList<string> OnValueChanged { get; set; } = new();
    public EventList<string> OnEndEdit { get; set; } = new();
    /// <summary>Enter ended the edit (after OnEndEdit): the field's window may take it as its answer.</summary>
    public EventList<string> OnSubmit { get; set; } = new();

    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = Limit(value ?? "");
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
    }

    string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(s[n - 1])) n--; // never split a character in two
        return s[..n];
    }

    public override void OnActivated()
    {
        base.OnActivated();
        Refresh();
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        if (IsFocused) EndEdit();
    }

    public void OnPointerClick(PointerEvent e) { }

    public void OnSelect()
    {
        if (!IsInteractable) return;
        IsFocused = true;
        focusFrame = Time.FrameCount; // what was typed before the click that focused it is not for this field
        CaretPosition = text.Length;
        Refresh();
    }

    public void OnDeselect()
    {
        if (IsFocused) EndEdit();
    }

    /// <summary>Selects the field from code so typing goes into it.</summary>
    public void ActivateInputField() => UISystem.Ensure().Select(Object);

    public void DeactivateInputField()
    {
        var ui = UISystem.Current;
        if (ui != null && ui.Selected == Object) ui.Select(null);
        else if (IsFocused) EndEdit();
    }

    void EndEdit()
    {
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public override void Tick()
    {
        if (!IsFocused) return;
        if (!IsInteractable) { DeactivateInputField(); return; }
        var input = Runtime.CurrentOrThrow.Input;
        var typed = focusFrame == Time.FrameCount ? "" : input.TextTyped;
        var s = text;
        int caret = Math.Clamp(CaretPosition, 0, s.Length);
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(typed.Length);
            foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
            var add = sb.ToString();
            if (CharacterLimit > 0)
            {
                int room = Math.Max(0, CharacterLimit - s.Length);
                if (add.Length > room) add = room > 0 && char.IsHighSurrogate(add[room - 1]) ? add[..(room - 1)] : add[..room];
            }
            s = s.Insert(caret, add);
            caret += add.Length;
        }
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsLowSurrogate(s[caret - 1]) && char.IsHighSurrogate(s[caret - 2]) ? 2 : 1;
            s = s.Remove(caret - n, n);
            caret -= n;
        }
        if (input.GetKeyDown(Key.Delete) && caret < s.Length)
        {
            int n = caret + 1 < s.Length && char.IsHighSurrogate(s[caret]) && char.IsLowSurrogate(s[caret + 1]) ? 2 : 1;
            s = s.Remove(caret, n);
        }
        if (input.GetKeyDown(Key.Left) && caret > 0) caret -= caret >= 2 && char.IsLowSurrogate(s[caret - 1]) ? 2 : 1;
        if (input.GetKeyDown(Key.Right) && caret < s.Length) caret += caret + 1 < s.Length && char.IsHighSurrogate(s[caret]) ? 2 : 1;
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = s.Length;
        CaretPosition = Math.Clamp(caret, 0, s.Length);
        if (s != text)
        {
            text = s;
            OnValueChanged.Invoke(text);
        }
        Refresh();
        // The Enter that selected the field (the focus's press) starts the edit rather than ending it.
        if (focusFrame != Time.FrameCount && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)))
        {
            DeactivateInputField();
            OnSubmit.Invoke(text);
        }
    }

    void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = text;
            TextComponent.CaretIndex = IsFocused ? CaretPosition : -1;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
