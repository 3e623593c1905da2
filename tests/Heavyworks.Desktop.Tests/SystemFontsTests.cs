/*
 * Checks the font folders that SystemFonts lists for a given platform, with the environment lookup
 * and home folder passed in, so the three platforms can be tested on any machine.
 */
using Heavyworks.Engine.Services;
using System.Runtime.InteropServices;

namespace Heavyworks.Desktop.Tests;

public sealed class SystemFontsTests
{
    [Theory]
    [InlineData("Windows", @"C:\Windows\Fonts", @"C:\Users\ana\AppData\Local\Microsoft\Windows\Fonts")]
    [InlineData("OSX", "/System/Library/Fonts", "/Users/ana/Library/Fonts")]
    [InlineData("Linux", "/usr/share/fonts", "/home/ana/.local/share/fonts")]
    public void The_system_and_the_users_own_font_folders_are_searched(string platform, string system, string user)
    {
        var env = new Dictionary<string, string?>
        {
            ["WINDIR"] = @"C:\Windows",
            ["LOCALAPPDATA"] = @"C:\Users\ana\AppData\Local",
        };
        // Upper case matches the names behind OSPlatform.Windows, OSX and Linux.
        var os = OSPlatform.Create(platform.ToUpperInvariant());
        string home = platform switch { "Windows" => @"C:\Users\ana", "OSX" => "/Users/ana", _ => "/home/ana" };
        // Slashes are made alike on both sides, since the separator used in joining paths can
        // depend on the machine running the test.
        var folders = SystemFonts.FontFolders(os, k => env.GetValueOrDefault(k), home)
            .Select(f => f.Replace('\\', '/')).ToList();
        Assert.Contains(system.Replace('\\', '/'), folders);
        Assert.Contains(user.Replace('\\', '/'), folders);
    }

    [Fact]
    public void Without_its_variables_Windows_still_has_its_usual_folders()
    {
        // With both variables missing, the user's folder has to be built from the home path.
        var folders = SystemFonts.FontFolders(OSPlatform.Windows, _ => null, @"C:\Users\ana").Select(f => f.Replace('\\', '/')).ToList();
        Assert.Equal(["C:/Windows/Fonts", "C:/Users/ana/AppData/Local/Microsoft/Windows/Fonts"], folders);
    }
}
