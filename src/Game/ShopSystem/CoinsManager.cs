/*
 * Copies the stored "Cash" value into the text on every update, keeping the last currentCash while
 * the key is absent.
 */
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.ShopSystem;

/// <summary>Shows the coin balance.</summary>
public sealed class CoinsManager : Component
{
    public UiText? cashAmount;
    public int currentCash;

    protected override void Update()
    {
        if (Engine.KeyValues.HasKey("Cash"))
        {
            currentCash = Engine.KeyValues.GetInt("Cash");
        }

        cashAmount!.Text = "RS " + currentCash;
    }
}
