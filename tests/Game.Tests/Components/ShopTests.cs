/*
 * Runs the shop and the balance label inside a GameHost. A Shop_Manager is built from name and
 * price pairs, frames are stepped, and the outcome is read from the buttons, the blueprints and
 * the engine's key values. The balance lives under the key "Cash", and a bought locomotive is
 * stored as 1 under its own name, so both can outlive a host that shares its home directory.
 * Stored values are set before the frames that should react to them.
 */
using Morvane.Game.Tests.Support;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Morvane.ShopSystem;

namespace Morvane.Game.Tests.Components;

public sealed class ShopTests
{
    private static UiButton BuyButton(GameHost host, string name)
    {
        // The caption sits on its own object parented to the button; the price test reads it back
        // through button.Caption.
        var button = host.Create(name).AddComponent<UiButton>();
        var label = host.Create(name + " label").AddComponent<UiText>();
        label.Transform.SetParent(button.Transform);
        return button;
    }

    private static Shop_Manager Shop(GameHost host, params (string Name, int Price)[] locos)
    {
        var shop = host.Create("Shop").AddComponent<Shop_Manager>();
        // The list is assigned after AddComponent returns but before a frame is stepped, so only
        // code that runs from the first frame on can see it.
        shop.locoBluePrints = [.. locos.Select(l => new LocoBP { locoName = l.Name, price = l.Price, buyButton = BuyButton(host, l.Name) })];
        return shop;
    }

    [Fact]
    public void A_free_locomotive_is_unlocked_without_a_key_and_its_button_hidden()
    {
        using var host = new GameHost();
        var shop = Shop(host, ("WAP-4", 0));
        host.Frames();

        Assert.True(shop.locoBluePrints[0].isUnlocked);
        Assert.False(shop.locoBluePrints[0].buyButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The comparison is strict: at a price of 100, a balance of 100 leaves the button visible but
    /// not pressable, and 101 enables it. The first row stores no "Cash" key, so its cash argument
    /// is unused.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 100, false)]
    [InlineData(true, 101, true)]
    public void A_buy_button_shows_its_price_and_is_pressable_only_while_the_balance_exceeds_it(bool cashStored, int cash, bool pressable)
    {
        using var host = new GameHost();
        if (cashStored)
        {
            host.Engine.KeyValues.SetInt("Cash", cash);
        }

        var shop = Shop(host, ("WDP-4", 100));
        host.Frames(2);

        var button = shop.locoBluePrints[0].buyButton!;
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal("Buy : 100", button.Caption!.Text);
        Assert.Equal(pressable, button.Interactable);
    }

    [Fact]
    public void Buying_charges_the_price_hides_the_button_and_the_item_stays_unlocked_after_a_restart()
    {
        using var first = new GameHost();
        first.Engine.KeyValues.SetInt("Cash", 100);
        var shop = Shop(first, ("WDP-4", 60));
        first.Frames();

        shop.UnlockLoco();
        first.Frames();

        Assert.Equal(40, first.Engine.KeyValues.GetInt("Cash"));
        Assert.Equal(1, first.Engine.KeyValues.GetInt("WDP-4"));
        Assert.False(shop.locoBluePrints[0].buyButton!.GameObject.ActiveSelf);
        // The first engine is shut down here, before the using scope ends, so that the second host
        // opens the same home directory only afterwards.
        first.Engine.Dispose();

        using var second = new GameHost(first.Home);
        var again = Shop(second, ("WDP-4", 60));
        second.Frames();
        Assert.True(again.locoBluePrints[0].isUnlocked);
        Assert.Equal(40, second.Engine.KeyValues.GetInt("Cash"));
    }

    [Fact]
    public void A_shop_component_listing_two_locomotives_buys_both_in_one_press()
    {
        using var host = new GameHost();
        host.Engine.KeyValues.SetInt("Cash", 200);
        var shop = Shop(host, ("WAG-9", 100), ("WDM-3", 50));
        host.Frames();

        // One call walks the whole list: 200 - 100 - 50 leaves 50. No frame is stepped before the
        // assertions, so the purchase must be complete when the call returns.
        shop.UnlockLoco();

        Assert.Equal(50, host.Engine.KeyValues.GetInt("Cash"));
        Assert.All(shop.locoBluePrints, l => Assert.True(l.isUnlocked));
    }

    [Fact]
    public void The_balance_label_shows_the_stored_cash_or_the_scenes_starting_value_without_one()
    {
        using var host = new GameHost();
        var label = host.Create("Cash").AddComponent<UiText>();
        var coins = host.Create("Coins").AddComponent<CoinsManager>();
        coins.cashAmount = label;
        coins.currentCash = 15;
        host.Frames();
        Assert.Equal("RS 15", label.Text);

        // Storing a value while the scene runs shows that the label follows the store frame by
        // frame and that the stored 120 outranks currentCash, which is still 15.
        host.Engine.KeyValues.SetInt("Cash", 120);
        host.Frames();
        Assert.Equal("RS 120", label.Text);
    }
}
