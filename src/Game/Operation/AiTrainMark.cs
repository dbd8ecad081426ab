using Morvane.Platform.Scenes;

namespace Morvane.Operation;

/// <summary>Marks the rake of an AI train, so nothing takes its locomotive for the player's.</summary>
public sealed class AiTrainMark : Component
{
}
