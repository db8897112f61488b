/*
 * Closed set of platform names, holding no behaviour.
 */
namespace ChartRunner.Platform;

/// <summary>
/// Order sets the numbers: LinuxPlayer is 0, the default value.
/// </summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }
