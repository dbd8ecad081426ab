namespace Morvane.Platform.Services;

/// <summary>The kinds of device the game knows; content servers keep one folder per kind.</summary>
public enum RuntimePlatform
{
    Other,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
