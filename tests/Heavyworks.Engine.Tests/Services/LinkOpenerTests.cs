/*
 * Checks which links LinkOpener lets through and how an accepted one becomes a process start. A
 * recorder takes the place of the current opener, so the tests can look at what was handed over,
 * while the fixture's log shows the warnings. The opener and the log are shared by the process, so
 * the class sits in the ProcessState collection, whose tests do not run in parallel, and Dispose
 * puts the services back.
 */
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class LinkOpenerTests : IDisposable
{
    private readonly ServiceFixture fx = new();
    private readonly RecordingLinkOpener recorder = new();

    /// <summary>
    /// The fixture field is initialised before this body runs, and its constructor resets
    /// LinkOpener. The recorder must therefore be installed here, after that reset, or it would be
    /// dropped again.
    /// </summary>
    public LinkOpenerTests() => LinkOpener.Current = recorder;

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("\\\\server\\share\\run.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("store/apps/details?id=com.heavyworks.game")]
    [InlineData("//example.com/page")]
    [InlineData("https//example.com")]
    [InlineData("http://")]
    [InlineData("https:///path-without-host")]
    [InlineData("-a Calculator")]
    public void Non_web_links_are_refused_with_a_warning(string? link)
    {
        Assert.False(LinkOpener.Open(link));

        Assert.Empty(recorder.Opened);
        Assert.Single(fx.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://example.com/store/apps/details?id=com.heavyworks.game")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://Example.com/Share?u=a%20b&t=Heavy works")]
    public void Web_links_are_handed_to_the_current_opener(string link)
    {
        Assert.True(LinkOpener.Open(link));

        Assert.Equal([link], recorder.Links);
        Assert.Empty(fx.LogLines.Lines);
    }

    [Fact]
    public void Opener_failure_is_reported()
    {
        recorder.Result = false;
        Assert.False(LinkOpener.Open("https://example.com"));
        Assert.Single(recorder.Opened);
    }

    [Theory]
    [InlineData("Linux", "xdg-open")]
    [InlineData("MacOs", "open")]
    [InlineData("Windows", "explorer.exe")]
    public void Link_reaches_the_system_as_one_argument_without_a_shell(string osName, string program)
    {
        var os = Enum.Parse<HostOs>(osName);
        // Holds a space, quotes and shell syntax. AbsoluteUri escapes the space as %20 and the
        // double quote as %22, so the link can travel as a single argument.
        var link = "https://example.com/share?u=a b&t=\"x\";$(rm -rf ~)|`id` 'q'";
        Assert.True(LinkOpener.TryParse(link, out var uri));

        var start = SystemLinkOpener.BuildStartInfo(uri, os);

        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        var argument = Assert.Single(start.ArgumentList);
        Assert.Equal(uri.AbsoluteUri, argument);
        Assert.DoesNotContain(' ', argument);
        Assert.DoesNotContain('"', argument);
        Assert.Equal(new Uri(link), new Uri(argument));
    }

    [Fact]
    public void System_opener_refuses_a_non_web_link_handed_to_it_directly()
    {
        // Goes round LinkOpener.Open, so the refusal has to come from the system opener's own
        // check.
        Assert.False(SystemLinkOpener.Instance.Open(new Uri("file:///etc/passwd")));
        Assert.Single(fx.Lines(LogLevel.Warning));
    }
}
