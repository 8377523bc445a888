using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Every car of a run: the player's car (steered by the controller) and the police cars (chasing it). A car drives
/// forward by itself; <see cref="Rotate"/> turns it and animates body drift, chassis lean and wheels.
/// </summary>
public partial class BRXCar : Component
{
    // Shared by every car; a reference left by an earlier scene or engine reads as unset.
    public static BRXGameController? gameController;
    public static GameObject? targetPlayer;

    GameObject? thisTransform;
    public Vector3 targetPosition;
    public bool isColliding;
    public bool isReversing;
    public RaycastHit groundHitInfo;
    public Vector3 forwardPoint;
    public bool isCop;
    public float speed = 10f;
    public float rotateSpeed = 200f;
    public float driftAngle = 50f;
    public float leanAngle = 10f;
    public GameObject? chassis;
    public GameObject[] wheels = [];
    public int frontWheels = 2;
    int index;
    public float speedVariation = 2f;
    public float chaseAngle;
    public Vector2 chaseAngleRange = new(0f, 30f);
    public bool avoidObstacles = true;
    /// <summary>Sideways distance between the two probe rays (a distance, despite its name).</summary>
    public float detectAngle = 2f;
    public float detectDistance = 3f;
    public ParticleSystem? tireSmoke;

    GameObject? body;
    Animator? animator;

    static readonly Vector3 Up = Vector3.UnitY;

    GameObject Self => thisTransform ?? gameObject;

    /// <summary>This car is the controller's player car.</summary>
    bool IsPlayer => gameController.Exists() && ReferenceEquals(gameController.playerObject, this);

    int GroundMask => gameController.Exists() ? gameController.groundLayer : 0;

    protected override void Start()
    {
        thisTransform = gameObject;
        body = gameObject.Find("Base");
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (!gameController.Exists()) gameController = E.FindObjectOfType<BRXGameController>();
        if (!targetPlayer.Exists() && gameController.Exists() && gameController.gameStarted && gameController.playerObject.Exists())
            targetPlayer = gameController.playerObject.gameObject;

        var p = Self.Position;
        if (Physics.Raycast(p + 5f * Up + Self.Forward, -Up, out var ahead, 100f, GroundMask)) forwardPoint = ahead.Point;
        body?.LookAt(forwardPoint);

        if (!IsPlayer)
        {
            chaseAngle = Random.Range(chaseAngleRange.X, chaseAngleRange.Y);
            speed += Random.Range(0f, speedVariation);
        }

        healthBar = gameObject.Find("HealthBar");
        if (healthBar is not null) healthBarFill = gameObject.Find("HealthBar/Empty/Full")?.GetComponent<Image>();

        healthMax = health;
        ChangeHealth(0f);

        if (isCop && E.FindObjectOfType<BRXSpawnAroundObject>() is { } spawner)
        {
            spawner.totalCops++;
            if (spawner.isCopSpeedLimiter && gameController.Exists() && gameController.playerObject.Exists())
                speed = gameController.playerObject.speed + (spawner.maxCops > 3 ? 1.5f : 1.0f);
        }
    }

    // The parts the update turns, asked for while the update before this one runs.
    protected override void FetchAhead()
    {
        Fetch.Ahead(body);
        Fetch.Ahead(chassis);
        Fetch.Ahead(wheels);
        Fetch.Ahead(wheelObjects);
        Fetch.Ahead(healthBar);
        Fetch.Ahead(flashed);
    }

    protected override void Update()
    {
        if (gameController.Exists() && !gameController.gameStarted) return;
        var self = Self;
        float dt = Time.DeltaTime;
        bool isPlayer = IsPlayer;

        if (isPlayer && isReversing) self.Translate(new Vector3(0f, 0f, -speed * dt));
        else if (!(isPlayer && isColliding)) self.Translate(new Vector3(0f, 0f, speed * dt));

        if (health > 0f)
        {
            if (targetPlayer.Exists()) targetPosition = targetPlayer.Position;
            if (healthBar.Exists() && E.MainCameraObject is { } cam) healthBar.LookAt(cam.Position);
        }
        else if (healthBar.Exists() && healthBar.ActiveSelf)
        {
            healthBar.SetActive(false);
        }

        if (!isPlayer) ChaseSteering();

        var ground = gameController.Exists() ? gameController.groundObject : null;
        if (!ground.Exists() || !ground.ActiveInHierarchy) DetectGround();

        HurtFlash();
    }

    /// <summary>Swerve from what the probes see, else turn toward the target once it is outside the dead zone.</summary>
    void ChaseSteering()
    {
        var self = Self;
        // The wheels are turned after the probes: their loads go on meanwhile.
        for (int i = 0; i < wheels.Length; i++) Fetch.Ahead(wheels[i]);
        for (int i = 0; i < wheelObjects.Length; i++) Fetch.Ahead(wheelObjects[i]);
        var p = self.Position;
        var f = self.Forward;
        var r = self.Right;
        if (avoidObstacles)
        {
            if (Probe(p + 0.2f * Up + detectAngle / 2f * r, f)) { Rotate(-1f); return; }
            if (Probe(p + 0.2f * Up - detectAngle / 2f * r, f)) { Rotate(1f); return; }
        }
        var d = targetPosition - p;
        if (MathUtil.Angle(f, d) > chaseAngle) Rotate(ChaseAngle(f, d, Up));
        else Rotate(0f);
    }

    /// <summary>A probe counts only obstacles and cars; the ground, buildings and city patches are ignored.</summary>
    bool Probe(Vector3 origin, Vector3 direction)
    {
        if (!Physics.Raycast(origin, direction, out var hit, detectDistance)) return false;
        var o = hit.GameObject;
        return o.Exists() && (o.GetComponent<BRXCar>() is not null || IsObstacle(o));
    }

    static bool IsObstacle(GameObject o) => o.GetComponent<BRXObstacle>() is not null;

    /// <summary>+1 when the target lies to the right of forward, −1 to the left, 0 straight ahead or behind.</summary>
    public float ChaseAngle(Vector3 forward, Vector3 targetDirection, Vector3 up)
    {
        float s = Vector3.Dot(Vector3.Cross(up, forward), targetDirection);
        return s > 0f ? 1f : s < 0f ? -1f : 0f;
    }

    /// <summary>Turns the car (−1 full left, +1 full right) and animates drift, lean, steering and wheel spin.</summary>
    public void Rotate(float rotateDirection)
    {
        var self = Self;
        float d = rotateDirection;
        float dt = Time.DeltaTime;
        body ??= gameObject.Find("Base");
        int front = Math.Clamp(frontWheels, 0, wheels.Length);
        if (d != 0f)
        {
            self.Rotate(Up, d * rotateSpeed * dt, Space.Self);
            float shake = MathF.Sin(50f * (float)Time.Time) * hurtDelayCount * 50f;
            if (body is not null)
                body.LocalEulerAngles = new Vector3(0f, MathUtil.LerpAngle(MathUtil.ToEulerY(body.LocalRotation), driftAngle * d + shake, dt), 0f);
            if (chassis.Exists())
                chassis.LocalEulerAngles = new Vector3(0f, 0f, MathUtil.LerpAngle(MathUtil.ToEulerZ(chassis.LocalRotation), leanAngle * d, dt));
            animator?.Play("Skid");
            // Every wheel spins by the same turn: worked out once for the car.
            var spin = MathUtil.AngleAxis(dt * speed * 20f, Vector3.UnitX);
            for (index = 0; index < wheels.Length; index++)
            {
                var wheel = wheels[index];
                if (!wheel.Exists()) continue;
                if (index < front)
                    wheel.LocalEulerAngles = new Vector3(0f, MathUtil.LerpAngle(MathUtil.ToEulerY(wheel.LocalRotation), driftAngle * d, dt * 10f), 0f);
                Spin(index, wheel, spin);
            }
        }
        else
        {
            if (body is not null)
                body.LocalEulerAngles = new Vector3(0f, MathUtil.LerpAngle(MathUtil.ToEulerY(body.LocalRotation), 0f, dt * 5f), 0f);
            if (chassis.Exists())
                chassis.LocalEulerAngles = new Vector3(0f, 0f, MathUtil.LerpAngle(MathUtil.ToEulerZ(chassis.LocalRotation), 0f, dt * 5f));
            animator?.Play("Move");
            var spin = MathUtil.AngleAxis(dt * speed * 30f, Vector3.UnitX);
            for (index = 0; index < wheels.Length; index++)
            {
                var wheel = wheels[index];
                if (!wheel.Exists()) continue;
                if (index < front)
                    wheel.LocalEulerAngles = new Vector3(0f, MathUtil.LerpAngle(MathUtil.ToEulerY(wheel.LocalRotation), 0f, dt * 5f), 0f);
                Spin(index, wheel, spin);
            }
        }
    }

    // Each wheel's spinning part, found once: the wheels turn every frame.
    GameObject?[] wheelObjects = [];

    void Spin(int i, GameObject wheel, in Quaternion spin)
    {
        if (wheelObjects.Length != wheels.Length) wheelObjects = new GameObject?[wheels.Length];
        var spun = wheelObjects[i];
        if (spun is null || spun.IsDestroyed || !ReferenceEquals(spun.Parent, wheel)) spun = wheelObjects[i] = wheel.Find("WheelObject");
        spun?.Rotate(spin, Space.Self);
    }

    /// <summary>Keeps the car on the ground by downward casts and pitches the body along the ground ahead.</summary>
    public void DetectGround()
    {
        var self = Self;
        var p = self.Position;
        // The outcome is not tested: a miss leaves a cleared record, and the car drops to 0.1.
        Physics.Raycast(p + 10f * Up, -Up, out groundHitInfo, 20f, GroundMask);
        self.Position = new Vector3(p.X, groundHitInfo.Point.Y + 0.1f, p.Z);
        p = self.Position;
        if (Physics.Raycast(p + 5f * Up + self.Forward, -Up, out var ahead, 100f, GroundMask)) forwardPoint = ahead.Point;
        (body ??= gameObject.Find("Base"))?.LookAt(forwardPoint);
    }

    /// <summary>Starts the tyre smoke of the player's car when a run starts or continues.</summary>
    public void PlaySmoke()
    {
        if (isCop) return;
        if (tireSmoke.Exists()) tireSmoke.Play();
        else Log.Info($"car '{name}' has no tyre smoke");
    }
}
