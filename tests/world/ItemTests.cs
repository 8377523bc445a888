/*
 * Checks what happens when a car touches a BRXItem: who may collect it, what reaches the
 * controller or the car, and how the item goes away. The tests build on RoadFixture, whose cars
 * stand still, so an item placed inside a car's box is touched by the next physics steps, and one
 * at z 30 is out of reach. The last class checks BRXRemoveAfterTime against game time, including a
 * pause.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.World;

public sealed class ItemTests
{
    /// <summary>
    /// The fields are filled before the item's first step, and the caller has to step the host. At
    /// y 0.5 and z 1 the item lies inside the player car's box, which spans y 0 to 1 and z −2 to 2.
    /// </summary>
    static BRXItem Item(Engine e, Vector3 at, string function = "ChangeScore", float parameter = 100f, GameObject? effect = null)
    {
        var o = e.CreateObject("Item");
        o.Position = at;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        var item = o.AddComponent<BRXItem>();
        item.touchFunction = function;
        item.functionParameter = parameter;
        item.pickupEffect = effect;
        return item;
    }

    [Fact]
    public void The_player_car_picks_up_score_once_shows_the_effect_and_the_item_vanishes()
    {
        using var road = new RoadFixture();
        var item = Item(road.E, new Vector3(0, 0.5f, 1f), effect: RoadFixture.Effect(road.E, "Sparkle"));

        // Eight frames are 0.125 s, or about six physics steps, with the car resting on the item.
        // A score of exactly 100 therefore also shows that staying in contact does not pay again.
        road.Host.Step(8);

        Assert.Equal(100, road.Controller.score); // the float 100 reached the int operation
        Assert.False(item.gameObject.Exists());
        Assert.NotNull(road.E.Find("Sparkle(Clone)"));
    }

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    public void An_item_starts_at_a_yaw_drawn_from_plus_minus_its_random_rotation(float drawn, float yaw)
    {
        using var road = new RoadFixture();
        // Queued after the fixture is built, since the player car has already started there and
        // the item's start-up can take this value. A yaw of −90° reads back as 270°.
        road.Random.Floats(drawn);
        var item = Item(road.E, new Vector3(0, 0.5f, 30f));
        item.randomRotation = 120f;
        road.Host.Step();
        Assert.Equal(yaw, item.gameObject.EulerAngles.Y, 2);
    }

    [Fact]
    public void Two_entries_before_the_item_is_gone_pay_once()
    {
        using var road = new RoadFixture();
        var item = Item(road.E, new Vector3(0, 0.5f, 30f), effect: RoadFixture.Effect(road.E, "Sparkle"));
        road.Host.Step();
        // The item is 30 units away, so physics adds no entry of its own and the two calls below
        // are the only ones.
        var car = road.Player.GetComponent<BoxCollider>()!;

        // As when the car leaves and enters again within one long frame of several physics steps.
        item.HandleEntry(car);
        // The object is removed later than the first entry, so this call still reaches a living
        // item, which has to remember that it was already taken.
        item.HandleEntry(car);
        road.Host.Step();

        Assert.Equal(100, road.Controller.score);
        Assert.Single(road.E.Roots, r => r.Name == "Sparkle(Clone)");
    }

    [Fact]
    public void A_health_pickup_heals_the_player_car_up_to_its_maximum()
    {
        using var road = new RoadFixture();
        // From 10 down to 5, then 5 + 2 = 7; the second pickup would give 27 and is held at 10.
        road.Player.ChangeHealth(-5f);
        Item(road.E, new Vector3(0, 0.5f, 1f), "ChangeHealth", 2f);
        road.Host.Step(4);
        Assert.Equal(7f, road.Player.health);

        Item(road.E, new Vector3(0, 0.5f, -1f), "ChangeHealth", 20f);
        road.Host.Step(4);
        Assert.Equal(10f, road.Player.health);
    }

    [Fact]
    public void Police_cars_drive_through_items()
    {
        using var road = new RoadFixture();
        // This overload steps the host, so the police car has started before the item exists. The
        // item lies inside its box just as it would for the player.
        road.Car("Cop", new Vector3(30, 0, 0), health: 10f, cop: true);
        var item = Item(road.E, new Vector3(30, 0.5f, 1f), effect: RoadFixture.Effect(road.E, "Sparkle"));

        road.Host.Step(8);

        Assert.True(item.gameObject.Exists());
        Assert.Equal(0, road.Controller.score);
        Assert.Null(road.E.Find("Sparkle(Clone)"));
    }

    [Fact]
    public void Without_a_player_car_nobody_picks_anything_up()
    {
        using var road = new RoadFixture();
        // The same car still stands on the item. It goes unrecognised because the item compares
        // with the controller's playerObject, not with the object's name.
        road.Controller.playerObject = null;
        var item = Item(road.E, new Vector3(0, 0.5f, 1f));

        road.Host.Step(4);

        Assert.True(item.gameObject.Exists());
    }

    [Fact]
    public void An_item_with_no_function_still_shows_its_effect_and_vanishes()
    {
        using var road = new RoadFixture();
        var item = Item(road.E, new Vector3(0, 0.5f, 1f), function: "", effect: RoadFixture.Effect(road.E, "Sparkle"));

        road.Host.Step(4);

        Assert.False(item.gameObject.Exists());
        Assert.NotNull(road.E.Find("Sparkle(Clone)"));
        Assert.Equal(0, road.Controller.score);
        // An empty name must skip the call altogether; sending it would leave a "no receiver" line
        // in the log.
        Assert.DoesNotContain(road.Log.Lines, l => l.Contains("no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_target_is_logged_and_the_pickup_still_completes()
    {
        using var road = new RoadFixture();
        var item = Item(road.E, new Vector3(0, 0.5f, 1f));
        // No object has this name. The failed lookup is logged with it, and the item is removed
        // all the same.
        item.functionTarget = "Nobody";

        road.Host.Step(4);

        Assert.False(item.gameObject.Exists());
        Assert.True(road.Log.Has("Nobody"));
    }
}

public sealed class ItemEffectRemovalTests
{
    [Fact]
    public void Removes_its_object_after_its_lifetime_of_game_time_and_a_pause_delays_it()
    {
        using var road = new RoadFixture();
        var effect = road.E.CreateObject("Burst");
        effect.AddComponent<BRXRemoveAfterTime>(); // default 1 s
        road.Host.Step(); // its start-up schedules the removal
        double started = road.E.Time.Time;

        road.Host.Step(32);
        // Half a second of game time has passed. At scale 0 the next 200 frames, over three
        // seconds of host time, add none, so a removal that counted frames or real time would fail
        // here.
        road.E.Time.TimeScale = 0f;
        road.Host.Step(200);
        Assert.True(effect.Exists());

        road.E.Time.TimeScale = 1f;
        // Stops about one frame short of the due time; the 1e-9 absorbs rounding in the summed
        // clock. The effect must still exist here and be gone two frames later.
        road.Host.StepUntil(() => road.E.Time.Time >= started + 1.0 - 1f / 64f - 1e-9);
        Assert.True(effect.Exists());
        road.Host.Step(2);
        Assert.False(effect.Exists());
    }
}
