namespace Heavyworks.Engine.Services;

/// <summary>The desktop operating systems the game knows how to live on.</summary>
internal enum HostOs
{
    Linux,
    MacOs,
    Windows,
}

internal static class HostPlatform
{
    /// <summary>The running system. Other Unix-likes (the BSDs) follow the Linux conventions.</summary>
    public static HostOs Current { get; } =
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOs
        : HostOs.Linux;
}
