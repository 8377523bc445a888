/*
 * Checks that requireReceiver: false silences only the report of a message nobody took, while a
 * component that has the method still gets the call.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Time;

public class QuietMessageTests
{
    sealed class Listener : Component
    {
        public readonly List<bool> Got = new();
        public void OnApplicationPause(bool paused) => Got.Add(paused);
    }

    [Fact]
    public void A_message_nobody_takes_is_logged_unless_the_sender_says_it_needs_no_receiver()
    {
        var log = new MemoryLog();
        using var host = TestServices.Host(TestServices.Create(log: log));
        // Filled by the scene callback, so usable only once Load has run it.
        GameObject plain = null!, listening = null!;
        host.Engine.RegisterScene("s", e =>
        {
            plain = e.CreateObject("Plain");
            listening = e.CreateObject("Listening");
            listening.AddComponent<Listener>();
        });
        host.Load("s");

        plain.SendMessage("OnApplicationPause", true, requireReceiver: false);
        // The whole log must be empty, so loading the scene may not write to it either.
        Assert.Empty(log.Lines);

        listening.SendMessage("OnApplicationPause", true, requireReceiver: false);
        Assert.Equal([true], listening.GetComponent<Listener>()!.Got);

        plain.SendMessage("OnApplicationPause", true);
        Assert.True(log.Has("had no receiver"));
    }
}
