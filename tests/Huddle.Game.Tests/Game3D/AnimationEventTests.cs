using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class AnimationEventTests
{
    sealed class Recorder : CharacterController
    {
        public readonly List<string> events = new();
        public override void ProcessEvent(string event_id) => events.Add(event_id);
    }

    sealed class Processor : Component, IAnimationEventProcessor
    {
        public readonly List<string> events = new();
        public void ProcessEvent(string event_id) => events.Add(event_id);
    }

    sealed class Strikes : Component, IAnimationEventReceiver
    {
        public int count;
        public void OnAnimationEvent(string name) { if (name == CharacterAnimations.AttackBegin) count++; }
    }

    /// <summary>A character with its relay and one extra processor, and a caster of the given groups aimed at it.</summary>
    static (AnimationEventsCaster caster, Animator animator, Recorder character, Processor extra, Shooter3DAnimationEvents relay) Rig(
        params (string id, float at)[] groups)
    {
        var o = new SceneObject("Character");
        var character = o.Add(new Recorder());
        var relay = o.Add(new Shooter3DAnimationEvents { character = character });
        var extra = o.Add(new Processor());
        relay.OnBegin();
        var animator = o.Add(new Animator());
        var caster = new AnimationEventsCaster
        {
            events_listener = relay,
            events = [.. groups.Select(g => new AnimationEventsCaster.EventGroup { event_id = g.id, time = g.at, cast_to_player = true })],
        };
        return (caster, animator, character, extra, relay);
    }

    // A caster sits in a controller kept across scenes: a destroyed character must not stay alive through it.
    [Fact]
    public void ACasterLetsADestroyedCharacterGo()
    {
        using var host = GameHost.New();
        host.Step();
        var caster = new AnimationEventsCaster { events = [new AnimationEventsCaster.EventGroup { event_id = "mid" }] };
        var gone = Played(caster);
        host.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
        caster.CleanUpCastedState();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference Played(AnimationEventsCaster caster)
    {
        var (_, a, _, _, _) = Rig();
        caster.OnEnter(a, null!, 0);
        caster.OnUpdate(a, null!, 0, 0.6f);
        SceneObject.Destroy(a.Object);
        return new WeakReference(a);
    }

    [Fact]
    public void AGroupCastsOncePerLoopAtItsFractionEvenWithSeveralUpdatesInAFrame()
    {
        using var host = GameHost.New();
        host.Step();
        var (caster, a, character, extra, _) = Rig(("mid", 0.5f), ("start", 0f));
        caster.OnEnter(a, null!, 0);
        caster.OnUpdate(a, null!, 0, 0.01f);
        Assert.Equal(["start"], character.events);
        host.Step();
        caster.OnUpdate(a, null!, 0, 0.49f);
        host.Step();
        caster.OnUpdate(a, null!, 0, 0.5f);
        // Two more updates within the same frame (a fading state updated twice) cast nothing again.
        caster.OnUpdate(a, null!, 0, 0.6f);
        caster.OnUpdate(a, null!, 0, 0.7f);
        Assert.Equal(["start", "mid"], character.events);
        Assert.Equal(character.events, extra.events);
        // The next loop arms both again: the start group fires on its first update.
        host.Step();
        caster.OnUpdate(a, null!, 0, 1.05f);
        host.Step();
        caster.OnUpdate(a, null!, 0, 1.55f);
        Assert.Equal(["start", "mid", "start", "mid"], character.events);
    }

    [Fact]
    public void EnteringAgainRearmsEveryGroupAndAPauseStillCastsOnUnscaledTime()
    {
        using var host = GameHost.New();
        host.Step();
        var (caster, a, character, _, _) = Rig(("mid", 0.5f));
        caster.OnEnter(a, null!, 0);
        caster.OnUpdate(a, null!, 0, 0.6f);
        host.Step();
        caster.OnEnter(a, null!, 0);
        caster.OnUpdate(a, null!, 0, 0.6f);
        Assert.Equal(["mid", "mid"], character.events);

        // Paused: the level time stands still, yet an animator on real time keeps casting.
        Time.TimeScale = 0f;
        caster.OnEnter(a, null!, 0);
        caster.OnUpdate(a, null!, 0, 0.2f);
        caster.OnUpdate(a, null!, 0, 0.6f);
        Assert.Equal(3, character.events.Count);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void TheCastMarksAreKeptPerAnimatorOfTheSharedController()
    {
        using var host = GameHost.New();
        host.Step();
        var (caster, a, character, _, _) = Rig(("mid", 0.5f));
        var other = new SceneObject("Other");
        var b = other.Add(new Animator());
        caster.OnEnter(a, null!, 0);
        caster.OnEnter(b, null!, 0);
        caster.OnUpdate(a, null!, 0, 0.6f);
        caster.OnUpdate(b, null!, 0, 0.6f);
        Assert.Equal(["mid", "mid"], character.events);
    }

    [Fact]
    public void ARelayServesEnabledCharactersAndCachesNamedEventsOnceFound()
    {
        using var host = GameHost.New();
        var (_, _, character, extra, relay) = Rig();
        int named = 0;
        var action = new EventList();
        action.Add(() => named++);
        relay.DoEvent("aim_freeze", true);
        Assert.Equal(["aim_freeze"], character.events);
        Assert.Equal(["aim_freeze"], extra.events);

        // A named event without an entry is searched again next time.
        relay.DoEvent("door", false);
        Assert.Empty(relay.map_events);
        relay.events_list = [new Shooter3DAnimationEvents.AnimationEvent { name = "door", event_action = action }];
        relay.DoEvent("door", false);
        Assert.Equal(1, named);
        Assert.True(relay.map_events.ContainsKey("door"));

        // A disabled character hears nothing of either kind.
        character.Enabled = false;
        relay.DoEvent("aim_freeze", true);
        relay.DoEvent("door", false);
        Assert.Single(character.events);
        Assert.Single(extra.events);
        Assert.Equal(1, named);
    }

    /// <summary>A kit model worn by a plain character, counting the strikes it begins.</summary>
    static (CharacterController fighter, Animator animator, Strikes strikes) Wearer()
    {
        var o = new SceneObject("Fighter");
        var fighter = o.Add(new CharacterController { player_id = 0 });
        fighter.ChangeWeapon(new WeaponParams { type = 0 });
        var model = CharacterKit.Shared.Spawn(0, o);
        var strikes = model.Object.Add(new Strikes());
        return (fighter, model.animator!, strikes);
    }

    [Fact]
    public void AttackIsAFlagThatAMeleeListHoldsAndAnyOtherSettingStrikesOnce()
    {
        using var host = GameHost.New();
        var (fighter, a, strikes) = Wearer();
        var foe = new SceneObject("Foe").Add(new DestroyableObject { player_id = 1, max_hp = 100f });
        host.Step();

        // Someone in reach: the strikes follow one another while the flag stays on.
        fighter.AddMeleeCharacter(foe);
        a.SetBool("attack", true);
        host.Step(150);
        Assert.True(strikes.count >= 3, $"{strikes.count} strikes in 2.5 s");
        Assert.True(a.GetBool("attack"));

        // Nobody left: the strike under way ends and no other follows.
        fighter.RemoveMeleeCharacter(foe, false);
        host.Step(60);
        int after = strikes.count;
        host.Step(90);
        Assert.Equal(after, strikes.count);

        // A trigger call (a shove) or a button is one strike.
        a.SetTrigger("attack");
        host.Step(150);
        Assert.Equal(after + 1, strikes.count);
        Assert.False(a.GetBool("attack"));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }
}
