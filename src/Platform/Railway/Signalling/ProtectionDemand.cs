namespace Morvane.Platform.Railway.Signalling;

/// <summary>What the train protection asks of the brakes.</summary>
public enum ProtectionDemand
{
    /// <summary>The driver has the train.</summary>
    None,

    /// <summary>Power off and a full service brake.</summary>
    Service,

    /// <summary>Power off and the emergency brake, to a stand.</summary>
    Emergency,
}
