namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>A download that is still connected stopped moving (see <see cref="TransferProgressRule"/>); another server may go on from where it stopped.</summary>
internal sealed class TransferStalledException(string message) : IOException(message);
