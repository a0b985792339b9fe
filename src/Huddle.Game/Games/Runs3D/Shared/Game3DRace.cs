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
    /// <summary>
    /// The opening, in seconds of play, while a person runs against bots: the race position waits for the last person still
    /// running (at most openingLead ahead of them), bots wait once they are openingBotLead ahead of that person, and
    /// the death line throws a person who walks back into it forward instead of taking them, so somebody new to the
    /// keys is not out at once. 0: no opening.
    /// </summary>
    public float openingSeconds;
    public float openingLead = 60f;
    public float openingBotLead = 60f;
    public float openingThrow = 20f;
    /// <summary>Seconds of play since the restart (the race clock itself is pulled on by the leader).</summary>
    public float playClock;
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
                r.ai_hold = HoldsBot;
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
        playClock = 0f;
        haveFinishedPlayers = false;
        botsOutlastedPeople = false;
        track.AddSegment(time);
        isGameEnded = false;
        UpdateCamPos();
    }

    public override void Tick()
    {
        if (isGameEnded) return;
        float before = _time;
        _time += Time.DeltaTime;
        playClock += Time.DeltaTime;
        float lead = 0f;
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p != null && p.Object.ActiveInHierarchy && p.position.X > lead) lead = p.position.X;
        if (lead > time + maxPlayerOffset && speed > 0f) _time = (lead - maxPlayerOffset) / speed;
        // Never backwards: a person walking back does not pull the death line with them.
        if (speed > 0f && OpeningRear() is float rear) _time = MathF.Max(before, MathF.Min(_time, (rear + openingLead) / speed));
        track.AddSegment(time);
        on_time_updated?.Invoke(time, maxCamPosition);
        UpdateCamPos();
    }

    /// <summary>In the opening with a person running, the x of the last person still running; otherwise none.</summary>
    public float? OpeningRear()
    {
        // Only against bots, which wait for the people: a race of people alone keeps its leader in the picture.
        if (isGameEnded || playClock >= openingSeconds || game == null || !Setup.BotsPlay || Setup.Humans == 0) return null;
        float? rear = null;
        foreach (var p in game.AllPlayers())
            if (p is Race3DPlayer r && !Setup.IsBot(r.player_id) && !r.IsDead && r.Object.ActiveInHierarchy && (rear == null || r.position.X < rear))
                rear = r.position.X;
        return rear;
    }

    /// <summary>Whether a bot waits this frame: in the opening, far enough ahead of the last person running.</summary>
    public bool HoldsBot(Race3DPlayer bot) => OpeningRear() is float rear && bot.position.X > rear + openingBotLead;

    void UpdateCamPos()
    {
        if (raceCamera == null) return;
        var p = raceCamera.Position;
        p.X = MathF.Min(time, maxCamPosition);
        raceCamera.Position = p;
    }

    public void OnHitFinish(Race3DPlayer player) => player.OnHitFinish();

    /// <summary>The death line's touch: out of the race, except a person in the opening, who is thrown forward clear of it.</summary>
    public void OnHitDeath(Race3DPlayer player)
    {
        if (OpeningRear() != null && !Setup.IsBot(player.player_id) && !player.IsDead)
        {
            player.offsetPos = MathF.Max(player.offsetPos, openingThrow);
            return;
        }
        player.OnHitDeath();
    }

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
