using System.Collections;

namespace Brixel.Platform;

/// <summary>What a timed sequence may yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, real: false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, real: true);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait? NextFrame = null;
}

internal sealed class WaitSeconds(float seconds, bool real) : Wait
{
    public readonly float Duration = seconds;
    public readonly bool Real = real;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    public readonly Func<bool> Condition = condition;
}

internal sealed class WaitEndOfFrame : Wait { }

/// <summary>A running timed sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal Component Owner;
    internal IEnumerator Routine;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal bool ResumeOnReal;
    internal bool Done;
    /// <summary>The frame in which it last began to wait; a wait is never over in that same frame.</summary>
    internal long WaitFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsDone => Done;
}
