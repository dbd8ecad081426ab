using Morvane.Platform.Scenes;

namespace Morvane.Menu;

/// <summary>A new player's first coins: stored once, when the game has never kept a balance.</summary>
public sealed class WelcomeCoins : Component
{
    public int Coins = 500;

    protected override void Awake()
    {
        if (!Engine.KeyValues.HasKey("Cash"))
        {
            Engine.KeyValues.SetInt("Cash", Coins);
            Engine.KeyValues.Save();
        }
    }
}
