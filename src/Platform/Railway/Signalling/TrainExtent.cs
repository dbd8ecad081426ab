namespace Morvane.Platform.Railway.Signalling;

/// <summary>Where a train stands along a line: its front and its rear, in metres from the line's start.</summary>
public readonly record struct TrainExtent(float Front, float Rear);
