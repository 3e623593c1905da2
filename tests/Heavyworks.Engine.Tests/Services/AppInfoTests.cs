/*
 * Checks the form of the application's identifier and version strings rather than their exact
 * values, so a new release doesn't break the test.
 */
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class AppInfoTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Identifier_has_a_publisher_part_and_version_no_source_revision()
    {
        // The cross-promotion reads the publisher from the second '.'-separated part, in lower case.
        var parts = AppInfo.Identifier.Split('.');
        Assert.True(parts.Length >= 3, AppInfo.Identifier);
        Assert.Equal(AppInfo.Identifier.ToLowerInvariant(), AppInfo.Identifier);
        Assert.Matches(@"^\d+\.\d+\.\d+", AppInfo.Version);
        // In semantic versioning a '+' introduces build metadata, where a source revision would
        // appear.
        Assert.DoesNotContain('+', AppInfo.Version);
    }
}
