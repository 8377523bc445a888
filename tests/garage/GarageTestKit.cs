using System.Numerics;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel.Tests.Garage;

/// <summary>Hands out the scripted draws in order; once they run out, the lower end of each range.</summary>
public sealed class QueuedRandom : IRandom
{
    readonly Queue<float> floats = new();
    readonly Queue<int> ints = new();
    public List<(int Min, int Max)> IntRequests { get; } = new();

    public QueuedRandom Floats(params float[] values)
    {
        foreach (var v in values) floats.Enqueue(v);
        return this;
    }

    public QueuedRandom Ints(params int[] values)
    {
        foreach (var v in values) ints.Enqueue(v);
        return this;
    }

    public float Range(float minInclusive, float maxInclusive) => floats.Count > 0 ? floats.Dequeue() : minInclusive;

    public int Range(int minInclusive, int maxExclusive)
    {
        IntRequests.Add((minInclusive, maxExclusive));
        return ints.Count > 0 ? ints.Dequeue() : minInclusive;
    }
}

/// <summary>Small car templates with only the stats the garage reads.</summary>
public static class CarFixture
{
    public static GameObject Template(Engine e, string name, float speed = 10f, float rotateSpeed = 200f, float health = 10f, int damage = 1)
    {
        var t = e.CreateTemplate(name);
        var car = t.AddComponent<BRXCar>();
        car.speed = speed;
        car.rotateSpeed = rotateSpeed;
        car.health = health;
        car.damage = damage;
        return t;
    }

    /// <summary>Three cars: "carA" owned (free), "carB" 500, "carC" 1200.</summary>
    public static ShopItem[] ThreeCars(Engine e) =>
    [
        new ShopItem { itemIcon = Template(e, "carA", speed: 10f, rotateSpeed: 150f, health: 8f, damage: 1), lockState = 1, price = 0 },
        new ShopItem { itemIcon = Template(e, "carB", speed: 12.5f, rotateSpeed: 200f, health: 12f, damage: 2), lockState = 0, price = 500 },
        new ShopItem { itemIcon = Template(e, "carC", speed: 20f, rotateSpeed: 300f, health: 30f, damage: 4), lockState = 0, price = 1200 },
    ];
}

/// <summary>
/// A play scene with a garage built from the garage data and, when asked, a game controller holding it. The
/// garage opens when the scene is built; the controller (as in the game) closes it at its first frame.
/// </summary>
public sealed class GarageScene : IDisposable
{
    public const float Frame = 1f / 64f;
    public readonly MemoryPrefs Prefs = new();
    public readonly MemoryLog Log = new();
    public readonly QueuedRandom Random = new();
    public readonly HeadlessHost Host;
    public Engine E => Host.Engine;
    public BRXShop Shop = null!;
    public BRXGameController? Controller;
    public ShopItem[] Items = [];

    public GarageScene(bool withController = false, Func<Engine, ShopItem[]>? items = null, Action<GarageScene>? extra = null)
    {
        Host = TestServices.Host(TestServices.Create(prefs: Prefs, log: Log, random: Random), Frame);
        E.RegisterScene("Play", e =>
        {
            e.CreateObject("Cash").AddComponent<CashFormateSetter>();
            Items = (items ?? CarFixture.ThreeCars)(e);
            Shop = Brixel.Scenes.GarageData.BuildGarage(e, Items);
            if (withController)
            {
                var o = e.CreateObject("GameController");
                o.Tag = "GameController";
                Controller = o.AddComponent<BRXGameController>();
                Controller.shopMenu = Shop;
                Controller.bRXShop = Shop;
                Shop.gameController = Controller;
            }
            extra?.Invoke(this);
        });
    }

    public GarageScene Load()
    {
        Host.Load("Play");
        Host.Step();
        return this;
    }

    public string MoneyShown => Shop.moneyText!.GetComponent<Text>()!.Value;
    public string ButtonShown => Shop.buttonText!.Value;
    public string PriceShown => Shop.priceText!.Value;
    public Image Bar(string stat) => Shop.gameObject.Find($"Base/Stats/{stat}/Full")!.GetComponent<Image>()!;
    public string StatText(string stat) => Shop.gameObject.Find($"Base/Stats/{stat}/Text")!.GetComponent<Text>()!.Value;

    public void Dispose() => Host.Dispose();
}
