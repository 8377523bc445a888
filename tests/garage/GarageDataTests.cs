/*
 * Checks the garage's car list and its camera handling on a real engine. The first test builds the
 * items straight from GarageData with a TemplateKit and inspects the templates without loading a
 * scene. The second goes through GarageScene, whose extra callback adds a tagged main camera while
 * the scene is built, and compares the camera's placement while the garage is active and after it
 * is deactivated.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.Garage;

public sealed class GarageDataTests
{
    [Fact]
    public void Eleven_cars_from_a_free_owned_starter_to_the_dearest_each_a_complete_car_template()
    {
        using var host = TestServices.Host();
        var items = GarageData.BuildCarItems(new TemplateKit(host.Engine));

        // The names must run car0 to car10 in list order, which also pins the count at eleven.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => "car" + i), items.Select(i => i.itemIcon!.Name));
        Assert.Equal(1, items[0].lockState);
        Assert.Equal(0, items[0].price);
        Assert.All(items.Skip(1), i => Assert.Equal(0, i.lockState));
        // The rise is strict, so two cars at the same price fail; with the first at 0, the others
        // must cost something.
        for (int i = 1; i < items.Length; i++) Assert.True(items[i].price > items[i - 1].price);

        foreach (var item in items)
        {
            var t = item.itemIcon!;
            var car = t.GetComponent<BRXCar>()!;
            Assert.Equal("Base", t.GetChild(0).Name);
            Assert.Equal(4, car.wheels.Length);
            Assert.All(car.wheels, w => Assert.NotNull(w.Find("WheelObject")));
            Assert.True(car.tireSmoke.Exists());
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(t.GetComponent<Animator>()!.HasState("Skid") && t.GetComponent<Animator>()!.HasState("Move"));
        }
        // Each car has its own stats.
        Assert.Equal(items.Length, items.Select(i => i.itemIcon!.GetComponent<BRXCar>()!)
            .Select(c => (c.speed, c.rotateSpeed, c.health, c.damage)).Distinct().Count());
    }

    [Fact]
    public void The_garage_brings_the_main_camera_to_its_stage_while_open_and_gives_it_back()
    {
        using var g = new GarageScene(extra: s =>
        {
            var rig = s.E.CreateObject("Rig");
            var cam = s.E.CreateObject("Main Camera", rig);
            cam.Tag = "MainCamera";
            // The position and the 55 degree view differ from the garage's own 45, so a camera
            // that was never given back cannot pass.
            cam.LocalPosition = new Vector3(0, 13, -12);
            cam.AddComponent<Camera>().FieldOfView = 55f;
        }).Load();
        var main = g.E.MainCameraObject!;
        var mount = g.Shop.shopCamera!.Find("CameraMount")!;

        Assert.Equal(mount.Position, main.Position);
        Assert.Equal(45f, main.GetComponent<Camera>()!.FieldOfView);
        // The copy stands in front of the camera.
        var toCar = Vector3.Normalize(g.Shop.currentIcon!.Position - main.Position);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.95
        // lets the car sit at most about 18 degrees off the view axis.
        Assert.True(Vector3.Dot(toCar, main.Forward) > 0.95f);

        g.Shop.gameObject.SetActive(false);

        Assert.Equal(new Vector3(0, 13, -12), main.LocalPosition);
        Assert.Equal(55f, main.GetComponent<Camera>()!.FieldOfView);
    }
}
