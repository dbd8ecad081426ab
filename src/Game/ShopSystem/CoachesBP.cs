using Morvane.Platform.Ui;

namespace Morvane.ShopSystem;

/// <summary>A coach of the shop; its name is also its unlock key.</summary>
[Serializable]
public sealed class CoachesBP
{
    public string coachName = string.Empty;
    public int coachSeatingCapacity;
    public int goodCarCapacity;
    public int price;
    public CoachType coachType;
    public int index;
    public UiButton? buyButton;
    public UiButton? selectButton;
    public bool isUnlocked;

    public enum CoachType
    {
        None = 0,
        Goods = 1,
        Passenger = 2,
    }
}
