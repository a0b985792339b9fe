using Huddle.Engine;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>A bot checkpoint: its order along the lap and, in a chain, the array position of the one after it.</summary>
public sealed class RaceAICheckpoint : Component
{
    public int index;
    /// <summary>-1 on the first checkpoint of an array: the bot picks its aim by the scan rule.</summary>
    public int next_checkpoint = -1;
}

/// <summary>A trigger zone that gives bots without checkpoints a heading.</summary>
public sealed class RaceAIBlock : Component
{
    public float angle;
}

/// <summary>A lap gate; gate 0 is the start and finish line.</summary>
public sealed class RaceFinish : Component
{
    public int checkpoint_index;
}
