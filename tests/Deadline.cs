namespace Brixel.Tests;

/// <summary>
/// A bound in real time on waiting for another process or thread (a started host, an X server, the services'
/// worker): the one place tests read the real clock, since what they wait on runs on it. Game time never does.
/// </summary>
public readonly struct Deadline(TimeSpan bound)
{
    readonly DateTime end = UtcNow + bound;

    public bool Passed => UtcNow >= end;
    public TimeSpan Left => end - UtcNow;

#pragma warning disable RS0030 // see above: a wait on something outside the frame loop is bounded in real time
    static DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
