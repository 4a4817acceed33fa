namespace Racer.Platform.Services;

/// <summary>The kinds of platform the game knows; the phones get the on-screen driving buttons.</summary>
public enum PlatformKind { Linux, Windows, MacOS, Android, IPhone, Other }

public static class PlatformIdentity
{
    /// <summary>The platform this process runs on (a desktop build reports its operating system).</summary>
    public static PlatformKind Current { get; } = Detect();

    public static bool IsPhone(PlatformKind kind) => kind is PlatformKind.Android or PlatformKind.IPhone;

    private static PlatformKind Detect()
    {
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS()) return PlatformKind.IPhone;
        if (OperatingSystem.IsLinux()) return PlatformKind.Linux;
        if (OperatingSystem.IsWindows()) return PlatformKind.Windows;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacOS;
        return PlatformKind.Other;
    }
}
