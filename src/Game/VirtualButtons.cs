using Morvane.Platform.Input;

namespace Morvane;

/// <summary>
/// The game's virtual buttons: the names its components read from the input source, and the keys
/// that hold each one in the window. The window backend maps them; a test holds them by name.
/// </summary>
public static class VirtualButtons
{
    /// <summary>Sounds the horn while held.</summary>
    public const string Horn = "Horn";

    /// <summary>Puts another train on the siding by the first station.</summary>
    public const string SpawnTrain = "F";

    /// <summary>Each button and the keys that hold it.</summary>
    public static IReadOnlyDictionary<string, Key[]> Keys { get; } = new Dictionary<string, Key[]>(StringComparer.Ordinal)
    {
        [Horn] = [Key.H, Key.Space],
        [SpawnTrain] = [Key.F],
    };
}
