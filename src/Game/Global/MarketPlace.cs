using Morvane.Platform.Scenes;

/// <summary>The button that opens the mod marketplace browser.</summary>
public sealed class MarketPlace : Component
{
    public void LoadMarketPlace() => ModMarketplace.Open(Engine, onClose: null);
}
