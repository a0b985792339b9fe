using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The side-scrolling obstacle race, the rules of its match: the race clock moves the camera along x (pulled on by
/// a leader too far ahead), the track is laid in segments ahead of it and dropped behind, finishes and deaths
/// score, and the race ends by the finish rule of the mode or when nobody is left running; nobody finished is a
/// draw unless the people are all out while bots still run, and the runners still out score as the next finishers.
/// </summary>
public sealed class Game3DRace : Game3DRunRules
{
    public delegate void TimeUpdatedFn(float time, float maxTime);

    public SceneObject? level_holder;
    public bool exclusiveFinishMode = true;
    public Transform? raceCamera;
    public float speed = 200f;
    public float segmentLength = 200f;
    public int viewDist = 3;
    public float maxPlayerOffset = 40f;
    public float maxCamPosition = 2000f;
    public Template? debugSegment;
    public Template[] segmentTemplates = [];
    public Template[] segmentEasyTemplates = [];
    public Template[] segmentStartTemplates = [];
    public Template[] segmentFinishTemplates = [];
    public EventList onPreEndGame = new();
    public static event TimeUpdatedFn? on_time_updated;
    public int curScores;
    public bool isGameEnded = true;
    static float _time;
    static float _speed;
    public bool haveFinishedPlayers;
    /// <summary>Every person is out while bots still run (outside the bot tournament): the bots left win, no draw.</summary>
    public bool botsOutlastedPeople;

    /// <summary>The race position along x: the camera follows it and the track objects listen to it.</summary>
    public static float time => _time * _speed;

    /// <summary>The race clock in seconds.</summary>
    public static float RaceClock => _time;

    /// <summary>The track: the segments laid, where the next goes, whether the finish is down.</summary>
    public readonly SegmentStreamer track = new();
    public float spawn_time => track.spawn_time;
    public bool isFinishSpawned => track.isFinishSpawned;
    public Queue<SceneObject> segments => track.segments;

    /// <summary>The setup this match runs with, as its match read it when it began.</summary>
    public new MatchSetup Setup => base.Setup;

    Race3DPlayer.PlayerFn? onFinish, onDead;
    Game3DScene.RestartFn? onRestart;
    Routine? ending;

    public override void OnBegin()
    {
        onFinish ??= OnFinish;
        onDead ??= OnDead;
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p is not Race3DPlayer r) continue;
                r.on_finish -= onFinish;
                r.on_finish += onFinish;
                r.on_dead -= onDead;
                r.on_dead += onDead;
            }
        _speed = speed;
        onRestart ??= OnRestart;
        JoinRun(game);
        Game3DScene.on_restart += onRestart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void OnRestart()
    {
        StopRoutine(ending);
        ending = null;
        track.axis = System.Numerics.Vector3.UnitX;
        track.segmentLength = segmentLength;
        track.viewDist = viewDist;
        track.maxPosition = maxCamPosition;
        track.firstPosition = -segmentLength;
        track.holder = level_holder;
        track.debugSegment = debugSegment;
        track.segmentTemplates = segmentTemplates;
        track.segmentEasyTemplates = segmentEasyTemplates;
        track.segmentStartTemplates = segmentStartTemplates;
        track.segmentFinishTemplates = segmentFinishTemplates;
        // Easy and normal bots get the easier segments, hard bots the regular ones.
        track.useEasy = Setup.BotsPlay && Setup.Pick(true, true, false);
        track.Reset();
        curScores = Setup.Playing;
        _time = 0f;
        haveFinishedPlayers = false;
        botsOutlastedPeople = false;
        track.AddSegment(time);
        isGameEnded = false;
        UpdateCamPos();
    }

    public override void Tick()
    {
        if (isGameEnded) return;
        _time += Time.DeltaTime;
        float lead = 0f;
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p != null && p.Object.ActiveInHierarchy && p.position.X > lead) lead = p.position.X;
        if (lead > time + maxPlayerOffset && speed > 0f) _time = (lead - maxPlayerOffset) / speed;
        track.AddSegment(time);
        on_time_updated?.Invoke(time, maxCamPosition);
        UpdateCamPos();
    }

    void UpdateCamPos()
    {
        if (raceCamera == null) return;
        var p = raceCamera.Position;
        p.X = MathF.Min(time, maxCamPosition);
        raceCamera.Position = p;
    }

    public void OnHitFinish(Race3DPlayer player) => player.OnHitFinish();

    public void OnHitDeath(Race3DPlayer player) => player.OnHitDeath();

    /// <summary>Throws the racer 15 units forward.</summary>
    public void AddForceToPlayer(Race3DPlayer player) => player.offsetPos = 15f;

    void OnFinish(Race3DPlayer player)
    {
        if (player.IsDead || isGameEnded) return;
        int playing = Setup.Playing;
        player.AddScores(curScores + playing);
        haveFinishedPlayers = true;
        curScores--;
        bool ends = !exclusiveFinishMode ? curScores <= 0
            : !Setup.Tournament || curScores <= 1;
        if (ends) EndGame();
    }

    void OnDead(Race3DPlayer player)
    {
        if (isGameEnded) return;
        int playing = Setup.Playing;
        if (Setup.Tournament) player.AddScores(playing - curScores);
        curScores--;
        if (curScores <= 0)
        {
            EndGame();
            return;
        }
        // A match of bots alone races on: the rule below is for people who are out of it.
        if (!Setup.BotsPlay || Setup.Humans == 0 || game == null) return;
        Race3DPlayer? leader = null;
        foreach (var p in game.AllPlayers())
        {
            if (p is not Race3DPlayer r) continue;
            if (!Setup.IsBot(r.player_id))
            {
                if (!r.IsDead) return;
                continue;
            }
            if (!r.IsDead && (leader == null || r.position.X > leader.position.X)) leader = r;
        }
        if (leader != null && Setup.BotTournament)
        {
            // The bot furthest along finishes first, then the others in seat order.
            leader.OnHitFinish();
            foreach (var p in game.AllPlayers())
                if (p is Race3DPlayer r && r != leader && Setup.IsBot(r.player_id) && !r.IsDead) r.OnHitFinish();
        }
        else
        {
            // The people lost to the bots still on the track: those share the top place rather than a draw.
            botsOutlastedPeople = leader != null;
            EndGame();
        }
    }

    public void EndGame()
    {
        if (isGameEnded) return;
        isGameEnded = true;
        ending = StartRoutine(EndGameDelayed());
    }

    IEnumerator EndGameDelayed()
    {
        yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
        ending = null;
        game?.EndGame();
    }

    public override bool PreEnd()
    {
        int playing = Setup.Playing;
        if (game != null)
            for (int i = 0; i < playing && i < game.players.Length; i++)
                if (game.players[i] is Race3DPlayer r && !r.IsDead && r.scores <= 0) r.AddScores(curScores + playing);
        onPreEndGame.Invoke();
        return !haveFinishedPlayers && !botsOutlastedPeople;
    }

    public static void ResetStatics()
    {
        _time = 0f;
        _speed = 0f;
        on_time_updated = null;
    }
}
