using Brixel.Platform;

namespace Brixel.Types;

/// <summary>One car of the garage: its template, whether it is owned (1) and its price.</summary>
[Serializable]
public class ShopItem
{
    public GameObject? itemIcon;
    public int lockState;
    public int price = 1000;
}

/// <summary>The garage: the cars in display order and the key of the car the next run uses.</summary>
public class BRXShop : Component
{
    public string moneyKey = "Money";
    public int currentItem;
    public string currentKey = "CurrentCar";
    public ShopItem[] items = [];
}
