using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.App;

/// <summary>
/// A person new to a game: seat 0 pressed on its real keys at random (a few keys at once, changed every fifth to
/// half a second) against bots in the other seats. Measures how long the person's first match lasts.
/// </summary>
public static class NewcomerRun
{
    /// <summary>
    /// Seconds of play (time running, the countdown left out) until the win screen shows an outcome, at most
    /// maxSeconds (a match still going then counts as maxSeconds).
    /// </summary>
    public static double Play(string scene, int players, int seed, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL,
        double maxSeconds = 120)
    {
        using var host = new HeadlessHost(new MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(players);
        setters.SetAICount(1);
        LevelSelection.SetAISkill(skill);
        if (!host.LoadScene(scene)) throw new ArgumentException("unknown scene " + scene);
        var keys = SeatBinding.Defaults[0];
        Key[] pressable = [keys.Up, keys.Left, keys.Down, keys.Right, keys.Main, keys.Second];
        // The person's own dice, apart from the game's, so the game's draws stay what the seed makes them.
        var dice = new Random(seed * 7919 + 13);
        double played = 0;
        int hold = 0;
        const int MaxFrames = 60 * 60 * 20;
        for (int f = 0; f < MaxFrames && played < maxSeconds && !WinScreen.AnyOutcomeShown; f++)
        {
            if (--hold <= 0)
            {
                hold = dice.Next(12, 31);
                foreach (var k in pressable)
                {
                    if (dice.NextDouble() < 0.35) host.Input.Press(k);
                    else host.Input.Release(k);
                }
            }
            host.Step();
            if (Time.TimeScale > 0.5f) played += 1.0 / 60.0;
        }
        return Math.Min(played, maxSeconds);
    }

    /// <summary>The median of <see cref="Play"/> over seeds 1 to count.</summary>
    public static double Median(string scene, int players, int count = 5, double maxSeconds = 120)
    {
        var t = Enumerable.Range(1, count).Select(s => Play(scene, players, s, maxSeconds: maxSeconds)).Order().ToArray();
        return count % 2 == 1 ? t[count / 2] : (t[count / 2 - 1] + t[count / 2]) / 2;
    }
}
