/*
 * Checks that preparing the game's and the tests' assemblies compiles over 1000 methods without
 * running the probe's code.
 */
using System.Reflection;
using Heavyworks.Desktop;

namespace Heavyworks.Desktop.Tests;

public sealed class CodeWarmUpTests
{
    [Fact]
    public void Compiling_ahead_prepares_the_game_code_and_runs_none_of_it()
    {
        Assert.False(WarmUpProbe.Touched);
        int compiled = CodeWarmUp.Prepare([typeof(Heavyworks.Game.Core.Managers).Assembly, Assembly.GetExecutingAssembly()]);
        Assert.True(compiled > 1000, $"only {compiled} methods compiled");
        // Neither the probe's static constructor nor its method ran.
        Assert.False(WarmUpProbe.Touched);
    }
}

internal static class WarmUpProbe
{
    public static bool Touched { get; private set; }

    /// <summary>
    /// Nested so that reading Touched on the outer class does not run this static constructor,
    /// which would raise the flag by itself.
    /// </summary>
    internal static class Trap
    {
        static Trap() => Touched = true;

        public static void Spring() => Touched = true;
    }
}
