namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>The measures every side-scrolling race is built to: the racers, their drive and the track's width.</summary>
public static class Race3DTrack
{
    /// <summary>Racers stand 6.5 times the kit's size: about ten units tall, the scale the track's distances suit.</summary>
    public const float CharacterScale = 6.5f;
    /// <summary>Force 6000 per unit of drive on a mass of 100 with drag 3: 30 u/s at full stick.</summary>
    public const float Mass = 100f, Drag = 3f, Speed = 6000f, Turn = 250f;
    /// <summary>The race position moves 20 u/s: a leader at full speed drags it on, one who falls behind meets the death line.</summary>
    public const float RaceSpeed = 20f;
    /// <summary>The death line's distance behind the race position.</summary>
    public const float DeathOffset = 90f;
    /// <summary>
    /// The opening while a person runs: for this many seconds after Go the death line stays this far behind the last
    /// person still running, however the bots run.
    /// </summary>
    public const float OpeningSeconds = 20f, OpeningRoom = 30f;
    /// <summary>The track's half width between the fences, and the z of the ant and beetle lanes.</summary>
    public const float TrackHalf = 46f;
    public static readonly float[] Lanes = [-33f, -11f, 11f, 33f];
    /// <summary>Where the finish line stands inside the finish segment.</summary>
    public const float FinishLine = 100f;
}
