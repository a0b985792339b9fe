/*
 * Turns what a routine yields into a wait and tells when that wait has passed. The wait objects
 * hold only the request, so shared instances such as those for end of frame work; progress is kept
 * in the Routine. SetWait records the kind of wait, the current counters and a deadline, condition
 * or target, and ReadyInMainPhase compares that record with Time. Neither method advances the
 * enumerators or sets finished: that falls to the code driving the routine, which must call
 * SetWait at the yield itself, since waits are measured from that call.
 */
using System.Collections;

namespace Huddle.Engine;

/// <summary>
/// Waits a routine can yield. Yielding null waits for the next frame; yielding an IEnumerator runs it as a
/// nested routine; yielding a <see cref="Routine"/> waits until that routine ends.
/// </summary>
public abstract class WaitInstruction
{
    /// <summary>
    /// Keeps other assemblies from deriving new waits, which SetWait would treat as a plain
    /// one-frame wait.
    /// </summary>
    private protected WaitInstruction() { }
}

public sealed class WaitFrames : WaitInstruction
{
    public int Frames { get; }
    /// <summary>
    /// Zero and negative counts become 1, so the wait cannot pass in the frame that issued it.
    /// </summary>
    public WaitFrames(int frames) { Frames = Math.Max(1, frames); }
}

/// <summary>Scaled seconds: stands still while the game is paused.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Real seconds: runs while the game is paused.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public float Seconds { get; }
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

public sealed class WaitEndOfFrame : WaitInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
}

public sealed class WaitPhysicsStep : WaitInstruction
{
    public static readonly WaitPhysicsStep Instance = new();
}

public sealed class WaitWhile : WaitInstruction
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

public sealed class WaitUntil : WaitInstruction
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Shorthands for the waits.</summary>
public static class Wait
{
    public static object? NextFrame => null;
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    public static WaitPhysicsStep PhysicsStep => WaitPhysicsStep.Instance;
    public static WaitFrames Frames(int n) => new(n);
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitWhile While(Func<bool> c) => new(c);
    public static WaitUntil Until(Func<bool> c) => new(c);
}

internal enum WaitKind { None, NextFrame, Frames, Seconds, RealSeconds, EndOfFrame, PhysicsStep, While, Until, Routine }

/// <summary>A running routine, owned by a component. It ends when it finishes, is stopped, or its object is deactivated or destroyed.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// The body is at the bottom. SetWait has no case for an IEnumerator, so a nested one belongs
    /// here instead.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal int IssuedFrame;
    internal int IssuedFixedStep;
    /// <summary>
    /// The unit depends on Kind: a number of frames for Frames, a point in scaled or unscaled time
    /// for the two kinds of seconds. Other kinds leave an old value here.
    /// </summary>
    internal double Until;
    internal Func<bool>? Condition;
    internal Routine? WaitingFor;
    internal bool finished;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning => !finished;

    /// <summary>
    /// Gives callers a routine that has already ended: IsRunning is false from the start, and
    /// waiting on it costs one frame.
    /// </summary>
    internal static Routine Finished(Component owner)
    {
        var r = new Routine(owner, Enumerable.Empty<object>().GetEnumerator());
        r.finished = true;
        return r;
    }

    /// <summary>True when the wait has passed in the main routine phase of the current frame.</summary>
    internal bool ReadyInMainPhase()
    {
        switch (Kind)
        {
            case WaitKind.None:
                return true;
            case WaitKind.NextFrame:
                // The strict comparison keeps a routine from resuming twice in one frame.
                return Time.FrameCount > IssuedFrame;
            case WaitKind.Frames:
                // Frames(3) issued in frame 10 passes in frame 13.
                return Time.FrameCount >= IssuedFrame + (int)Until;
            case WaitKind.Seconds:
                // Even zero seconds waits for a later frame. The small tolerance absorbs rounding
                // in the time sums.
                return Time.FrameCount > IssuedFrame && Time.ScaledTime >= Until - 1e-9;
            case WaitKind.RealSeconds:
                return Time.FrameCount > IssuedFrame && Time.UnscaledTime >= Until - 1e-9;
            case WaitKind.While:
                // The frame test comes first, so the condition is not called in the frame of the
                // yield.
                return Time.FrameCount > IssuedFrame && !Condition!();
            case WaitKind.Until:
                return Time.FrameCount > IssuedFrame && Condition!();
            case WaitKind.Routine:
                return Time.FrameCount > IssuedFrame && (WaitingFor == null || WaitingFor.finished);
            // EndOfFrame and PhysicsStep land here, as they resume in their own phases of the
            // frame.
            default:
                return false;
        }
    }

    internal void SetWait(object? instruction)
    {
        IssuedFrame = Time.FrameCount;
        IssuedFixedStep = Time.FixedStepCount;
        // Lets go of the previous wait's delegate and routine so they are not kept alive.
        Condition = null;
        WaitingFor = null;
        switch (instruction)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitFrames f:
                Kind = WaitKind.Frames;
                Until = f.Frames;
                break;
            case WaitSeconds s:
                Kind = WaitKind.Seconds;
                Until = Time.ScaledTime + s.Seconds;
                break;
            case WaitRealSeconds s:
                Kind = WaitKind.RealSeconds;
                Until = Time.UnscaledTime + s.Seconds;
                break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitPhysicsStep:
                Kind = WaitKind.PhysicsStep;
                break;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                break;
            case WaitUntil u:
                Kind = WaitKind.Until;
                Condition = u.Condition;
                break;
            // A routine waiting for itself could never finish, so that case falls through to a
            // one-frame wait.
            case Routine other when other != this:
                Kind = WaitKind.Routine;
                WaitingFor = other;
                break;
            default:
                // Anything else (a number, a string) waits one frame, as null does.
                Kind = WaitKind.NextFrame;
                break;
        }
    }
}
