/*
 * Builds the main menu in code and holds the player's choices until a game starts. Build first
 * adds the services, then the canvas, the InterimMenu and the panels, whose buttons call back into
 * that menu and are stored in its arrays. InterimMenu reads the current LevelSelection state in
 * OnBegin, and its setters end in Refresh, which recolours the buttons from the state. Picking a
 * game runs Play, which hands the choices to LevelSelection before starting it. Language and sound
 * buttons bypass the menu and act on LevelSelection and BtnSoundSettings directly.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Content;

namespace Huddle.Game.Shell.Scenes;

/// <summary>
/// The "main" scene: its LevelSelection with the shell's templates and language tables, the sound service,
/// and a menu of the catalogue by group, the player count, bots and their skill, language and sound.
/// </summary>
public static class MainMenuScene
{
    public const string Name = LevelSelection.MainScene;

    static readonly Sprite Backdrop = new("shell/backdrop-main", 8, 64, p => p.FillGradientRect(new Rect(0, 0, 8, 64), ShellUi.Background, ShellUi.BackgroundTop));

    /// <summary>The LevelSelection, sound service and music that every shell scene starts with.</summary>
    public static LevelSelection AddSceneServices(string screenName, bool music)
    {
        var services = new SceneObject("LevelSelection");
        var ls = services.Add(new LevelSelection
        {
            languages = LanguageHolder.Shipped,
            effect_loading_obj = ShellTemplates.Curtain,
            local_continue_popup = ShellTemplates.ContinuePopupWindow,
            log_as_screen = screenName,
        });
        var sounds = new SceneObject("SoundsManager");
        // Added before SoundsManager, whose OnCreate looks for a source on its object and would
        // otherwise create one on the effects group. With this output set, clicks follow the
        // general switch.
        sounds.Add(new AudioSource { Output = GameAudio.GeneralGroup });
        sounds.Add(new SoundsManager());
        if (music)
        {
            var m = new SceneObject("Music");
            m.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Menu), Loop = true, PlayOnActivate = true, Volume = 0.5f, Output = GameAudio.MusicGroup });
        }
        return ls;
    }

    public static void Build()
    {
        var ls = AddSceneServices("main_menu", music: true);
        var canvas = ShellUi.Canvas("MenuCanvas");
        // Added to the canvas first, so that it is drawn beneath its later siblings.
        ShellUi.Fill(ShellUi.Stretched("Background", canvas), Color.White, Backdrop);
        var menu = canvas.Add(new InterimMenu { selection = ls });

        var title = ShellUi.Plain(canvas, "Title", "Huddle", new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -70), 84, ShellUi.Light);
        title.Font = "DejaVu Sans";

        // Left column: who plays.
        var setup = ShellUi.Panel("Setup", canvas, new Vector2(0f, 0.5f), new Vector2(440, 470), new Vector2(250, -30), ShellUi.PanelColor);
        ShellUi.Label(setup, "PlayersTitle", "Menu.Players", new Vector2(0.5f, 1f), new Vector2(400, 44), new Vector2(0, -36), 28, ShellUi.Ink);
        for (int n = 1; n <= 4; n++)
        {
            // A copy for each pass: the loop variable is shared by the lambdas, so without it all
            // four buttons would pass its final value, 5, which SetPlayers clamps to 4.
            int count = n;
            var b = ShellUi.Button(setup, "Players" + n, "", new Vector2(0.5f, 1f), new Vector2(84, 64), new Vector2(-141 + (n - 1) * 94, -100), ShellUi.Muted, () => menu.SetPlayers(count));
            ShellUi.Plain(b.Object, "Label", n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(80, 60), Vector2.Zero, 34, ShellUi.Ink);
            menu.playerButtons[n - 1] = b;
        }
        ShellUi.Label(setup, "BotsTitle", "Menu.Bots", new Vector2(0.5f, 1f), new Vector2(400, 44), new Vector2(0, -170), 28, ShellUi.Ink);
        for (int k = 0; k < 4; k++)
        {
            // Seats count from 0 while the text keys count from 1, so from = 1 uses
            // "Menu.BotsFrom2", the second player. The buttons form a two-by-two grid through k %
            // 2 and k / 2.
            int from = k + 1; // 4 = no bots
            string key = from == 4 ? "Menu.BotsNone" : "Menu.BotsFrom" + (from + 1);
            menu.botButtons[k] = ShellUi.Button(setup, "Bots" + from, key, new Vector2(0.5f, 1f), new Vector2(190, 52), new Vector2(k % 2 == 0 ? -100 : 100, -230 - (k / 2) * 62), ShellUi.Muted, () => menu.SetBotsFrom(from), 22);
        }
        ShellUi.Label(setup, "SkillTitle", "Menu.Skill", new Vector2(0.5f, 1f), new Vector2(400, 44), new Vector2(0, -360), 28, ShellUi.Ink);
        string[] skills = ["Skill.Easy", "Skill.Normal", "Skill.Hard"];
        for (int s = 0; s < 3; s++)
        {
            // The index is cast to the enum, so the order of the skills array must follow the
            // numeric values of AISkill; Refresh relies on the same match.
            var skill = (LevelSelection.AISkill)s;
            menu.skillButtons[s] = ShellUi.Button(setup, "Skill" + s, skills[s], new Vector2(0.5f, 1f), new Vector2(124, 52), new Vector2(-132 + s * 132, -420), ShellUi.Muted, () => menu.SetSkill(skill), 22);
        }

        // Right: the catalogue by group.
        var games = ShellUi.Panel("Games", canvas, new Vector2(1f, 0.5f), new Vector2(740, 470), new Vector2(-410, -30), ShellUi.PanelDark);
        // Keeps the panel's own picture from taking pointer hits; the buttons on it are separate
        // targets.
        games.GetComponent<Image>()!.RaycastTarget = false;
        BuildCatalogue(games, menu);

        // Bottom: language and sound.
        var bottom = ShellUi.Anchored("Bottom", canvas, new Vector2(0.5f, 0f), new Vector2(1200, 70), new Vector2(0, 50));
        (string lang, string label)[] langs = [("ch", "中文"), ("en", "English"), ("ru", "Русский")];
        for (int i = 0; i < langs.Length; i++)
        {
            var (lang, label) = langs[i];
            var b = ShellUi.Button(bottom, "Lang_" + lang, "", new Vector2(0f, 0.5f), new Vector2(150, 54), new Vector2(90 + i * 165, 0), ShellUi.PanelColor, () => ls.SwitchLanguage(lang));
            var t = ShellUi.Plain(b.Object, "Label", label, new Vector2(0.5f, 0.5f), new Vector2(140, 50), Vector2.Zero, 24, ShellUi.Ink);
            // These names are fixed text in their own scripts, not translated keys, so the font is
            // chosen by language here.
            t.Font = lang == "ch" ? "WenQuanYi Micro Hei" : "DejaVu Sans";
        }
        // The settings keys must equal GameAudio.MusicKey and GeneralKey, because ApplyStored
        // reads those when a scene's sound service is created.
        SoundButton(bottom, "Music", "Menu.Music", "sound_music", GameAudio.MusicParameter, new Vector2(-330, 0));
        SoundButton(bottom, "Sound", "Menu.Sound", "sound_general", GameAudio.GeneralParameter, new Vector2(-110, 0));
    }

    static void SoundButton(SceneObject parent, string name, string key, string settingsKey, string parameter, Vector2 offset)
    {
        // Created without a handler because the toggle needs this button's object and both faces
        // first; the click is wired at the end. Both faces exist from the start, and
        // BtnSoundSettings activates one of them in its OnBegin.
        var b = ShellUi.Button(parent, name, "", new Vector2(1f, 0.5f), new Vector2(200, 54), offset, ShellUi.PanelColor, null);
        var on = ShellUi.Anchored("On", b.Object, new Vector2(0.5f, 0.5f), new Vector2(196, 50), Vector2.Zero);
        ShellUi.Label(on, "Label", key, new Vector2(0.5f, 0.5f), new Vector2(190, 48), Vector2.Zero, 24, ShellUi.Ink);
        var off = ShellUi.Anchored("Off", b.Object, new Vector2(0.5f, 0.5f), new Vector2(196, 50), Vector2.Zero);
        ShellUi.Label(off, "Label", key, new Vector2(0.5f, 0.5f), new Vector2(190, 48), Vector2.Zero, 24, ShellUi.Muted);
        // A child of the off face, so the strike appears and disappears with it.
        ShellUi.Fill(ShellUi.Anchored("Strike", off, new Vector2(0.5f, 0.5f), new Vector2(150, 4), Vector2.Zero), ShellUi.Bad);
        var toggle = b.Object.Add(new BtnSoundSettings { mixer = GameAudio.Mixer, volume_key = parameter, settings_key = settingsKey, btn_enabled = on, btn_disabled = off });
        b.OnClick.Add(toggle.Toggle);
    }

    static void BuildCatalogue(SceneObject panel, InterimMenu menu)
    {
        var catalogue = Catalogue.Games;
        if (catalogue.games.Length == 0)
        {
            ShellUi.Label(panel, "Empty", "Menu.Empty", new Vector2(0.5f, 0.5f), new Vector2(680, 120), Vector2.Zero, 30, ShellUi.Light);
            return;
        }
        // Distance from the panel's top edge, growing more negative downwards. A first group of
        // four games has its heading at -40, rows at -90 and -156, and leaves the next heading at
        // -232.
        float y = -40;
        foreach (var group in catalogue.groups)
        {
            var inGroup = catalogue.games.Where(g => g.group == group).ToList();
            // An empty group gets neither a heading nor any space.
            if (inGroup.Count == 0) continue;
            ShellUi.Label(panel, "Group" + group.id, group.title_key, new Vector2(0f, 1f), new Vector2(680, 40), new Vector2(360, y), 26, ShellUi.Accent, TextAlign.MiddleLeft);
            y -= 50;
            for (int i = 0; i < inGroup.Count; i++)
            {
                var info = inGroup[i];
                int col = i % 3;
                // Steps down before the first button of each row after the first, so y ends on the
                // last row used and a full row of three adds no blank one.
                if (i > 0 && col == 0) y -= 66;
                var b = ShellUi.Button(panel, "Game_" + info.scene, info.title_key, new Vector2(0f, 1f), new Vector2(216, 56), new Vector2(128 + col * 236, y), ShellUi.PanelColor, () => menu.Play(info.scene), 22);
                b.Object.Add(new GameButtonGlow());
            }
            y -= 76;
        }
    }
}

/// <summary>The menu's choices before a game starts: applied through LevelSelection's setters when a game is picked.</summary>
public sealed class InterimMenu : Component
{
    public LevelSelection? selection;
    public readonly Button?[] playerButtons = new Button?[4];
    public readonly Button?[] botButtons = new Button?[4];
    public readonly Button?[] skillButtons = new Button?[3];

    /// <summary>Seats in the next match.</summary>
    public int players = 2;
    /// <summary>First bot seat; at or above players means no bots.</summary>
    public int botsFrom = 1;

    public override void OnBegin()
    {
        players = Math.Clamp(LevelSelection.players_count, 1, 4);
        // 4 stands for no bots: players never exceeds 4, so the test botsFrom < players can't
        // hold.
        botsFrom = LevelSelection.ai_mode ? Math.Clamp(LevelSelection.ai_from, 1, 4) : 4;
        Refresh();
    }

    public void SetPlayers(int n)
    {
        // Leaves botsFrom alone: with bots from seat 3, going down to two players shows no bots,
        // and going back to four restores the choice.
        players = Math.Clamp(n, 1, 4);
        Refresh();
    }

    public void SetBotsFrom(int seat)
    {
        botsFrom = Math.Clamp(seat, 1, 4);
        Refresh();
    }

    public void SetSkill(LevelSelection.AISkill skill)
    {
        // Takes effect at once, unlike the player and bot choices, which wait for Apply.
        LevelSelection.SetAISkill(skill);
        Refresh();
    }

    /// <summary>Applies the choices and starts the game behind the curtain.</summary>
    public void Play(string scene)
    {
        if (selection == null) return;
        // The choices go in before StartGame, so the match is started with them already set.
        Apply(selection);
        selection.SetGame(scene);
        selection.StartGame();
    }

    public void Apply(LevelSelection ls)
    {
        ls.SetPlayersCount(players);
        // Passes the first bot seat, not a number of bots: four players with botsFrom 1 passes 1,
        // meaning seats 1 to 3. Without bots the call is skipped.
        if (botsFrom < players) ls.SetAICount(botsFrom);
    }

    void Refresh()
    {
        for (int i = 0; i < 4; i++) Highlight(playerButtons[i], i + 1 == players);
        for (int i = 0; i < 4; i++)
        {
            int from = i + 1;
            var b = botButtons[i];
            if (b == null) continue;
            // A bot seat must lie inside the match: with two players, just the buttons for seat 1
            // and for no bots can be pressed.
            bool usable = from == 4 || from < players;
            b.Interactable = usable;
            // The no-bots button also lights when the chosen seat is out of range, such as
            // botsFrom 3 with two players, which matches what Apply does.
            Highlight(b, usable && (from == 4 ? botsFrom >= players : botsFrom == from));
        }
        for (int i = 0; i < 3; i++) Highlight(skillButtons[i], (int)LevelSelection.ai_skill == i);
    }

    static void Highlight(Button? b, bool on)
    {
        // The pattern also covers a missing button or graphic, so array slots not yet filled are
        // skipped.
        if (b?.TargetGraphic is Image img) img.Color = on ? ShellUi.Accent : ShellUi.Chip;
    }
}

/// <summary>A soft pulse on a game button, so the catalogue feels alive.</summary>
public sealed class GameButtonGlow : Component
{
    float phase;

    /// <summary>
    /// A random starting point within one full turn keeps the buttons from pulsing in step.
    /// </summary>
    public override void OnBegin() => phase = Rand.Float(0f, MathF.PI * 2f);

    public override void Tick()
    {
        // Scales between 0.98 and 1.02, with one pulse taking 2π / 2.2, about 2.9 seconds, of
        // unscaled time.
        float s = 1f + 0.02f * MathF.Sin((float)Time.UnscaledTime * 2.2f + phase);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
