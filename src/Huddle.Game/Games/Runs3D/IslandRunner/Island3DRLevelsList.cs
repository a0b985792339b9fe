using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.IslandRunner;

/// <summary>
/// The level list of one pack: a numbered button per level in rows of five, open up to the first level not yet
/// won, completed ones marked, the newly opened one pulsing once; the list is scrolled to the row to play next.
/// </summary>
public sealed class Island3DRLevelsList : Component
{
    public const float RowHeight = 112f, RowGap = 12f;

    public Func<SceneObject, ButtonText>? btnTemplate;
    /// <summary>Starts a game scene; the menu hands it down.</summary>
    public Action<string>? startGame;
    public float height = 362f;
    public float buttonsPerRow = 5;
    public Island3DRLevels? levels;
    public readonly List<ButtonText> buttons = new();

    public override void OnActivated()
    {
        levels ??= Game3DIslandRunner.levelsList;
        RefreshList();
    }

    public override void OnDeactivated() => ClearList();

    public void SetLevelsList(Island3DRLevels pack)
    {
        levels = pack;
        if (Object.ActiveInHierarchy) RefreshList();
    }

    public void ClearList()
    {
        foreach (var b in buttons)
            if (b.Object.IsAlive) SceneObject.Destroy(b.Object);
        buttons.Clear();
    }

    public void RefreshList()
    {
        var pack = levels;
        ClearList();
        if (pack == null) return;
        int cur = Math.Min(pack.CurLevel, pack.Count);
        int vis = pack.VisLevel;
        for (int i = 0; i < pack.Count; i++)
        {
            var b = btnTemplate?.Invoke(Object);
            if (b == null) continue;
            int index = i;
            b.Init((i + 1).ToString(CultureInfo.InvariantCulture), cur >= i, vis == i, i < cur, () => StartLevel(index));
            b.SetBGColour(pack.colour);
            // A locked level cannot be started.
            if (b.btn != null) b.btn.Interactable = cur >= i;
            int row = (int)(i / buttonsPerRow), col = (int)(i % buttonsPerRow);
            b.Object.Rect().AnchoredPosition = new Vector2((col - (buttonsPerRow - 1) / 2f) * RowHeight, -row * RowHeight - 56f);
            buttons.Add(b);
        }
        pack.VisLevel = cur + 1;
        var rect = Object.Rect();
        rect.AnchoredPosition = new Vector2(0f, ScrollY(pack.Count, cur, buttonsPerRow, height));
    }

    /// <summary>Where the list sits so that the row of the next level shows, kept within the list's own height.</summary>
    public static float ScrollY(int count, int cur, float perRow, float height)
    {
        float rows = MathF.Ceiling(count / perRow);
        float row = MathF.Floor(cur / perRow);
        float y = row * RowHeight - RowGap + 100f - height * 0.5f;
        if (y <= 0f) y = 0f;
        float total = rows * RowHeight - RowGap;
        if (y + height > total) y = total - height;
        return y;
    }

    public void StartLevel(int index)
    {
        var pack = levels;
        if (pack == null || index < 0 || index >= pack.Count) return;
        Game3DIslandRunner.levelsList = pack;
        Game3DIslandRunner.level = pack.GetLevelByIndex(index);
        Game3DIslandRunner.level_index = index;
        startGame?.Invoke(IslandRunnerScene.Name);
    }

    public void DebugIncLevel()
    {
        if (levels == null) return;
        levels.CurLevel += 1;
        RefreshList();
    }
}

/// <summary>Shows decoration groups up to the level being played: group i shows from level index i on.</summary>
public sealed class Island3DRObjectsSwitcherByLvl : Component
{
    public sealed class ObjectsGroup
    {
        public SceneObject?[]? objects;
    }

    public ObjectsGroup[] objects = [];

    public override void OnBegin()
    {
        for (int i = 0; i < objects.Length; i++) ShowGroup(objects[i].objects, Game3DIslandRunner.level_index >= i);
    }

    public static void ShowGroup(SceneObject?[]? objs, bool show)
    {
        if (objs == null) return;
        foreach (var o in objs) o?.SetActive(show);
    }
}

/// <summary>Raises its event when the level being played is at least the given index.</summary>
public sealed class Island3DSwitcherByLvlIndex : Component
{
    public int minLvlIndex;
    public readonly EventList onLvlGreaterOrEqual = new();

    public override void OnBegin()
    {
        if (Game3DIslandRunner.level_index >= minLvlIndex) onLvlGreaterOrEqual.Invoke();
    }
}

/// <summary>A button that pulses while enabled: the level just opened.</summary>
public sealed class IslandUnlockPulse : Component
{
    float t;

    public override void OnActivated() => t = 0f;

    public override void Tick()
    {
        t += Time.UnscaledDeltaTime;
        float s = t < 1.6f ? 1f + 0.12f * MathF.Sin(t * 12f) * (1f - t / 1.6f) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public override void OnDeactivated() => Transform.LocalScale = Vector3.One;
}

/// <summary>
/// The menu's island map: the level packs as tabs over the list of the chosen pack; the menu opens it after an
/// island run, and a button in the menu's feature row opens it any time.
/// </summary>
public static class IslandRunnerMap
{
    static readonly Vector2 Center = new(0.5f, 0.5f);

    public static PopupWindow Build(MenuSlots slots)
    {
        var root = ShellUi.Stretched("IslandMap", slots.canvas);
        ShellUi.Blocker(root, new Color(0, 0, 0, 0.5f));
        var size = new Vector2(700, 440);
        var panel = ShellUi.Panel("Window", root, Center, size, Vector2.Zero, ShellUi.PanelColor);
        var window = root.Add(new PopupWindow { window = panel.Transform, play_show_sound = true });
        ShellUi.Label(panel, "Title", "Menu.MapTitle", new Vector2(0.5f, 1f), new Vector2(520, 56), new Vector2(0, -42), 32, ShellUi.Ink);
        var close = ShellUi.Button(panel, "Close", "", new Vector2(1f, 1f), new Vector2(56, 56), new Vector2(-40, -40), ShellUi.Chip, window.HideWindow);
        ShellUi.Fill(ShellUi.Anchored("X", close.Object, Center, new Vector2(28, 28), Vector2.Zero), ShellUi.Ink, UISprites.Cross);
        var back = root.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
        back.on_back.Add(window.HideWindow);

        // Two rows of five show at once: the packs' six levels fit, a longer pack scrolls to its next row.
        const float viewHeight = 2 * Island3DRLevelsList.RowHeight;
        var view = ShellUi.Anchored("View", panel, new Vector2(0.5f, 1f), new Vector2(600, viewHeight), new Vector2(0, -170 - viewHeight / 2));
        view.Add(new Image { Color = Color.White.WithAlpha(0.01f) });
        view.Add(new Mask { ShowMaskGraphic = false });
        var listObj = ShellUi.Anchored("List", view, new Vector2(0.5f, 1f), new Vector2(600, 0), Vector2.Zero);
        listObj.SetActive(false);
        var list = listObj.Add(new Island3DRLevelsList { startGame = slots.StartGame, btnTemplate = LevelButton, height = viewHeight - Island3DRLevelsList.RowGap });

        var packs = IslandRunnerLevels.Packs;
        var tabs = new List<(Button b, Island3DRLevels pack)>();
        for (int i = 0; i < packs.Length; i++)
        {
            var pack = packs[i];
            var tab = ShellUi.Button(panel, "Pack_" + pack.id, pack.title_key, new Vector2(0.5f, 1f), new Vector2(230, 56),
                new Vector2((i - (packs.Length - 1) / 2f) * 250f, -112f), pack.colour, null, 26, ShellUi.Light);
            tabs.Add((tab, pack));
            tab.OnClick.Add(() =>
            {
                list.SetLevelsList(pack);
                foreach (var (b, p) in tabs) b.Transform.LocalScale = p == pack ? new Vector3(1.08f, 1.08f, 1f) : Vector3.One;
            });
        }
        window.on_show.Add(() =>
        {
            var pack = list.levels ?? Game3DIslandRunner.levelsList ?? packs[0];
            list.levels = pack;
            foreach (var (b, p) in tabs) b.Transform.LocalScale = p == pack ? new Vector3(1.08f, 1.08f, 1f) : Vector3.One;
            listObj.SetActive(false);
            listObj.SetActive(true);
        });
        root.SetActive(false);

        // In the match setup, beside the wardrobe's button; in the row along the bottom where there is no setup.
        var (parent, anchor, offset) = slots.setup != null
            ? (slots.setup, new Vector2(0.5f, 1f), new Vector2(88.5f, -338))
            : (slots.row, Center, Vector2.Zero);
        ShellUi.Button(parent, "IslandMapButton", "IslandRunner.Levels", anchor, new Vector2(slots.setup != null ? 165 : 220, 52), offset, ShellUi.Accent, window.Show, 20, ShellUi.Ink);
        return window;
    }

    /// <summary>One level button: its number, a lock while closed, a tick once won.</summary>
    public static ButtonText LevelButton(SceneObject parent)
    {
        var o = ShellUi.Anchored("Level", parent, new Vector2(0.5f, 1f), new Vector2(100, 100), Vector2.Zero);
        var bg = ShellUi.Fill(o, Color.White, UISprites.RoundedPanel, raycast: true);
        var btn = o.Add(new Button { TargetGraphic = bg });
        o.Add(new ButtonClickSound());
        var normal = ShellUi.Anchored("Normal", o, Center, new Vector2(100, 100), Vector2.Zero);
        var title = ShellUi.Plain(normal, "Title", "", Center, new Vector2(90, 70), Vector2.Zero, 40, ShellUi.Light);
        var locked = ShellUi.Anchored("Locked", o, Center, new Vector2(100, 100), Vector2.Zero);
        ShellUi.Fill(locked, ShellUi.Ink.WithAlpha(0.6f), UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Lock", locked, Center, new Vector2(36, 30), new Vector2(0, -8)), ShellUi.Light, UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Shackle", locked, Center, new Vector2(30, 30), new Vector2(0, 12)), ShellUi.Light, UISprites.Ring);
        var done = ShellUi.Anchored("Completed", o, new Vector2(1f, 0f), new Vector2(38, 38), new Vector2(-14, 14));
        ShellUi.Fill(done, ShellUi.Good, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Tick", done, Center, new Vector2(26, 26), Vector2.Zero), ShellUi.Light, UISprites.CheckMark);
        var notDone = ShellUi.Anchored("NotCompleted", o, new Vector2(1f, 0f), new Vector2(20, 20), new Vector2(-14, 14));
        ShellUi.Fill(notDone, ShellUi.Light.WithAlpha(0.5f), UISprites.Circle);
        var pulse = o.Add(new IslandUnlockPulse { Enabled = false });
        return o.Add(new ButtonText
        {
            stateLocked = locked, stateNormal = normal, BackgroundImage = bg, btn = btn, title = title,
            objCompleted = done, objIncompleted = notDone, unlockedAnimation = pulse,
        });
    }
}
