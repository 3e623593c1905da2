using System.Runtime.InteropServices;

namespace Heavyworks.Desktop;

/// <summary>
/// The Windows program has no console of its own (no console window opens beside the game). Started from a command
/// prompt to print its help or version, it writes to that prompt's console; output sent to a pipe or a file is left
/// where it goes.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutputHandle = -11;

    /// <summary>Call before anything is written to the console: the console's streams are opened on first use.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows() && GetStdHandle(StdOutputHandle) == 0)
        {
            AttachConsole(AttachParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial int AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
