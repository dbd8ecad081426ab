namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>The outcome of an update: whether it succeeded and whether the game may start.</summary>
public sealed record RuntimePatcherResponse(bool PatchedSuccessfully, bool CanLoadGame);
