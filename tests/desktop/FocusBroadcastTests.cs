/*
 * Checks that FocusBroadcast turns changes of window focus into OnApplicationPause calls on root
 * objects. Update is fed a series of focus states and returns whether it saw a change, while
 * listeners on two roots and a child record what reached them.
 */
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public class FocusBroadcastTests
{
    sealed class PauseListener : Component
    {
        public readonly List<bool> Got = new();
        public void OnApplicationPause(bool paused) => Got.Add(paused);
    }

    [Fact]
    public void Losing_and_regaining_focus_tells_every_root_once_per_change_and_logs_nothing()
    {
        var log = new MemoryLog();
        using var host = TestServices.Host(TestServices.Create(log: log));
        PauseListener a = null!, b = null!, child = null!;
        host.Engine.RegisterScene("s", e =>
        {
            a = e.CreateObject("A").AddComponent<PauseListener>();
            b = e.CreateObject("B").AddComponent<PauseListener>();
            // A root without a listener must be passed over without a log line.
            e.CreateObject("Plain");
            child = e.CreateObject("Child", a.gameObject).AddComponent<PauseListener>();
        });
        host.Load("s");
        var focus = new FocusBroadcast();

        Assert.False(focus.Update(host.Engine, true));   // the first look only records the state
        Assert.False(focus.Update(host.Engine, true));
        Assert.True(focus.Update(host.Engine, false));
        Assert.False(focus.Update(host.Engine, false));
        Assert.True(focus.Update(host.Engine, true));

        // Focus lost arrives as true and focus regained as false; the repeated states add nothing.
        Assert.Equal([true, false], a.Got);
        Assert.Equal([true, false], b.Got);
        Assert.Empty(child.Got);   // roots only
        Assert.Empty(log.Lines);
    }
}
