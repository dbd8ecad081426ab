namespace Morvane.Menu;

/// <summary>One place content updates can come from: what the player reads, the server handler the runtime uses, and the setting that names its server.</summary>
public sealed record ContentSource(string Name, string BackendServer, string AddressSetting);
