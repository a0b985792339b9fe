using Huddle.Engine;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The match of the arena fighter games: it seats one to four <see cref="Shooter3DPlayer"/>s, restarts them and
/// holds the game until the countdown ends, and feeds every seat's stick or bot to its fighter each frame. It never
/// ends the match by itself: one rule beside it (<see cref="Game3DTimer"/>, <see cref="Game3DLastStanding"/>)
/// does, through <see cref="Game3DCommon.EndGame()"/> and its own <see cref="Game3DRules.DecideEnd"/>.
/// </summary>
public sealed class Game3DShooter : Game3DCommon
{
    public Game3DShooter()
    {
        // The rule keeps its own clock.
        timeout = -1;
        isTimeoutFinishingGame = false;
    }

    public Shooter3DPlayer? Fighter(int seat) => seat >= 0 && seat < players.Length ? players[seat] as Shooter3DPlayer : null;

    public override void StartRound()
    {
        foreach (var p in AllPlayers())
        {
            if (p == null || !p.Object.ActiveSelf) continue;
            p.Restart();
            p.ClearNPCSList();
        }
        ShowCountdown();
    }
}

/// <summary>Brings a fallen fighter back at its start spot after a delay of game time, while the match runs.</summary>
public sealed class Shooter3DRespawn : Component
{
    public Game3DShooter? game;
    public float respawn_delay = 3f;
    readonly float[] due = [-1f, -1f, -1f, -1f];
    Huddle.Game.Game3D.Characters.CharacterController.OnCharacterKilled? handler;
    Game3DScene.RestartFn? restart;

    public override void OnBegin()
    {
        if (game == null) return;
        handler = OnKilled;
        restart = () => Array.Fill(due, -1f);
        Game3DScene.on_restart += restart;
        foreach (var p in game.players) p?.AddOnKilled(handler);
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    void OnKilled(IDamageReciever victim, int killer)
    {
        if (victim is Shooter3DPlayer f && f.player_id >= 0 && f.player_id < due.Length) due[f.player_id] = respawn_delay;
    }

    public override void Tick()
    {
        if (game == null || Time.TimeScale < 0.1f || game.IsEnding) return;
        for (int i = 0; i < due.Length; i++)
        {
            if (due[i] < 0f) continue;
            due[i] -= Time.DeltaTime;
            if (due[i] >= 0f) continue;
            due[i] = -1f;
            if (game.Fighter(i) is { } f && f.Object.ActiveSelf && !f.Enabled) f.DoRessurect();
        }
    }
}
