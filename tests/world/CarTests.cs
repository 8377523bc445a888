/*
 * Runs BRXCar in a headless engine at 1/64 s per frame and checks its steering, obstacle probes,
 * contact damage, hurt flash, wheel animation and start-up. MakeCar builds a standing car, Block
 * adds things for the probes to meet, and CarWithWheels and RunFixture extend this with moving
 * parts or with a controller and a spawner. Fields are set before the first Step when start-up has
 * to see them, and after it when the test wants to replace what start-up or a frame left behind.
 * BRXCar.targetPlayer is static and outlives a host, so tests that depend on it assign it
 * themselves.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.World;

/// <summary>Cars in a bare scene: no controller, no ground object, so they chase whatever the test sets as target.</summary>
public class CarTests
{
    /// <summary>
    /// Builds the tree root, "Base", "Shell": the root turns and carries the collider, "Base" takes
    /// the drift, and the shell's renderer shows the hurt flash. The host is not stepped here, so
    /// the caller can still change fields before the car's first frame.
    /// </summary>
    static BRXCar MakeCar(Engine e, string name, Vector3 at, float chaseAngle = 20f, bool avoid = false)
    {
        var o = e.CreateObject(name);
        o.Position = at;
        var body = e.CreateObject("Base", o);
        var shell = e.CreateObject("Shell", body);
        shell.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Paint", Color.White)];
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.6f, 1f, 3f);
        var car = o.AddComponent<BRXCar>();
        // Both ends of the range are equal, so the dead zone has one known width whatever the
        // random source gives.
        car.chaseAngleRange = new Vector2(chaseAngle, chaseAngle);
        // With no variation and no speed the car stays where the test put it, and a change in
        // position or yaw comes from the behaviour under test.
        car.speedVariation = 0f;
        car.speed = 0f;
        car.avoidObstacles = avoid;
        return car;
    }

    /// <summary>
    /// A frame of 1/64 s is an exact binary fraction, so frame times add up without rounding and
    /// expected values can be written as n / 64.
    /// </summary>
    static HeadlessHost Host(ScriptedRandom? random = null) =>
        TestServices.Host(TestServices.Create(random: random ?? new ScriptedRandom()), 1f / 64f);

    /// <summary>
    /// The result is a bare sign taken from the sideways part of the direction: x = 0.01 already
    /// gives a full 1, although the target is almost straight behind. With x = 0 the answer is 0
    /// both ahead and behind.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.01f, -1f, 1f)]
    public void Chase_angle_gives_the_side_of_the_target(float x, float z, float expected)
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Cop", Vector3.Zero);
        Assert.Equal(expected, car.ChaseAngle(Vector3.UnitZ, new Vector3(x, 0, z), Vector3.UnitY));
    }

    [Theory]
    [InlineData(10f, 0f)]    // inside the 20° dead zone: straight on
    [InlineData(30f, 1f)]    // outside, to the right
    [InlineData(-60f, -1f)]  // outside, to the left
    [InlineData(180f, 0f)]   // exactly behind: no side, so no turn
    public void Chase_steering_turns_only_outside_the_dead_zone(float targetBearing, float expectedTurn)
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Cop", Vector3.Zero);
        var target = h.Engine.CreateObject("Target");
        // The bearing runs clockwise from +Z, so the sine goes to X and the cosine to Z. In float
        // the sine of 180° is not quite zero, and ChaseAngle would turn even that tiny X into a
        // full left or right.
        var rad = targetBearing * MathUtil.Deg2Rad;
        // Rounded, so the target straight behind is exactly behind.
        target.Position = new Vector3(MathF.Round(MathF.Sin(rad) * 10f, 4), 0, MathF.Round(MathF.Cos(rad) * 10f, 4));
        BRXCar.targetPlayer = target;
        h.Step(2);
        // DeltaAngle maps the yaw to a signed angle, so a left turn stored as 357° reads −3°.
        // Rounding to three decimals then keeps float noise from counting as a turn.
        float yaw = MathUtil.DeltaAngle(0f, car.gameObject.EulerAngles.Y);
        Assert.Equal(expectedTurn, MathF.Sign(MathF.Round(yaw, 3)));
        var animator = car.GetComponentInChildren<Animator>();
        Assert.Null(animator); // the bare fixture has none; Rotate copes
    }

    [Fact]
    public void Rotate_drifts_the_body_and_plays_skid_zero_straightens_and_plays_move()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Car", Vector3.Zero);
        var animator = car.gameObject.AddComponent<Animator>();
        h.Step();
        // A tiny input is enough: any drift to the right must already select the skid and swing
        // "Base" to a positive yaw. Exactly zero switches back to "Move".
        car.Rotate(0.001f);
        Assert.Equal("Skid", animator.CurrentState);
        Assert.True(MathUtil.DeltaAngle(0, car.gameObject.Find("Base")!.LocalEulerAngles.Y) > 0f);
        car.Rotate(0f);
        Assert.Equal("Move", animator.CurrentState);
    }

    /// <summary>
    /// The scene has no ground and the car has no speed, so the fall from height 3 to 0.1 within
    /// one frame comes from the ground check alone.
    /// </summary>
    [Fact]
    public void Detect_ground_over_a_gap_drops_the_car_to_0_1()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Car", new Vector3(0, 3f, 0));
        h.Step();
        Assert.Equal(0.1f, car.gameObject.Position.Y, 4);
    }

    // ---------------- Probes ----------------

    static GameObject Block(Engine e, string name, Vector3 at, Vector3 size, string tag = "Untagged", int layer = 0, bool obstacle = false)
    {
        var o = e.CreateObject(name);
        o.Position = at;
        o.Tag = tag;
        o.Layer = layer;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box is centred on the object: a height of 1 at y 0.2 spans −0.3 to 0.7. Obstacles
        // also get a random rotation of 0, because a yaw drawn at start-up would turn the box and
        // move its edges relative to the probes.
        box.Size = size;
        // Police probes swerve for obstacles by their obstacle component, not by the tag.
        if (obstacle) o.AddComponent<BRXObstacle>().randomRotation = 0f;
        return o;
    }

    /// <summary>
    /// Returns the signed yaw after two frames, negative for left. The target lies straight ahead,
    /// where ChaseAngle gives 0, so chasing adds no turn even with a dead zone of 0, and what
    /// remains comes from the probes. The world callback runs before the first step, so its objects
    /// are there from the first frame.
    /// </summary>
    static float YawAfterOneFrame(Action<Engine> world)
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Cop", Vector3.Zero, chaseAngle: 0f, avoid: true);
        var target = h.Engine.CreateObject("Target");
        target.Position = new Vector3(0, 0, 50);
        BRXCar.targetPlayer = target;
        world(h.Engine);
        h.Step(2);
        return MathUtil.DeltaAngle(0f, car.gameObject.EulerAngles.Y);
    }

    [Fact]
    public void Right_probe_on_an_obstacle_turns_left()
    {
        // The cone covers x 0.75 to 1.25 and z 1.75 to 2.25: in front of the car's own box, which
        // ends at z 1.5, and wholly on its right, so the left probe has nothing to report.
        float yaw = YawAfterOneFrame(e => Block(e, "Cone", new Vector3(1f, 0.2f, 2f), new Vector3(0.5f, 1f, 0.5f), "obs", obstacle: true));
        Assert.True(yaw < 0f);
    }

    [Fact]
    public void Left_probe_on_a_car_turns_right()
    {
        // Well inside the other car's side, so the probe still sees it after the first turn; clear of the cop's own box.
        float yaw = YawAfterOneFrame(e => MakeCar(e, "Other", new Vector3(-1.6f, 0f, 3.2f)));
        Assert.True(yaw > 0f);
    }

    [Fact]
    public void Both_probes_hit_the_right_probe_wins()
    {
        // The wall reaches from x −3 to 3, across both probes. Turning left is the answer to a hit
        // on the right, so a negative yaw shows which side takes precedence.
        float yaw = YawAfterOneFrame(e => Block(e, "Wall", new Vector3(0, 0.2f, 2.5f), new Vector3(6f, 1f, 0.5f), "obs", obstacle: true));
        Assert.True(yaw < 0f);
    }

    [Fact]
    public void Probes_ignore_ground_and_buildings()
    {
        float yaw = YawAfterOneFrame(e =>
        {
            // It stands where the wall of the previous test stood, but has neither the tag nor a
            // BRXObstacle. The ground slab has its top at y 0 and sits on layer 8.
            Block(e, "Building", new Vector3(0, 0.2f, 2.5f), new Vector3(6f, 4f, 0.5f));
            Block(e, "Ground", new Vector3(0, -0.05f, 0), new Vector3(100f, 0.1f, 100f), layer: 8);
        });
        Assert.Equal(0f, yaw, 3);
    }

    // ---------------- Health ----------------

    [Fact]
    public void A_car_in_its_hurt_interval_takes_damage_but_deals_none()
    {
        using var h = Host();
        var a = MakeCar(h.Engine, "A", Vector3.Zero);
        var b = MakeCar(h.Engine, "B", new Vector3(0, 0, 2));
        // A damage of 2 differs from B's default of 1, so the health values below tell which car
        // dealt which hit.
        a.damage = 2;
        h.Step();
        a.HandleContact(b.GetComponent<BoxCollider>()!);
        Assert.Equal(8f, b.health);
        // The interval starts on the car that dealt the hit, not on the one that took it. That is
        // why A's second contact leaves B at 8, while B can still bring A from 10 to 9.
        Assert.Equal(2f, a.hurtDelayCount);
        a.HandleContact(b.GetComponent<BoxCollider>()!);
        Assert.Equal(8f, b.health);
        b.HandleContact(a.GetComponent<BoxCollider>()!);
        Assert.Equal(9f, a.health);

        // A collider without a car is no car.
        var cone = Block(h.Engine, "Cone", Vector3.Zero, Vector3.One, "obs");
        // B's own hit has started its interval, so it is cleared here. If the cone counted as a
        // car, the next contact would set it again.
        b.hurtDelayCount = 0f;
        b.HandleContact(cone.GetComponent<BoxCollider>()!);
        Assert.Equal(0f, b.hurtDelayCount);

        // Two seconds later the car deals hits again.
        h.StepSeconds(2.05f);
        a.HandleContact(b.GetComponent<BoxCollider>()!);
        Assert.Equal(6f, b.health);
    }

    [Theory]
    [InlineData(4f, 3, 1)] // it would outlive a hit of its own damage: sparks
    [InlineData(3f, 3, 0)] // it would not: none
    public void The_car_that_deals_a_hit_shows_sparks_only_if_it_would_outlive_its_own_damage(float health, int damage, int sparks)
    {
        using var h = Host();
        var a = MakeCar(h.Engine, "A", Vector3.Zero);
        var b = MakeCar(h.Engine, "B", new Vector3(0, 0, 2));
        a.hitEffect = h.Engine.CreateTemplate("Sparks");
        h.Step();
        a.health = health;
        a.damage = damage;

        a.HandleContact(b.GetComponent<BoxCollider>()!);

        Assert.Equal(10f - damage, b.health);
        // Instances carry the template's name with "(Clone)" added. The position is compared too,
        // so sparks that appeared at B would not be counted.
        Assert.Equal(sparks, h.Engine.Roots.Count(r => r.Name == "Sparks(Clone)" && r.Position == a.Position));
    }

    [Fact]
    public void A_wrecked_car_leaves_its_death_effect_where_it_stood()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "A", new Vector3(3f, 0f, 4f));
        car.deathEffect = h.Engine.CreateTemplate("Boom");
        h.Step();
        // Read after the first step, because without ground the car has been set to height 0.1 by
        // then. The position given to MakeCar, at height 0, would not match the effect.
        var stood = car.gameObject.Position;

        car.ChangeHealth(-20f);
        h.Step();

        Assert.False(car.Exists());
        var boom = Assert.Single(h.Engine.Roots, r => r.Name == "Boom(Clone)");
        Assert.Equal(stood, boom.Position);
    }

    [Fact]
    public void A_car_s_own_health_bar_shows_its_health_and_hides_once_it_reaches_exactly_zero()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Cop", Vector3.Zero);
        // The bar is nested as HealthBar, Empty, Full, with the Image on the innermost object, and
        // is complete before the car's first frame. One point off a health of 10 must fill it to 9
        // / 10.
        var bar = h.Engine.CreateObject("HealthBar", car.gameObject);
        var fill = h.Engine.CreateObject("Full", h.Engine.CreateObject("Empty", bar)).AddComponent<Image>();
        h.Step();

        car.ChangeHealth(-1f);
        Assert.Equal(0.9f, fill.FillAmount, 5);

        Assert.True(bar.ActiveSelf);

        // Written straight to the field, so ChangeHealth does not run and the bar has to be hidden
        // by the car's frame update.
        car.health = 0f; // as a spinning-out police car on its way to removal
        h.Step();
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void Hurt_flash_toggles_every_tenth_of_a_second_starting_dark()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "A", Vector3.Zero);
        car.hurtFlashColor = new Color(1f, 0.2f, 0.2f);
        h.Step();
        car.hurtDelayCount = car.hurtDelay;
        var shell = car.GetComponentInChildren<MeshRenderer>()!;
        var seen = new HashSet<bool>();
        // Forty frames take the count from 2 down to 1.375, so the rounded tenths run from 20 to
        // 14 and meet both colours. After one frame 1.984 × 10 rounds to 20, which is even and
        // dark; near 1.9 it becomes 19 and shows the flash colour.
        for (int i = 0; i < 40; i++)
        {
            h.Step();
            int k = (int)Math.Round(car.hurtDelayCount * 10f, MidpointRounding.ToEven);
            var expected = k % 2 == 0 ? new Color(0, 0, 0, 1) : car.hurtFlashColor;
            Assert.Equal(expected, shell.Materials[0].EmissionColor);
            seen.Add(k % 2 == 0);
        }
        // Guards the loop itself: had the count stood still, every frame would have had the same
        // parity and the toggle would not have been tested.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Health_is_capped_at_the_maximum_but_not_below_zero()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "A", Vector3.Zero);
        h.Step();
        car.ChangeHealth(5f);
        Assert.Equal(10f, car.health);
        // The cap works upwards only: 10 + 5 stays 10, but 10 − 13 is kept as −3. The car is then
        // gone after the next frame.
        car.ChangeHealth(-13f);
        Assert.Equal(-3f, car.health);
        h.Step();
        Assert.False(car.Exists());
    }
    /// <summary>
    /// The colour follows the parity of the count in tenths, also below zero: −0.06 × 10 rounds to
    /// −1, which is odd, so the flash colour stays. In the last row 0.3 − 1/64 is 0.284, which
    /// rounds to 3, odd again.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, false)]     // never hurt: the body is set dark too
    [InlineData(-0.06f, 10f, -0.06f, true)] // the interval ended on an odd tenth: the flash colour stays
    [InlineData(0.1f, 0f, 0.1f, true)]   // a wreck's countdown stands still, its colour follows it
    [InlineData(0.3f, 10f, 0.3f - 1f / 64f, true)]
    public void Hurt_flash_counts_down_only_while_alive_but_sets_the_colour_every_frame(float count, float health, float countAfter, bool flashing)
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "A", Vector3.Zero);
        car.hurtFlashColor = new Color(1f, 0.2f, 0.2f);
        h.Step();
        var shell = car.GetComponentInChildren<MeshRenderer>()!;
        // Green is neither the dark nor the flash colour, so either expected result proves that
        // this frame wrote the material.
        shell.Materials[0].EmissionColor = new Color(0f, 1f, 0f);
        car.hurtDelayCount = count;
        car.health = health;
        h.Step();
        Assert.Equal(countAfter, car.hurtDelayCount, 5);
        Assert.Equal(flashing ? car.hurtFlashColor : new Color(0, 0, 0, 1), shell.Materials[0].EmissionColor);
    }

    // ---------------- Rotate ----------------

    static (BRXCar car, GameObject chassis, GameObject front, GameObject rear) CarWithWheels(HeadlessHost h)
    {
        var car = MakeCar(h.Engine, "Car", Vector3.Zero);
        var body = car.gameObject.Find("Base")!;
        var chassis = h.Engine.CreateObject("Chassis", body);
        // The outer object steers about Y and its "WheelObject" child spins about X, so the two
        // angles can be set and read separately.
        GameObject Wheel(string name)
        {
            var w = h.Engine.CreateObject(name, body);
            h.Engine.CreateObject("WheelObject", w);
            return w;
        }
        var front = Wheel("Front");
        var rear = Wheel("Rear");
        car.chassis = chassis;
        car.wheels = [front, rear];
        // The count applies from the start of the wheels array, so front has to come before rear:
        // the first entry steers and the second does not.
        car.frontWheels = 1;
        return (car, chassis, front, rear);
    }

    /// <summary>
    /// With d = 1 one frame of 1/64 s moves the body 50/64 = 0.78°, the lean 10/64 = 0.16° and the
    /// front wheel 500/64 = 7.8°. With d = 0 a drift of 32° loses 32 × 5/64 = 2.5° and ends at
    /// 29.5°.
    /// </summary>
    [Theory]
    // Turning: drift and lean build with dt, the front wheel steers in with dt × 10, wheels spin 20 × speed × dt.
    [InlineData(1f, 0f, 0f, 0f, 50f / 64f, 10f / 64f, 500f / 64f, 8f * 20f / 64f)]
    [InlineData(-0.5f, 0f, 0f, 0f, -25f / 64f, -5f / 64f, -250f / 64f, 8f * 20f / 64f)]
    // Straight: everything settles with dt × 5, wheels spin 30 × speed × dt.
    [InlineData(0f, 32f, 8f, 16f, 32f - 32f * 5f / 64f, 8f - 8f * 5f / 64f, 16f - 16f * 5f / 64f, 8f * 30f / 64f)]
    public void Rotate_uses_its_own_rates_for_each_part(float d, float bodyFrom, float leanFrom, float steerFrom,
        float bodyTo, float leanTo, float steerTo, float spin)
    {
        using var h = Host();
        var (car, chassis, front, rear) = CarWithWheels(h);
        h.Step();
        car.speed = 8f;
        var body = car.gameObject.Find("Base")!;
        // The starting angles are set after the frame, so that nothing but the Rotate call below
        // can change them.
        body.LocalEulerAngles = new Vector3(0, bodyFrom, 0);
        chassis.LocalEulerAngles = new Vector3(0, 0, leanFrom);
        front.LocalEulerAngles = new Vector3(0, steerFrom, 0);
        // A rear angle other than zero shows both that turning does not steer this wheel and that
        // driving straight does not settle it.
        rear.LocalEulerAngles = new Vector3(0, 3f, 0);
        front.Find("WheelObject")!.LocalRotation = Quaternion.Identity;
        rear.Find("WheelObject")!.LocalRotation = Quaternion.Identity;
        float yawBefore = car.gameObject.EulerAngles.Y;

        // Called between frames, so it works with the time of the last frame, which is where the
        // 64 in the expected values comes from. The car itself yaws d × 200 / 64, or 3.125° for d
        // = 1.
        car.Rotate(d);

        Assert.Equal(d * 200f / 64f, MathUtil.DeltaAngle(yawBefore, car.gameObject.EulerAngles.Y), 3);
        Assert.Equal(bodyTo, MathUtil.DeltaAngle(0, body.LocalEulerAngles.Y), 3);
        Assert.Equal(leanTo, MathUtil.DeltaAngle(0, chassis.LocalEulerAngles.Z), 3);
        Assert.Equal(steerTo, MathUtil.DeltaAngle(0, front.LocalEulerAngles.Y), 3);
        Assert.Equal(3f, rear.LocalEulerAngles.Y, 3); // rear wheels never steer
        foreach (var w in new[] { front, rear })
            Assert.Equal(spin, MathUtil.DeltaAngle(0, w.Find("WheelObject")!.LocalEulerAngles.X), 3);
    }

    // ---------------- Start-up with a controller and a spawner ----------------

    sealed class RunFixture : IDisposable
    {
        public readonly ScriptedRandom Random = new();
        public readonly HeadlessHost Host;
        public readonly BRXGameController Controller;
        public readonly BRXSpawnAroundObject Spawner;
        public readonly BRXCar Player;

        /// <summary>
        /// The order matters: the controller and spawner start in the first step, while there is no
        /// player. The player is then created and registered, and the run flag is set before the
        /// second step, so the player's start-up already sees its final value.
        /// </summary>
        public RunFixture(bool started)
        {
            Host = CarTests.Host(Random);
            var o = Host.Engine.CreateObject("GameController");
            Controller = o.AddComponent<BRXGameController>();
            Spawner = o.AddComponent<BRXSpawnAroundObject>();
            Host.Step();
            // The field is static and may still hold an object from another test's engine.
            BRXCar.targetPlayer = null;
            Player = MakeCar(Host.Engine, "Player", Vector3.Zero);
            Player.speed = 12f;
            Controller.playerObject = Player;
            Controller.gameStarted = started;
            Host.Step();
        }

        /// <summary>
        /// Returns a police car that has not been stepped yet. The caller's next Step runs its
        /// start-up, where it counts itself, settles its speed and may take a target.
        /// </summary>
        public BRXCar Cop(Vector3 at, float speed = 10f)
        {
            var cop = MakeCar(Host.Engine, "Cop", at);
            cop.isCop = true;
            cop.speed = speed;
            cop.speedVariation = 2f;
            return cop;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true, 3, 13f)]     // limited: the player's speed + 1.0 up to 3 cops
    [InlineData(true, 4, 13.5f)]   // + 1.5 above 3; the random bonus is lost
    [InlineData(false, 4, 11.5f)]  // unlimited: own speed + the random bonus
    public void Police_car_counts_itself_and_takes_the_limited_speed(bool limiter, int maxCops, float expected)
    {
        using var f = new RunFixture(started: false);
        // Answers only the draw from 0 to 2, the car's speedVariation, and leaves other ranges
        // unscripted. Limited, the player's 12 gives 12 + 1 = 13 or 12 + 1.5 = 13.5; unlimited,
        // the car's own 10 + 1.5 gives 11.5.
        f.Random.Floats = (min, max) => (min, max) == (0f, 2f) ? 1.5f : null;
        f.Spawner.isCopSpeedLimiter = limiter;
        f.Spawner.maxCops = maxCops;
        var cop = f.Cop(new Vector3(0, 0, 30));
        f.Host.Step();
        Assert.Equal(expected, cop.speed);
        Assert.Equal(1, f.Spawner.totalCops);
        // Removal has to undo the count made at start-up, or totalCops would keep including cars
        // that are gone.
        f.Host.Engine.Destroy(cop.gameObject);
        f.Host.Step();
        Assert.Equal(0, f.Spawner.totalCops);
    }

    [Fact]
    public void The_target_is_taken_only_by_cars_that_start_during_the_run()
    {
        using var f = new RunFixture(started: false);
        f.Cop(new Vector3(0, 0, 30));
        f.Host.Step();
        Assert.False(BRXCar.targetPlayer.Exists());

        // The flag changes between the two start-ups and nothing else does, so the target must
        // come from the second car's start-up during the run.
        f.Controller.gameStarted = true;
        f.Cop(new Vector3(0, 0, -30));
        f.Host.Step();
        Assert.Same(f.Player.gameObject, BRXCar.targetPlayer);
    }

    [Fact]
    public void Spin_out_steers_toward_minus_ten_times_forward_as_a_world_point()
    {
        using var f = new RunFixture(started: false);
        var cop = f.Cop(new Vector3(100, 0, 50));
        // Turned by 90° the car faces +X, so −10 × forward is (−10, 0, 0). Taken relative to the
        // car at (100, 0, 50) it would be (90, 0, 50), which the distance check rejects.
        cop.gameObject.Rotation = MathUtil.Euler(0, 90, 0);
        f.Host.Step();
        f.Random.Floats = (min, max) => (min, max) == (0f, 0.8f) ? 0.8f : null;
        // The player stands near the origin, so a wreck that went on following it would have a
        // target about 10 units from the expected point.
        BRXCar.targetPlayer = f.Player.gameObject;
        cop.ChangeHealth(-100f);
        f.Host.Step(); // a wreck no longer follows the player
        var expected = new Vector3(-10f, 0f, 0f);
        Assert.True(Vector3.Distance(expected, cop.targetPosition) < 1e-4f, $"{cop.targetPosition}");
        Assert.True(cop.Exists());
    }
}
