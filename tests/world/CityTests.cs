using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.World;

/// <summary>City patches: placing, removing at 130 units, destroyers, and driving among the blocks.</summary>
public class CityTests
{
    static GameHarness CityRun(out BRXGameController gc)
    {
        var g = new GameHarness().LoadPlay();
        gc = g.Controller;
        g.Prefs.SetInt("tapInfo", 1);
        gc.EnableCityMode();
        gc.StartGame();
        gc.StartGame();
        // The first patch is placed in the run's first frame and laid down at the next.
        g.Step(2);
        return g;
    }

    static List<GameObject> Patches(GameHarness g) => g.E.FindAllWithTag(CityTemplates.PatchTag);

    [Theory]
    [InlineData(130f, true)]
    [InlineData(130.01f, false)]
    public void A_patch_stays_at_exactly_130_units_and_goes_just_beyond(float away, bool stays)
    {
        using var g = CityRun(out var gc);
        var patch = Assert.Single(Patches(g));
        var car = gc.playerObject!.gameObject;
        // The car stands still for the measurement, level with the patch: the distance is measured in 3D.
        gc.playerObject!.Enabled = false;
        car.Position = patch.Position + new Vector3(0, 0, away);
        g.Step(2);
        Assert.True(stays == patch.Exists(), $"distance {patch.GetComponent<CityPosition>()?.Distance}, patch at {patch.Position}, car at {car.Position}");
    }

    [Fact]
    public void A_patch_lies_at_height_0_whatever_the_ground_cast_gave_it()
    {
        using var g = CityRun(out _);
        var template = g.Spawner.spawnGroups[3].spawnObjects[0]!;
        var placed = g.E.Instantiate(template, new Vector3(5, 3.5f, 7), Quaternion.Identity);
        g.Step();
        Assert.Equal(new Vector3(5, 0, 7), placed.Position);
    }

    [Fact]
    public void A_patch_whose_car_is_gone_stays_blocks_the_next_and_a_destroyer_removes_it()
    {
        using var g = CityRun(out var gc);
        g.E.FindObjectOfType<CitySweeper>()!.gameObject.SetActive(false); // the scene's own clean-up is tested below
        var patch = Assert.Single(Patches(g));
        g.E.Destroy(gc.playerObject!.gameObject);
        g.Step();
        // A new car far away: the old patch no longer measures, and no second patch appears.
        var template = gc.shopMenu!.items[0].itemIcon!;
        var car = g.E.Instantiate(template, new Vector3(400, 0, 400), Quaternion.Identity);
        car.Tag = "Player";
        gc.playerObject = car.GetComponent<BRXCar>();
        g.Spawner.spawnAroundObject = null;
        g.StepGameSeconds(3);
        Assert.True(patch.Exists());
        Assert.Single(Patches(g));

        var sweeper = g.E.CreateObject("Sweeper");
        sweeper.Position = patch.Position;
        var box = sweeper.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 4);
        box.Center = new Vector3(0, -2, 0);
        sweeper.AddComponent<CityDestroyer>();
        g.StepGameSeconds(1);
        Assert.False(patch.Exists());
        // The next turn of the spawner places a new patch ahead of the new car.
        var next = Assert.Single(Patches(g));
        Assert.True(Vector3.Distance(next.Position, car.Position) < 20f);
    }

    [Fact]
    public void A_continue_in_the_city_clears_the_patch_left_at_the_wreck_and_a_new_one_comes_ahead_of_the_new_car()
    {
        using var g = CityRun(out var gc);
        var old = Assert.Single(Patches(g));
        g.E.Destroy(gc.playerObject!.gameObject);
        g.Step();
        old.Position = new Vector3(1000, 0, 1000); // where the wreck was, far from where the new car appears
        g.Step();
        gc.ContinueStartGame();
        g.StepGameSeconds(1.5);
        Assert.False(old.Exists());
        var next = Assert.Single(Patches(g));
        Assert.True(Vector3.Distance(next.Position, gc.playerObject!.Position) < 30f);
    }

    [Fact]
    public void A_destroyer_removes_only_city_patches()
    {
        using var g = new GameHarness().LoadPlay();
        var destroyer = g.E.CreateObject("Destroyer").AddComponent<CityDestroyer>();
        var patch = g.E.CreateObject("Patch");
        patch.Tag = CityTemplates.PatchTag;
        var patchBox = patch.AddComponent<BoxCollider>();
        var other = g.E.CreateObject("Other");
        var otherBox = other.AddComponent<BoxCollider>();
        destroyer.HandleTouch(otherBox);
        destroyer.HandleTouch(patchBox);
        g.Step();
        Assert.True(other.Exists());
        Assert.False(patch.Exists());
    }

    [Fact]
    public void A_car_driving_into_a_block_is_put_back_on_the_street_and_turned_away()
    {
        using var g = CityRun(out var gc);
        var patch = Assert.Single(Patches(g));
        var car = gc.playerObject!.gameObject;
        // Straight at the block east of the centre crossing, from the street.
        var blockCentre = patch.Position + new Vector3(CityTemplates.Pitch / 2f, 0, CityTemplates.Pitch / 2f);
        float face = blockCentre.X - CityTemplates.BlockSize / 2f;
        car.Position = new Vector3(face - 4f, car.Position.Y, blockCentre.Z);
        car.Rotation = MathUtil.Euler(0, 90, 0);
        g.StepGameSeconds(1.5);
        Assert.True(car.Position.X < face, $"the car got into the block: x {car.Position.X}, face {face}");
        Assert.True(car.Forward.X < -0.9f, $"the car was not turned back: forward {car.Forward}");
    }

    [Fact]
    public void A_minute_of_city_driving_keeps_the_car_on_the_streets_and_the_city_around_it()
    {
        using var g = CityRun(out var gc);
        var car = gc.playerObject!;
        car.health = 1e6f;
        car.healthMax = 1e6f;
        float y = car.Position.Y;
        int patchesSeen = 0;
        GameObject? last = null;
        for (int frame = 0; frame < 64 * 60; frame++)
        {
            g.E.Input.SetAxis("Horizontal", DownTheStreet(g, car.gameObject, frame));
            g.Step();
            if (!car.Exists()) break;
            var p = car.Position;
            Assert.Equal(y, p.Y, 3);
            foreach (var block in g.E.FindObjectsOfType<CityBlock>())
            {
                var local = block.gameObject.InverseTransformPoint(p);
                bool inside = MathF.Abs(local.X) < CityTemplates.BlockSize / 2f - 0.5f && MathF.Abs(local.Z) < CityTemplates.BlockSize / 2f - 0.5f;
                Assert.False(inside, $"frame {frame}: the car is inside {block.gameObject.Name} at {p}");
            }
            var patches = Patches(g);
            Assert.True(patches.Count <= 1);
            if (patches.Count == 1 && !ReferenceEquals(patches[0], last)) { patchesSeen++; last = patches[0]; }
            if (patches.Count == 1) Assert.True(Vector3.Distance(patches[0].Position, p) <= CityPosition.RemoveDistance + 1f);
        }
        Assert.True(car.Exists(), "the car was wrecked");
        Assert.True(patchesSeen >= 2, $"only {patchesSeen} patches in a minute");
    }

    /// <summary>
    /// Steering as a player drives down a street: a gentle weave about the street's heading (straight up the map),
    /// and a full swerve away from an obstacle close ahead. Off a phone the keyboard axis steers.
    /// </summary>
    static float DownTheStreet(GameHarness g, GameObject car, int frame)
    {
        var f = car.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float steer = Math.Clamp(-yaw / 30f, -1f, 1f) + 0.3f * MathF.Sin(frame / 40f);
        var right = new Vector3(f.Z, 0f, -f.X);
        foreach (var o in g.E.FindAllWithTag(PickupData.ObstacleTag))
        {
            var d = o.Position - car.Position;
            float ahead = Vector3.Dot(d, f), aside = Vector3.Dot(d, right);
            if (ahead > 0f && ahead < 10f && MathF.Abs(aside) < 2.5f) return aside >= 0f ? -1f : 1f;
        }
        return Math.Clamp(steer, -1f, 1f);
    }
}
