using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>
/// The profile over the settings store. Every write is saved at once and announced; value objects read their
/// key once on first use. The data is built on first use and lives for the run (tests rebuild it with Reset).
/// </summary>
public static class PlayerData
{
    public delegate void OnValueChanged(string key);
    public delegate void OnProfileChanged();
    public delegate void OnSideChanged();
    public delegate void OnColourChanged();
    public delegate void OnInventoryChanged();
    public delegate void EffectRecieve(Transform from, bool flag);
    public delegate void FnCallBack();

    public static event OnValueChanged? on_value_changed;
    public static event OnProfileChanged? on_profile_changed;
    public static event OnSideChanged? on_side_changed;
    static readonly HandlerList<OnColourChanged> colourHandlers = new();
    public static event OnColourChanged? on_colour_changed
    {
        add => colourHandlers.Add(value);
        remove => colourHandlers.Remove(value);
    }
    public static event OnInventoryChanged? on_inventory_changed;
    public static event EffectRecieve? effect_recieve;
    public static event FnCallBack? gold_do_flash;

    public static PlayerDataValueBool rside = null!;
    public static PlayerDataValueInt player_colour = null!;
    public static int[,] colour_table = null!;
    public static PlayerDataValueInt league_scores = null!;
    public static PlayerDataValueInt gold = null!;
    public static PlayerDataValueInt crystals = null!;
    public static PlayerDataValueInt league_hp = null!;
    public static PlayerDataValueInt league_pos = null!;
    public static PlayerDataValueInt league_id = null!;
    public static PlayerDataValueInt player_level = null!;
    public static PlayerDataValueInt player_level_xp = null!;
    public static PlayerDataValueString league_name = null!;
    public static PlayerDataValueString player_icon = null!;
    public static PlayerCharacterData player1_data = null!;
    public static PlayerCharacterData player2_data = null!;
    public static PlayerCharacterData player3_data = null!;
    public static PlayerCharacterData player4_data = null!;
    public static ModularCharacterParams[] player_modular = null!;
    public static PlayerDataValueInt virus_topscores = null!;
    public static PlayerDataValueInt player_dailyreward_day = null!;
    public static int reward_bottournament_finished;
    public static int reward_bot_easy;
    public static int reward_bot_normal;
    public static int reward_bot_hard;

    // Every value object made over the store, so that a wipe can make them read it again in place: the
    // listeners components hold on them stay valid.
    static readonly List<IStoredValue> tracked = new();

    static PlayerData() => Build();

    internal static void Track(IStoredValue v) => tracked.Add(v);

    /// <summary>Drops every cache and listener and builds the profile anew over the current store.</summary>
    internal static void Reset()
    {
        on_value_changed = null;
        on_profile_changed = null;
        on_side_changed = null;
        colourHandlers.Clear();
        on_inventory_changed = null;
        effect_recieve = null;
        gold_do_flash = null;
        tracked.Clear();
        Build();
    }

    /// <summary>
    /// After every key was deleted: each value object reads the store again on next use, and the listeners
    /// hear that everything changed.
    /// </summary>
    internal static void ForgetStoredValues()
    {
        var keys = new List<string>(tracked.Count);
        foreach (var v in tracked)
        {
            v.Forget();
            keys.Add(v.Key);
        }
        foreach (var k in keys) on_value_changed?.Invoke(k);
        on_profile_changed?.Invoke();
        on_side_changed?.Invoke();
        RaiseColourChanged();
        on_inventory_changed?.Invoke();
    }

    static void Build()
    {
        rside = new PlayerDataValueBool("player_rside", () => on_side_changed?.Invoke());
        player_colour = new PlayerDataValueInt("player_colour", 0, RaiseColourChanged);
        colour_table = new int[4, 4];
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) colour_table[r, c] = (r + c) % 4;
        league_scores = new("league_scores", 0, OnPlayerDataValueChanged);
        gold = new("player_gold", 0, OnPlayerDataValueChanged);
        crystals = new("player_crystals", 0, OnPlayerDataValueChanged);
        league_hp = new("league_hp", 0, OnPlayerDataValueChanged);
        league_pos = new("league_pos", 0, OnPlayerDataValueChanged);
        league_id = new("league_id", 0, OnPlayerDataValueChanged);
        player_level = new("player_level", 0);
        player_level_xp = new("player_level_xp", 0);
        league_name = new("league_name", "", () => OnPlayerDataValueChanged());
        player_icon = new("player_icon", "none", () => OnPlayerDataValueChanged());
        player1_data = new PlayerCharacterData("player", 0);
        player2_data = new PlayerCharacterData("player2", 1);
        player3_data = new PlayerCharacterData("player3", 2);
        player4_data = new PlayerCharacterData("player4", 3);
        player_modular =
        [
            new ModularCharacterParams("modular1", 0), new ModularCharacterParams("modular2", 1),
            new ModularCharacterParams("modular3", 2), new ModularCharacterParams("modular4", 3),
        ];
        virus_topscores = new("virus_topscores", 0, OnPlayerDataValueChanged);
        player_dailyreward_day = new("player_dailyreward_day", 0);
        reward_bottournament_finished = 300;
        reward_bot_easy = 25;
        reward_bot_normal = 50;
        reward_bot_hard = 100;
    }

    static ISettingsStore? Store => Runtime.Current?.Settings;

    public static void SetInt(string key, int value)
    {
        var s = Store;
        if (s == null) { Log.Error("PlayerData.SetInt({0}) without a settings store", key); return; }
        s.SetInt(key, value);
        on_value_changed?.Invoke(key);
    }

    public static int GetInt(string key, int defaultValue) => Store?.GetInt(key, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value)
    {
        var s = Store;
        if (s == null) { Log.Error("PlayerData.SetString({0}) without a settings store", key); return; }
        s.SetString(key, value ?? "");
        on_value_changed?.Invoke(key);
    }

    public static string GetString(string key, string defaultValue) => Store?.GetString(key, defaultValue) ?? defaultValue;

    /// <summary>
    /// The profile writes of a using block as one durable write: a payment and what it pays for (gold and the
    /// item bought, the level and its reward) are kept together or not at all.
    /// </summary>
    public static SettingsGroup Group() => new(Store);

    public static void OnPlayerDataValueChanged() => on_profile_changed?.Invoke();

    internal static void RaiseColourChanged()
    {
        foreach (var h in colourHandlers.Snapshot()) h();
    }

    public static void RaiseInventoryChanged() => on_inventory_changed?.Invoke();

    public static void RaiseEffectRecieve(Transform from, bool flag) => effect_recieve?.Invoke(from, flag);

    public static void RaiseGoldDoFlash() => gold_do_flash?.Invoke();

    /// <summary>
    /// Adds gold; the flag tells an ordinary game reward from shop or daily gold and changes nothing else. The sum
    /// saturates at the integer limits instead of wrapping round.
    /// </summary>
    public static void AddGold(int amount, bool isNormalReward) => gold.Add(amount);

    /// <summary>Adds crystals, saturating like gold.</summary>
    public static void AddCrystals(int amount) => crystals.Add(amount);

    /// <summary>Adds league HP, saturating like gold.</summary>
    public static void AddLeagueHp(int amount) => league_hp.Add(amount);

    public static PlayerCharacterData GetPlayerData(int index) => index switch
    {
        1 => player2_data,
        2 => player3_data,
        3 => player4_data,
        _ => player1_data,
    };

    public static ModularCharacterParams GetModularInfo(int index) =>
        index >= 0 && index < 4 ? player_modular[index] : player_modular[0];

    /// <summary>The seat colour for an offset: (player_colour + offset) mod 4; out-of-range inputs are folded into range.</summary>
    public static int GetColourIndexByOffset(int offset)
    {
        int row = ((player_colour.value % 4) + 4) % 4;
        int col = ((offset % 4) + 4) % 4;
        return colour_table[row, col];
    }

    public static bool IsParentalGateAllowed => false;
}
