/*
 * Checks how SendMessage finds and calls component methods by name. Each test builds a TestWorld,
 * attaches the small components below, sends a message and reads what they recorded. The methods
 * reached by name are private and have no direct caller here, so a rename must also change the
 * strings in the tests. Where time matters, a step is a frame of 1/64 s.
 */
using System.Collections;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Time;

public class MessagingTests
{
    class Health : Component
    {
        public readonly List<string> Got = new();
        void Damage(int amount) => Got.Add($"damage {amount}");
        void Hit() => Got.Add("hit");
        void Hit(float force) => Got.Add($"hit {force}");
        void Tag(string s) => Got.Add($"tag {s}");
        void Tag(int n) => Got.Add($"tag #{n}");
        void Explode() => throw new InvalidOperationException("kaboom");
    }

    /// <summary>
    /// Adds nothing of its own, so a message to it can only land on Health's private methods.
    /// </summary>
    sealed class Armour : Health
    {
    }

    sealed class Bystander : Component
    {
        public int Calls;
        void Hit(float force) => Calls++;
    }

    sealed class Car : Component
    {
        public bool Over;
        public double OverAt;

        IEnumerator GameOver(float delay)
        {
            yield return Wait.Seconds(delay);
            Over = true;
            OverAt = Time.Time;
        }
    }

    [Theory]
    [InlineData("Damage", 3, "damage 3")]
    [InlineData("Damage", 2.0f, "damage 2")]  // a float reaches an int parameter
    [InlineData("Damage", 1.6f, "damage 2")]
    [InlineData("Hit", 5f, "hit 5")]          // the overload that takes the argument
    [InlineData("Hit", null, "hit")]          // no argument: the plain one
    [InlineData("Tag", 7, "tag #7")]          // the exact type wins over a conversion
    [InlineData("Tag", "cop", "tag cop")]
    public void A_message_reaches_the_operation_with_its_argument(string op, object? arg, string expected)
    {
        using var w = new TestWorld();
        var h = w.E.CreateObject("car").AddComponent<Health>();
        h.gameObject.SendMessage(op, arg);
        Assert.Equal([expected], h.Got);
    }

    [Fact]
    public void Every_component_with_the_operation_receives_it_including_private_ones_of_base_classes()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("car");
        var armour = o.AddComponent<Armour>();
        var by = o.AddComponent<Bystander>();
        // Has no Hit at all, and must not disturb delivery to the other two.
        o.AddComponent<Car>();
        o.SendMessage("Hit", 2f);
        // One entry only: Hit() must not run beside Hit(float).
        Assert.Equal(["hit 2"], armour.Got);
        Assert.Equal(1, by.Calls);
    }

    [Fact]
    public void A_receiver_that_returns_a_sequence_starts_it()
    {
        using var w = new TestWorld();
        var car = w.E.CreateObject("car").AddComponent<Car>();
        w.Step();
        car.gameObject.SendMessage("GameOver", 1.25f);
        w.Step(80);
        // The wait begun at 1/64 s is due at 81/64 s, and the 81 steps so far end with the frame
        // at 80/64 s.
        Assert.False(car.Over);
        w.Step();
        Assert.True(car.Over);
        Assert.Equal(1.265625, car.OverAt); // sent at 1/64 s, over in the frame that starts 1.25 s later
    }

    [Fact]
    public void Bad_messages_are_logged_and_harm_nothing()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("car");
        var h = o.AddComponent<Health>();
        var by = o.AddComponent<Bystander>();

        o.SendMessage("NoSuchOperation", 1f);
        Assert.True(w.Log.Has("NoSuchOperation"));

        o.SendMessage("Damage", "lots"); // cannot become an int
        Assert.Empty(h.Got);
        Assert.True(w.Log.Has("Damage"));

        // The exception must stay inside SendMessage, or it would end the test here.
        o.SendMessage("Explode");
        Assert.Contains(w.Log.Warnings, l => l.Contains("kaboom"));

        w.E.Destroy(o);
        w.Step();
        // The step carried out the destroy, but the C# references remain usable, so the message
        // can still be sent and must reach nobody.
        o.SendMessage("Hit", 1f);
        Assert.Equal(0, by.Calls);
    }
}
