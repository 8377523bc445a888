using System.Diagnostics.CodeAnalysis;

namespace Brixel.Platform;

/// <summary>Anything the engine can destroy: scene objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;
    /// <summary>Counts the lives of a pooled copy, so a delayed destroy meant for an earlier life does not reach this one.</summary>
    internal int life;

    /// <summary>The engine that owns this object; null only for free-standing assets.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>
    /// True once the object is gone: destroyed at the end of a frame, or left behind by an engine that has shut down.
    /// Always ask through <see cref="Live.Exists"/>; a plain null test misses destroyed objects.
    /// </summary>
    public bool IsDestroyed => destroyed || (Engine is { IsShutDown: true });
}

public static class Live
{
    /// <summary>The one "is it there" test: set, and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}
