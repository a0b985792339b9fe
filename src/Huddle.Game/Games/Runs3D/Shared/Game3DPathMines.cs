using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The mine field's and the gold grab's rules on the match's object: scores the finishers as on the hidden path
/// and closes the game with the run games' ranking. The fields are laid by the scene, not here.
/// </summary>
public sealed class Game3DPathMines : Game3DRunRules
{
    public AudioClip? semiFinishClip;
    public int cur_scores;
    /// <summary>The gold grab's end: the true best wins, also when every score is below zero.</summary>
    public bool trueBest;

    PFMatchHooks? hooks;

    public override void OnCreate() => game = GetComponent<Game3DCommon>();

    public override void OnBegin()
    {
        JoinRun(game);
        hooks ??= new PFMatchHooks(game, OnRestart);
        hooks.Join();
        OnRestart();
    }

    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) =>
        RunRanking.Decide(scores, Setup, places, trueBest ? EndRules3D.Absent : EndRules3D.WinnerFloor);

    public override void OnRemoved() => hooks?.Leave();

    void OnRestart()
    {
        cur_scores = Setup.Playing;
        hooks?.MuteKills();
    }

    public void OnFinish(PFPlayer player) => PFFinish.Score(game, player, ref cur_scores, semiFinishClip);
}

/// <summary>
/// What both path controllers share beside their rules: the controller's restart rides the scene's restart bus,
/// and at each restart every player's kill callback is one that does nothing, so only the scene's kill events react.
/// </summary>
public sealed class PFMatchHooks
{
    readonly Game3DCommon? game;
    readonly Game3DScene.RestartFn onRestart;
    readonly CharacterController.OnCharacterKilled onKilled;

    public PFMatchHooks(Game3DCommon? game, Game3DScene.RestartFn onRestart)
    {
        this.game = game;
        this.onRestart = onRestart;
        onKilled = OnPlayerKilled;
    }

    public void Join() => Game3DScene.on_restart += onRestart;

    public void Leave() => Game3DScene.on_restart -= onRestart;

    public void MuteKills()
    {
        if (game == null) return;
        foreach (var p in game.AllPlayers())
            if (p != null) p.on_killed = onKilled;
    }

    static void OnPlayerKilled(IDamageReciever player, int killer_index) { }
}

/// <summary>The finish of the path games: the finisher scores the next score and jumps out, the mode decides the end.</summary>
public static class PFFinish
{
    /// <summary>
    /// Outside a tournament the first finisher ends the game; in one, finishers score n, n - 1, ... until the score
    /// left is 1 or less, which every player still out on the field gets, and the game ends.
    /// </summary>
    public static void Score(Game3DCommon? game, PFPlayer player, ref int cur_scores, AudioClip? semiFinishClip)
    {
        if (player.isFinished || player.isDead || game == null || game.IsEnding) return;
        player.AddScores(cur_scores);
        player.DoJump();
        cur_scores--;
        if (!game.Setup.Tournament)
        {
            game.EndGame();
            return;
        }
        if (cur_scores >= 2)
        {
            SoundsManager.manager?.PlayOnce(semiFinishClip);
            return;
        }
        foreach (var p in game.AllPlayers())
            if (p is PFPlayer pf && p.Object.ActiveInHierarchy && !pf.isFinished) pf.AddScores(cur_scores);
        game.EndGame();
    }
}

/// <summary>What carries an item: nothing in itself.</summary>
public class PFPickerReciever : Component
{
    public bool haveItem;

    /// <summary>Takes an item offered by the zone's object; false when refused.</summary>
    public virtual bool OnPick(SceneObject obj) => false;
    public virtual void DropItem() { }
    public virtual void ReleaseItem() { }
}

/// <summary>
/// A player's coin carrier in the gold grab: one coin at a time in the hand, banked at home, dropped at the feet
/// as a ground coin (which the gold bots then know of) when the player dances or the scene says so.
/// </summary>
public sealed class PFPickerRecieverGold : PFPickerReciever
{
    public Template? dropItemTemplate;
    public Template? handItemTemplate;
    public PFAIControllerGold? aiController;
    public EventList onPick = new();
    public EventList onDrop = new();
    public EventList onRelease = new();
    public SceneObject? handObject;
    public Player3DBase? player;

    public override void OnCreate()
    {
        player = GetComponent<Player3DBase>();
        if (player != null) player.on_dance += OnDance;
    }

    public override bool OnPick(SceneObject obj)
    {
        if (haveItem) return false;
        haveItem = true;
        player?.character?.AnimatorSetBool("have_item", true);
        player?.character?.AnimatorPlay("pirate_witem", 0, Rand.Value);
        if (handObject != null && handObject.IsAlive) Destroy(handObject);
        handObject = null;
        var hand = player?.character?.GetHandHolder();
        if (handItemTemplate != null) handObject = Instantiate(handItemTemplate, hand?.Object ?? Object);
        onPick.Invoke();
        return true;
    }

    public override void DropItem()
    {
        if (haveItem && dropItemTemplate != null)
        {
            var at = player?.position ?? Transform.Position;
            at.Y = 0f;
            var coin = Instantiate(dropItemTemplate, at, System.Numerics.Quaternion.Identity, Game3DScene.level_holder?.Object);
            aiController?.InitGold(coin);
            coin.SetActive(true);
            onDrop.Invoke();
        }
        ReleaseItem();
    }

    public override void ReleaseItem()
    {
        player?.character?.AnimatorSetBool("have_item", false);
        haveItem = false;
        onRelease.Invoke();
        if (handObject != null && handObject.IsAlive) Destroy(handObject);
        handObject = null;
    }

    void OnDance() => DropItem();
}

/// <summary>A coin's zone: an empty-handed carrier takes it, and the coin's event takes the coin away.</summary>
public sealed class PFTriggerPick : PFSceneTrigger
{
    public EventList onEnter = new();

    public override void OnZoneEnter(Collider3D other)
    {
        if (other.Object.GetComponent<PFPickerReciever>() is not { } c) return;
        if (c.OnPick(Object)) onEnter.Invoke();
    }
}

/// <summary>A base's banking zone: a carrier of the base's seat (or any seat, with -1) banks its item for points.</summary>
public sealed class PFTriggerDrop : PFSceneTrigger
{
    public EventList onDrop = new();
    public int targetPlayerId = -1;
    public int scoresAmount;

    public override void OnZoneEnter(Collider3D other)
    {
        var c = other.Object.GetComponent<PFPickerReciever>();
        var p = other.Object.GetComponent<Player3DBase>();
        if (c == null) return;
        if (targetPlayerId >= 0 && (p == null || p.player_id != targetPlayerId)) return;
        if (!c.haveItem) return;
        c.ReleaseItem();
        if (scoresAmount > 0 && p != null) p.AddScores(scoresAmount);
        onDrop.Invoke();
    }
}

/// <summary>
/// A base's stealing zone: an empty-handed visitor takes an item while the owner has points, and the owner loses
/// points for it. Without an owner it hands an item to everyone empty-handed and changes no score.
/// </summary>
public sealed class PFTriggerStole : PFSceneTrigger
{
    public EventList onStole = new();
    public EventList onEmpty = new();
    public Player3DBase? owner;
    public int scoresAmount;

    public override void OnZoneEnter(Collider3D other)
    {
        var c = other.Object.GetComponent<PFPickerReciever>();
        var p = other.Object.GetComponent<Player3DBase>();
        if (c == null) return;
        if (owner != null && (p == null || p.player_id == owner.player_id)) return;
        if (c.haveItem) return;
        if (owner != null && owner.scores <= 0) return;
        c.OnPick(Object);
        if (owner != null && scoresAmount > 0)
        {
            owner.AddScores(-scoresAmount);
            if (owner.scores <= 0) onEmpty.Invoke();
        }
        onStole.Invoke();
    }

    public void EmptyTrigger() => onEmpty.Invoke();
}
