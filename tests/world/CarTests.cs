using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.World;

/// <summary>Cars in a bare scene: no controller, no ground object, so they chase whatever the test sets as target.</summary>
public class CarTests
{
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
        car.chaseAngleRange = new Vector2(chaseAngle, chaseAngle);
        car.speedVariation = 0f;
        car.speed = 0f;
        car.avoidObstacles = avoid;
        return car;
    }

    static HeadlessHost Host(ScriptedRandom? random = null) =>
        new(new EngineServices { Random = random ?? new ScriptedRandom(), Log = new MemoryLog() }, 1f / 64f);

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.01f, -1f, 1f)]
    public void ChaseAngle_GivesTheSideOfTheTarget(float x, float z, float expected)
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
    public void ChaseSteering_TurnsOnlyOutsideTheDeadZone(float targetBearing, float expectedTurn)
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Cop", Vector3.Zero);
        var target = h.Engine.CreateObject("Target");
        var rad = targetBearing * MathUtil.Deg2Rad;
        // Rounded, so the target straight behind is exactly behind.
        target.Position = new Vector3(MathF.Round(MathF.Sin(rad) * 10f, 4), 0, MathF.Round(MathF.Cos(rad) * 10f, 4));
        BRXCar.targetPlayer = target;
        h.Step(2);
        float yaw = MathUtil.DeltaAngle(0f, car.gameObject.EulerAngles.Y);
        Assert.Equal(expectedTurn, MathF.Sign(MathF.Round(yaw, 3)));
        var animator = car.GetComponentInChildren<Animator>();
        Assert.Null(animator); // the bare fixture has none; Rotate copes
    }

    [Fact]
    public void Rotate_DriftsTheBodyAndPlaysSkid_ZeroStraightensAndPlaysMove()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "Car", Vector3.Zero);
        var animator = car.gameObject.AddComponent<Animator>();
        h.Step();
        car.Rotate(0.001f);
        Assert.Equal("Skid", animator.CurrentState);
        Assert.True(MathUtil.DeltaAngle(0, car.gameObject.Find("Base")!.LocalEulerAngles.Y) > 0f);
        car.Rotate(0f);
        Assert.Equal("Move", animator.CurrentState);
    }

    [Fact]
    public void DetectGround_OverAGap_DropsTheCarTo01()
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
        box.Size = size;
        // Police probes swerve for obstacles by their obstacle component, not by the tag.
        if (obstacle) o.AddComponent<BRXObstacle>().randomRotation = 0f;
        return o;
    }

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
    public void RightProbeOnAnObstacle_TurnsLeft()
    {
        float yaw = YawAfterOneFrame(e => Block(e, "Cone", new Vector3(1f, 0.2f, 2f), new Vector3(0.5f, 1f, 0.5f), "obs", obstacle: true));
        Assert.True(yaw < 0f);
    }

    [Fact]
    public void LeftProbeOnACar_TurnsRight()
    {
        // Well inside the other car's side, so the probe still sees it after the first turn; clear of the cop's own box.
        float yaw = YawAfterOneFrame(e => MakeCar(e, "Other", new Vector3(-1.6f, 0f, 3.2f)));
        Assert.True(yaw > 0f);
    }

    [Fact]
    public void BothProbesHit_TheRightProbeWins()
    {
        float yaw = YawAfterOneFrame(e => Block(e, "Wall", new Vector3(0, 0.2f, 2.5f), new Vector3(6f, 1f, 0.5f), "obs", obstacle: true));
        Assert.True(yaw < 0f);
    }

    [Fact]
    public void ProbesIgnoreGroundAndBuildings()
    {
        float yaw = YawAfterOneFrame(e =>
        {
            Block(e, "Building", new Vector3(0, 0.2f, 2.5f), new Vector3(6f, 4f, 0.5f));
            Block(e, "Ground", new Vector3(0, -0.05f, 0), new Vector3(100f, 0.1f, 100f), layer: 8);
        });
        Assert.Equal(0f, yaw, 3);
    }

    // ---------------- Health ----------------

    [Fact]
    public void ACarInItsHurtInterval_TakesDamageButDealsNone()
    {
        using var h = Host();
        var a = MakeCar(h.Engine, "A", Vector3.Zero);
        var b = MakeCar(h.Engine, "B", new Vector3(0, 0, 2));
        a.damage = 2;
        h.Step();
        a.HandleContact(b.GetComponent<BoxCollider>()!);
        Assert.Equal(8f, b.health);
        Assert.Equal(2f, a.hurtDelayCount);
        a.HandleContact(b.GetComponent<BoxCollider>()!);
        Assert.Equal(8f, b.health);
        b.HandleContact(a.GetComponent<BoxCollider>()!);
        Assert.Equal(9f, a.health);

        // A collider without a car is no car.
        var cone = Block(h.Engine, "Cone", Vector3.Zero, Vector3.One, "obs");
        b.hurtDelayCount = 0f;
        b.HandleContact(cone.GetComponent<BoxCollider>()!);
        Assert.Equal(0f, b.hurtDelayCount);

        // Two seconds later the car deals hits again.
        h.StepSeconds(2.05f);
        a.HandleContact(b.GetComponent<BoxCollider>()!);
        Assert.Equal(6f, b.health);
    }

    [Fact]
    public void HurtFlash_TogglesEveryTenthOfASecond_StartingDark()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "A", Vector3.Zero);
        car.hurtFlashColor = new Color(1f, 0.2f, 0.2f);
        h.Step();
        car.hurtDelayCount = car.hurtDelay;
        var shell = car.GetComponentInChildren<MeshRenderer>()!;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 40; i++)
        {
            h.Step();
            int k = (int)Math.Round(car.hurtDelayCount * 10f, MidpointRounding.ToEven);
            var expected = k % 2 == 0 ? new Color(0, 0, 0, 1) : car.hurtFlashColor;
            Assert.Equal(expected, shell.Materials[0].EmissionColor);
            seen.Add(k % 2 == 0);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Health_IsCappedAtTheMaximum_ButNotBelowZero()
    {
        using var h = Host();
        var car = MakeCar(h.Engine, "A", Vector3.Zero);
        h.Step();
        car.ChangeHealth(5f);
        Assert.Equal(10f, car.health);
        car.ChangeHealth(-13f);
        Assert.Equal(-3f, car.health);
        h.Step();
        Assert.False(car.Exists());
    }
}
