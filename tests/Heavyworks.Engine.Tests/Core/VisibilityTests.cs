/*
 * Reads the InternalsVisibleTo attributes of the assembly that holds Component and fails unless
 * the engine's test assembly is the one friend named.
 */
using System.Runtime.CompilerServices;

namespace Heavyworks.Engine.Tests.Core;

public sealed class VisibilityTests
{
    [Fact]
    public void Only_the_engine_tests_see_the_engine_internals()
    {
        var friends = typeof(Component).Assembly.GetCustomAttributes(typeof(InternalsVisibleToAttribute), false)
            .Cast<InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName);
        Assert.Equal(["Heavyworks.Engine.Tests"], friends);
    }
}
