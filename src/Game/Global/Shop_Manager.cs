using Morvane.Platform.Scenes;
using Morvane.ShopSystem;

/// <summary>
/// Shows the buy buttons of the locked items it lists, pressable while the balance exceeds
/// the price, and unlocks items against the balance. A purchase buys every entry the
/// component lists, so the menus give each buy button a shop component of its own: a press
/// then charges exactly the item pressed, and its button is gone before it can be pressed again.
/// </summary>
public sealed class Shop_Manager : Component
{
    public LocoBP[] locoBluePrints = [];
    public CoachesBP[] coachesBluePrints = [];

    public void UnlockLoco()
    {
        foreach (var loco in locoBluePrints)
        {
            Engine.KeyValues.SetInt(loco.locoName, 1);
            loco.isUnlocked = true;
            Engine.KeyValues.SetInt("Cash", Engine.KeyValues.GetInt("Cash") - loco.price);
        }
    }

    public void UnlockCoach()
    {
        foreach (var coach in coachesBluePrints)
        {
            Engine.KeyValues.SetInt(coach.coachName, 1);
            coach.isUnlocked = true;
            Engine.KeyValues.SetInt("Cash", Engine.KeyValues.GetInt("Cash") - coach.price);
        }
    }

    protected override void Start()
    {
        foreach (var loco in locoBluePrints)
        {
            loco.isUnlocked = loco.price == 0 || Engine.KeyValues.GetInt(loco.locoName) != 0;
        }

        foreach (var coach in coachesBluePrints)
        {
            coach.isUnlocked = coach.price == 0 || Engine.KeyValues.GetInt(coach.coachName) != 0;
        }
    }

    protected override void Update() => UpdateUI();

    private void UpdateUI()
    {
        foreach (var loco in locoBluePrints)
        {
            Show(loco.buyButton!, loco.isUnlocked, loco.price);
        }

        foreach (var coach in coachesBluePrints)
        {
            Show(coach.buyButton!, coach.isUnlocked, coach.price);
        }
    }

    private void Show(Morvane.Platform.Ui.UiButton button, bool unlocked, int price)
    {
        if (unlocked)
        {
            button.GameObject.SetActive(false);
            return;
        }

        button.GameObject.SetActive(true);
        button.Caption!.Text = "Buy : " + price;
        button.Interactable = price < Engine.KeyValues.GetInt("Cash");
    }
}
