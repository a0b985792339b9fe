using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Meta.Tournament;

/// <summary>The round number on one game's tile: hidden until the game is chosen, then its place in play order.</summary>
public sealed class RoundCounter : Component
{
    public Text? val_text;
    public string stage = "";
    /// <summary>Tiles of one group of 0 or more are alternatives: a random draw takes at most one of them.</summary>
    public int group = -1;
    int _value = -1;

    public int value
    {
        get => _value;
        set
        {
            _value = value;
            if (value > 0 && val_text != null) val_text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Object.SetActive(value > 0);
        }
    }

    public override string ToString() => Log.Format("{0}={1}", [stage, _value]);
}

/// <summary>The round numbers chosen among a set of tiles, shown side by side.</summary>
public sealed class RoundCounterGroup : Component
{
    public Text?[] counter_values = [];
    public RoundCounter?[] child_counters = [];

    public void RefreshChilds()
    {
        int slot = 0;
        foreach (var c in child_counters)
        {
            if (c == null || c.value < 0 || slot >= counter_values.Length) continue;
            var t = counter_values[slot++];
            if (t == null) continue;
            t.Value = c.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.Object.Parent?.SetActive(true);
        }
        for (; slot < counter_values.Length; slot++) counter_values[slot]?.Object.Parent?.SetActive(false);
    }
}

/// <summary>
/// The round-selection panel: tiles are chosen in play order (a second click takes a game out and closes the gap),
/// or drawn at random; the start button starts the tournament with three to five games.
/// </summary>
public sealed class RoundsSelection : Component
{
    public RoundCounter[] counters = [];
    public Button? btn_start;
    public Text? rounds_counter_text;
    public int min_count = 3;
    public int max_count = 5;
    public int count;
    public SceneObject? random_block;
    public bool mode_2vs2;
    public AudioClip? sound_select_random = Synth.Pop;
    public RoundCounterGroup?[] counter_groups = [];
    public readonly List<int> random_used_groups = new();
    /// <summary>The wait between two drawn tiles and before the start, in real seconds.</summary>
    public float random_step = 0.7f;
    public float random_start_wait = 1.5f;

    public override void OnBegin()
    {
        counters = Object.GetComponentsInChildren<RoundCounter>(includeInactive: true).ToArray();
        foreach (var c in counters)
        {
            c.value = -1;
            var button = c.Object.Parent?.GetComponent<Button>();
            var counter = c;
            button?.OnClick.Add(() => SelectCounter(counter));
        }
        count = 0;
        UpdateStartButton();
    }

    public void SelectCounter(RoundCounter counter)
    {
        Log.Info("Select counter: {0}", counter);
        if (counter.value <= 0)
        {
            if (count < max_count)
            {
                count++;
                counter.value = count;
            }
        }
        else
        {
            int v = counter.value;
            counter.value = -1;
            foreach (var c in counters)
                if (c.value >= v) c.value = c.value - 1;
            count--;
        }
        UpdateStartButton();
    }

    public void UpdateStartButton()
    {
        if (rounds_counter_text != null)
            rounds_counter_text.Value = Log.Format("{2} {0}/{1}", [count, counters.Length, LocalizationManager.Localize("Tournament.Rounds")]);
        if (btn_start != null) btn_start.Interactable = count >= min_count && count <= max_count;
        foreach (var g in counter_groups) g?.RefreshChilds();
    }

    /// <summary>The tiles a random draw may still take: not chosen, and of no group used by this draw.</summary>
    public static List<RoundCounter> Eligible(IEnumerable<RoundCounter> counters, ICollection<int> used_groups) =>
        counters.Where(c => c.value <= 0 && (c.group < 0 || !used_groups.Contains(c.group))).ToList();

    public void StartTournament()
    {
        LevelSelection.tournament_mode = true;
        LevelSelection.tournament_index = 0;
        LevelSelection.tournament_results = new int[4];
        LevelSelection.tournament_scores = new int[4];
        var games = new string[count];
        foreach (var c in counters)
            if (c.value > 0 && c.value <= games.Length) games[c.value - 1] = c.stage;
        LevelSelection.tournament_games = games;
        LevelSelection.tournament_2vs2 = mode_2vs2;
        LevelSelection.GLoadTournamentScene(0);
    }

    public void StartRandom(int rnd_count)
    {
        random_block?.SetActive(true);
        random_used_groups.Clear();
        foreach (var c in counters) c.value = -1;
        count = 0;
        btn_start?.Object.SetActive(false);
        UpdateStartButton();
        StartRoutine(SelectRandomRound(Math.Min(rnd_count, max_count)));
    }

    IEnumerator SelectRandomRound(int total_count)
    {
        while (count < total_count)
        {
            // Drawn from what is still eligible, so a panel with too few tiles or groups ends the draw instead of
            // drawing for ever.
            var eligible = Eligible(counters, random_used_groups);
            if (eligible.Count == 0)
            {
                Log.Warning("Random rounds: only {0} of {1} could be drawn", count, total_count);
                break;
            }
            var pick = eligible[Rand.Index(eligible.Count)];
            if (pick.group >= 0) random_used_groups.Add(pick.group);
            SoundsManager.manager?.PlayOnce(sound_select_random);
            SelectCounter(pick);
            yield return Wait.RealSeconds(random_step);
        }
        if (count >= min_count)
        {
            yield return Wait.RealSeconds(random_start_wait);
            StartTournament();
            yield break;
        }
        // Too few for a tournament: the panel takes clicks again with what was drawn.
        random_block?.SetActive(false);
        btn_start?.Object.SetActive(true);
        UpdateStartButton();
    }
}

/// <summary>Which catalogue games a local tournament can offer.</summary>
public static class TournamentGames
{
    /// <summary>Sold games count only once bought, as in the menu.</summary>
    public static bool IsUnlocked(GamesList.GameInfo g) => g.price <= 0 || PlayerData.GetInt("level_buyed_" + g.scene, 0) == 1;

    public static IEnumerable<GamesList.GameInfo> Local(GamesList list, bool mode_2vs2) =>
        list.games.Where(g => (mode_2vs2 ? g.playableInTournament2x2 : g.playableInTournament) && g.playableWithBots && IsUnlocked(g));
}
