using Huddle.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huddle.Engine.Tests;

/// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
public class Recorder : Component
{
    public List<string> journal = new();
    public string tag = "";

    void Note(string hook) => journal.Add((tag.Length > 0 ? tag : Name) + "." + hook);

    public override void OnCreate() => Note("OnCreate");
    public override void OnActivated() => Note("OnActivated");
    public override void OnBegin() => Note("OnBegin");
    public override void Tick() => Note("Tick");
    public override void LateTick() => Note("LateTick");
    public override void PhysicsTick() => Note("PhysicsTick");
    public override void OnDeactivated() => Note("OnDeactivated");
    public override void OnRemoved() => Note("OnRemoved");
}

public static class Journal
{
    /// <summary>The journal without the per-frame hooks, for order checks of the lifecycle hooks alone.</summary>
    public static List<string> Lifecycle(this List<string> j) =>
        j.Where(s => !s.EndsWith(".Tick") && !s.EndsWith(".LateTick") && !s.EndsWith(".PhysicsTick")).ToList();
}
