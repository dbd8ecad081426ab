using Morvane.Platform.Ui;

namespace Morvane.ShopSystem;

/// <summary>A locomotive of the shop; its name is also its unlock key.</summary>
[Serializable]
public sealed class LocoBP
{
    public string locoName = string.Empty;
    public string locoHP = string.Empty;
    public int locoCapacity;
    public int price;
    public LocoType locoType;
    public int index;
    public UiButton? buyButton;
    public UiButton? selectButton;
    public bool isUnlocked;

    public enum LocoType
    {
        None = 0,
        Electric = 1,
        Disel = 2,
    }
}
