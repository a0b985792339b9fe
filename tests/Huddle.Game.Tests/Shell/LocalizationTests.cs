/*
 * Checks how the language is chosen at start-up, switched and looked up, and what gets logged when
 * something is missing. A test opens a headless host, and StartScene then adds a LevelSelection
 * that carries the tables and steps one frame. From there the results are read from the static
 * LocalizationManager, the settings store and the captured log. A stored language therefore has to
 * be in the store before StartScene runs.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Shell;

public class LocalizationTests
{
    /// <summary>
    /// Splits the pairs into two parallel arrays, so keys[i] belongs to values[i]; keep both built
    /// from the same sequence.
    /// </summary>
    static LanguageHolder Table(string lang, string font, params (string k, string v)[] texts) => new()
    {
        lang = lang,
        font = font,
        keys = texts.Select(t => t.k).ToArray(),
        values = texts.Select(t => t.v).ToArray(),
    };

    /// <summary>
    /// Both tables hold the same keys but differ in font and texts, so an assertion can tell which
    /// of them was applied.
    /// </summary>
    static readonly LanguageHolder[] Tables =
    [
        Table("en", "latin", ("Menu.New", "New"), ("Menu.Play", "Play")),
        Table("ch", "cjk", ("Menu.New", "新"), ("Menu.Play", "玩")),
    ];

    /// <summary>
    /// The tables are set before the component joins its object, so they are in place when the
    /// stepped frame runs.
    /// </summary>
    static void StartScene(HeadlessHost host, LanguageHolder[]? languages)
    {
        new SceneObject("ls").Add(new LevelSelection { languages = languages });
        host.Step();
    }

    [Fact]
    public void FirstRunChoosesChineseWithoutStoringIt()
    {
        using var host = GameHost.New();
        StartScene(host, Tables);
        Assert.Equal("ch", LocalizationManager.Language);
        Assert.Equal("cjk", LocalizationManager.font);
        Assert.Equal("玩", LocalizationManager.Localize("Menu.Play"));
        // The default is applied without being written, so an absent key still means that the
        // player has not chosen.
        Assert.False(host.Settings.HasKey("localization"));
        Assert.True(host.LogCapture.Contains("Localization inited. Teststring: 新<=Menu.New"));
    }

    [Fact]
    public void AStoredChoiceIsUsedAndASwitchPersistsAndNotifies()
    {
        var store = new MemorySettingsStore();
        store.SetString("localization", "en");
        using var host = GameHost.New(store);
        StartScene(host, Tables);
        Assert.Equal("New", LocalizationManager.Localize("Menu.New"));
        int changes = 0;
        // Subscribed only after start-up, so the count covers the switch alone.
        LocalizationManager.LocalizationChanged += () => changes++;
        SceneObject.FindFirst<LevelSelection>()!.SwitchLanguage("ch");
        Assert.Equal(1, changes);
        Assert.Equal("ch", store.GetString("localization"));
        Assert.Equal("cjk", LocalizationManager.font);
    }

    [Fact]
    public void MissingKeysGiveTheKeyAndOneErrorEmptyKeysGiveNothing()
    {
        using var host = GameHost.New();
        Assert.Equal("", LocalizationManager.Localize("Menu.New"));   // nothing loaded yet
        StartScene(host, Tables);
        // Counted after loading, so the lookup made before any table existed cannot affect the
        // difference.
        int before = host.LogCapture.Count(LogLevel.Error);
        Assert.Equal("", LocalizationManager.Localize(""));
        Assert.Equal(before, host.LogCapture.Count(LogLevel.Error));
        Assert.Equal("Menu.Nope", LocalizationManager.Localize("Menu.Nope"));
        Assert.Equal(before + 1, host.LogCapture.Count(LogLevel.Error));
        Assert.Contains("Translation not found: Menu.Nope", host.LogCapture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// No table is named "xx", so the first-run default is used and one error logged, but the
    /// default does not overwrite the stored value.
    /// </summary>
    [Fact]
    public void AStoredLanguageWithoutATableFallsBackAndKeepsTheStoredValue()
    {
        var store = new MemorySettingsStore();
        store.SetString("localization", "xx");
        using var host = GameHost.New(store);
        StartScene(host, Tables);
        Assert.Equal("ch", LocalizationManager.Language);
        Assert.Equal("xx", store.GetString("localization"));
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
    }

    /// <summary>
    /// With no tables the language reads "en", not the "ch" a first run picks from Tables, so a
    /// language name alone does not prove that its table is loaded.
    /// </summary>
    [Fact]
    public void AScenewithoutTablesLeavesTheLanguageForALaterScene()
    {
        using var host = GameHost.New();
        StartScene(host, []);
        Assert.Equal("en", LocalizationManager.Language);
        Assert.False(LocalizationManager.HasTable("en"));
    }

    [Fact]
    public void ShippedTablesCoverTheSameKeysInEveryLanguage()
    {
        using var host = GameHost.New();
        var tables = LanguageHolder.LoadAll();
        Assert.Equal(["ch", "en", "ru"], tables.Select(t => t.lang).OrderBy(x => x));
        // The first table is the yardstick for the others; SetEquals ignores order and repeats,
        // and fails on a key missing from either side.
        var keys = tables[0].keys.ToHashSet();
        Assert.Contains("Menu.New", keys);
        for (int i = 1; i <= 9; i++) Assert.Contains("Menu.Parental." + i, keys);
        foreach (var t in tables) Assert.True(keys.SetEquals(t.keys), t.lang + " differs in its keys");
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void ALanguageWithoutAFontIsReportedOnceNotOncePerText()
    {
        using var host = GameHost.New();
        StartScene(host, [Table("en", "", ("Menu.New", "New"), ("Menu.Play", "Play"))]);
        foreach (var key in new[] { "Menu.New", "Menu.Play", "Menu.New" })
        {
            var o = new SceneObject(key);
            o.Add(new Text());
            o.Add(new LocalizedText { LocalizationKey = key });
        }
        host.Step(2);
        // Assigning the language again gives the three texts another chance to report the missing
        // font, yet a single message is allowed in total.
        LocalizationManager.Language = "en";
        Assert.Single(host.LogCapture.Messages(), m => m.Contains("not found in text"));
    }
}
