using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The last fighters alive win: the fallen stay down, and the match ends a little after fewer than two fighters
/// (or no human) remain. Seats are placed by the order in which they fell.
/// </summary>
public sealed class Game3DLastStanding : Game3DRules
{
    public float end_game_timeout = 2f;
    public int cur_tournament_score = 1;
    public float timer_recalc = -1f;
    public int players_alive;
    public int alive_count;

    CharacterController.OnCharacterKilled? killed;
    Game3DScene.RestartFn? restart;
    bool ended;

    int Playing => Setup.Playing;

    public override void OnBegin()
    {
        if (game == null) return;
        killed ??= OnPlayerKilled;
        for (int i = 0; i < Playing; i++) game.players[i]?.AddOnKilled(killed);
        players_alive = alive_count = 0;
        timer_recalc = -1f;
        // A restart of the match (the pause menu's) starts the fight over: without this a match restarted after
        // its end would never end again.
        restart ??= () =>
        {
            timer_recalc = -1f;
            ended = false;
            cur_tournament_score = 1;
        };
        Game3DScene.on_restart += restart;
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    bool Alive(int seat) => game?.players[seat] is { } p && p.Enabled && p.Object.ActiveInHierarchy;

    public void OnPlayerKilled(IDamageReciever victim, int killer_id)
    {
        Recount(Setup, Alive, ref alive_count, ref players_alive, ref cur_tournament_score);
        if (alive_count < 2 || players_alive <= 0) timer_recalc = end_game_timeout;
    }

    /// <summary>
    /// After a fall: who still stands and how many of them are people, and in a local tournament the newly fallen
    /// seats placed by the order of their falls.
    /// </summary>
    public static void Recount(MatchSetup setup, Func<int, bool> alive, ref int alive_count, ref int players_alive, ref int next_place)
    {
        alive_count = players_alive = 0;
        var results = Game3DCommon.Results;
        for (int i = 0; i < setup.Playing; i++)
        {
            if (alive(i))
            {
                alive_count++;
                // Bots alone (a bench, a demo) fight to the last one: every fighter then counts as a player.
                if (!setup.IsBot(i) || setup.Humans == 0) players_alive++;
            }
            else if (setup.Tournament && i < results.Length && results[i] <= 0)
                results[i] = next_place++;
        }
    }

    public override void Tick()
    {
        if (timer_recalc < 0f || ended) return;
        timer_recalc -= Time.DeltaTime;
        if (timer_recalc > 0f) return;
        ended = true;
        game?.EndGame();
    }

    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places)
    {
        var alive = new bool[Playing];
        for (int i = 0; i < alive.Length; i++) alive[i] = Alive(i);
        return EndRules3D.LastStanding(alive, Setup, cur_tournament_score, places);
    }
}
