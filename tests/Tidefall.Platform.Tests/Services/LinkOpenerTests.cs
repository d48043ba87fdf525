/*
 * Swaps the opener's launcher for one that records its argument, so no program runs: web links
 * must arrive once with spaces escaped, and others must make Open return false without reaching
 * it.
 */
using Tidefall.Platform.Services;

namespace Tidefall.Platform.Tests.Services;

public class LinkOpenerTests : EngineTestBase
{
    [Theory]
    [InlineData("https://tidefall.example/get/android", true)]
    [InlineData("https://tidefall.example/a b;rm -rf ~", true)]   // one argument, escaped: never a shell command
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_links_reach_the_opener_as_a_single_argument(string url, bool opened)
    {
        var seen = new List<string>();
        var links = LinkOpener.Of(engine);
        links.launcher = u => { seen.Add(u); return true; };
        Assert.Equal(opened, links.Open(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        // The second row has spaces in its link, so it passes only if Open escapes them.
        if (opened) Assert.DoesNotContain(' ', seen[0]);
    }
}
