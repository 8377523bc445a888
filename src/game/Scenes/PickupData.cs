using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>
/// Obstacles, pickups and their effects as data: the templates the spawner places around the player's car.
/// Obstacles carry the tag "obs" (police cars swerve around them, obstacle destroyers clear them away).
/// </summary>
public static class PickupData
{
    /// <summary>The templates of one scene.</summary>
    public sealed record Templates(GameObject[] Obstacles, GameObject[] Pickups, GameObject HitEffect, GameObject PickupEffect, GameObject HealEffect);

    public const string ObstacleTag = "obs";

    /// <summary>Score added by a coin, through the controller's "ChangeScore".</summary>
    public const float CoinScore = 100f;
    /// <summary>Health given by a repair kit, through the controller's "ChangeHealth".</summary>
    public const float RepairHealth = 2f;

    public static Templates Build(Engine e)
    {
        var hit = Burst(e, "HitEffect", Color.Rgb(255, 160, 40), Color.Rgb(120, 40, 0, 0), 24, speed: 5f, additive: true, life: 0.5f);
        var coinBurst = Burst(e, "PickupEffect", Color.Rgb(255, 223, 0), Color.Rgb(255, 255, 180, 0), 30, speed: 4f, additive: true, life: 0.7f);
        var healBurst = Burst(e, "HealEffect", Color.Rgb(80, 255, 120), Color.Rgb(200, 255, 210, 0), 30, speed: 3f, additive: true, life: 0.8f);

        var obstacles = new[]
        {
            // name, shape, size, colour, damage per physics step, removed by its first hit
            Obstacle(e, "Barrel", PrimitiveMesh.Cylinder, new Vector3(0.9f, 1.2f, 0.9f), Color.Rgb(211, 47, 47), damage: 2f, removeOnHit: true, hit),
            Obstacle(e, "Crate", PrimitiveMesh.Box, new Vector3(1.2f, 1.2f, 1.2f), Color.Rgb(161, 110, 60), damage: 1f, removeOnHit: true, hit),
            Obstacle(e, "TrafficCone", PrimitiveMesh.Cone, new Vector3(0.6f, 0.9f, 0.6f), Color.Rgb(255, 112, 0), damage: 1f, removeOnHit: true, hit),
            // These stay: a car resting against them keeps losing health every step.
            Obstacle(e, "Rock", PrimitiveMesh.Sphere, new Vector3(2.2f, 1.6f, 2.0f), Color.Rgb(120, 120, 128), damage: 0.1f, removeOnHit: false, null),
            Obstacle(e, "Barrier", PrimitiveMesh.Box, new Vector3(3.5f, 1.0f, 0.6f), Color.Rgb(236, 239, 241), damage: 0.05f, removeOnHit: false, null),
        };

        var pickups = new[]
        {
            Pickup(e, "Coin", PrimitiveMesh.Cylinder, new Vector3(1.0f, 0.15f, 1.0f), Color.Rgb(255, 202, 40), "ChangeScore", CoinScore, coinBurst),
            Pickup(e, "RepairKit", PrimitiveMesh.Box, new Vector3(0.9f, 0.9f, 0.9f), Color.Rgb(67, 160, 71), "ChangeHealth", RepairHealth, healBurst),
        };
        return new Templates(obstacles, pickups, hit, coinBurst, healBurst);
    }

    static GameObject Obstacle(Engine e, string name, PrimitiveMesh mesh, Vector3 size, Color colour, float damage, bool removeOnHit, GameObject? hitEffect)
    {
        var root = e.CreateTemplate(name);
        root.Tag = ObstacleTag;
        var model = e.CreateObject("Model", root);
        model.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        model.LocalScale = size;
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name, colour);

        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        box.Size = size;

        var obstacle = root.AddComponent<BRXObstacle>();
        obstacle.damage = damage;
        obstacle.removeOnHit = removeOnHit;
        obstacle.hitEffect = hitEffect;
        obstacle.randomRotation = 180f;
        return root;
    }

    static GameObject Pickup(Engine e, string name, PrimitiveMesh mesh, Vector3 size, Color colour, string function, float parameter, GameObject effect)
    {
        var root = e.CreateTemplate(name);
        var model = e.CreateObject("Model", root);
        model.LocalPosition = new Vector3(0f, 1f, 0f);
        model.LocalScale = size;
        // Stood on edge, so the coin shows its face to the driver.
        if (mesh == PrimitiveMesh.Cylinder) model.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name, colour) { EmissionColor = colour * 0.4f };

        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Center = new Vector3(0f, 1f, 0f);
        sphere.Radius = 1.2f;

        var item = root.AddComponent<BRXItem>();
        item.touchFunction = function;
        item.functionParameter = parameter;
        item.functionTarget = "GameController";
        item.pickupEffect = effect;
        return root;
    }

    static GameObject Burst(Engine e, string name, Color start, Color end, int count, float speed, bool additive, float life)
    {
        var root = e.CreateTemplate(name);
        var particles = root.AddComponent<ParticleSystem>();
        particles.Looping = false;
        particles.Duration = 0.1f;
        particles.EmissionRate = 0f;
        particles.StartBurst = count;
        particles.MaxParticles = count;
        particles.StartLifetime = life;
        particles.StartSpeed = speed;
        particles.StartSize = 0.3f;
        particles.EndSize = 0.05f;
        particles.StartColor = start;
        particles.EndColor = end;
        particles.Gravity = 3f;
        particles.SpreadAngle = 180f;
        particles.Additive = additive;
        // Long enough for the slowest particle to fade.
        root.AddComponent<BRXRemoveAfterTime>().removeAfterTime = life + 0.5f;
        return root;
    }
}
