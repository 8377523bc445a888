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
    public sealed record Templates(GameObject[] Obstacles, GameObject[] Pickups, GameObject ObstacleHit, GameObject PickupEffect, GameObject HealEffect);

    public const string ObstacleTag = "obs";
    public const string RepairKitName = "RepairKit";

    /// <summary>Score added by a coin, through the controller's "ChangeScore".</summary>
    public const float CoinScore = 100f;
    /// <summary>Health given by a repair kit, through the controller's "ChangeHealth".</summary>
    public const float RepairHealth = 2f;

    /// <summary>What each obstacle of the road does to a car: damage per physics step, and whether the hit removes it.</summary>
    static readonly Dictionary<string, (float Damage, bool RemoveOnHit)> ObstacleRules = new()
    {
        ["Cone"] = (1f, true),
        ["Crate"] = (1f, true),
        ["Barrel"] = (2f, true),
        // These stay: a car resting against them keeps losing health every step.
        ["Barrier"] = (0.05f, false),
        ["Rock"] = (0.1f, false),
        ["Pine"] = (0.08f, false),
        ["Roadblock"] = (0.08f, false),
    };

    /// <summary>
    /// Gives the road's obstacle templates (the shared ones when none are passed) their obstacle behaviour, and
    /// builds the pickups and the effects, all removing themselves.
    /// </summary>
    public static Templates Build(TemplateKit kit, GameObject[]? obstacles = null)
    {
        var e = kit.Engine;
        var hit = Burst(kit, "ObstacleHit", Color.Rgb(255, 160, 40), Color.Rgb(120, 40, 0, 0), 24, speed: 5f, life: 0.5f);
        var coinBurst = Burst(kit, "PickupEffect", Color.Rgb(255, 223, 0), Color.Rgb(255, 255, 180, 0), 30, speed: 4f, life: 0.7f);
        var healBurst = Burst(kit, "HealEffect", Color.Rgb(80, 255, 120), Color.Rgb(200, 255, 210, 0), 30, speed: 3f, life: 0.8f);

        obstacles ??= WorldTemplates.Obstacles(kit);
        foreach (var o in obstacles) Arm(o, hit);

        var pickups = new[]
        {
            Pickup(kit, "Coin", PrimitiveMesh.Cylinder, new Vector3(1.0f, 0.15f, 1.0f), Color.Rgb(255, 202, 40), "ChangeScore", CoinScore, coinBurst),
            Pickup(kit, RepairKitName, PrimitiveMesh.Box, new Vector3(0.9f, 0.9f, 0.9f), Color.Rgb(67, 160, 71), "ChangeHealth", RepairHealth, healBurst),
        };
        return new Templates(obstacles, pickups, hit, coinBurst, healBurst);
    }

    static void Arm(GameObject template, GameObject hitEffect)
    {
        template.Tag = ObstacleTag;
        var obstacle = template.GetComponent<BRXObstacle>() ?? template.AddComponent<BRXObstacle>();
        // An obstacle not in the table keeps the component's defaults: 1 per step, stays.
        if (ObstacleRules.TryGetValue(template.Name, out var rule))
        {
            obstacle.damage = rule.Damage;
            obstacle.removeOnHit = rule.RemoveOnHit;
        }
        // Only the obstacles that break show a burst; one that drains would spray every step.
        obstacle.hitEffect = obstacle.removeOnHit ? hitEffect : null;
        obstacle.randomRotation = 180f;
        // What stays on the road is solid: a car stops against it instead of sinking into it.
        if (!obstacle.removeOnHit && template.GetComponent<SolidBody>() is null) template.AddComponent<SolidBody>().IsStatic = true;
    }

    /// <summary>One-shot effect templates of the shared kit (hit sparks, explosion, the run's start burst) remove themselves.</summary>
    public static void MakeSelfRemoving(params GameObject[] effects)
    {
        foreach (var effect in effects)
        {
            if (effect.GetComponent<BRXRemoveAfterTime>() is not null) continue;
            var p = effect.GetComponent<ParticleSystem>();
            float life = p is null ? 1f : p.Duration + p.StartLifetime + 0.2f;
            effect.AddComponent<BRXRemoveAfterTime>().removeAfterTime = life;
        }
    }

    static GameObject Pickup(TemplateKit kit, string name, PrimitiveMesh mesh, Vector3 size, Color colour, string function, float parameter, GameObject effect)
    {
        var root = kit.Engine.CreateTemplate(name);
        var model = kit.Shape(root, "Model", mesh, new Vector3(0f, 1f, 0f), size, TemplateKit.Emissive(name, colour, colour * 0.4f));
        // Stood on edge, so the coin shows its face to the driver.
        if (mesh == PrimitiveMesh.Cylinder) model.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // Pickups turn on the spot, so they catch the eye among the obstacles.
        model.AddComponent<Rotate>();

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

    static GameObject Burst(TemplateKit kit, string name, Color start, Color end, int count, float speed, float life)
    {
        var root = kit.Burst(name, count, life, speed, 0.3f, start, end, 180f, gravity: 3f, additive: true);
        // Long enough for the slowest particle to fade.
        root.AddComponent<BRXRemoveAfterTime>().removeAfterTime = life + 0.5f;
        return root;
    }
}
