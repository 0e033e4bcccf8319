/*
 * Feeds store links to the desktop host's OpenUrl, with the launcher replaced by a recorder so
 * that no browser starts. An accepted link must give one launch whose sole argument is the
 * configured address with the app id filled in; a refused one must return false, launch nothing
 * and leave a log line.
 */
using System.Diagnostics;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Tests;

public sealed class StoreLinkTests
{
    /// <summary>
    /// Extra query parameters such as hl are dropped from the page address.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.tinyplay.rhymes", "https://shop.example/app/com.tinyplay.rhymes")]
    [InlineData("market://details?id=com.other_app.kids&hl=en", "https://shop.example/app/com.other_app.kids")]
    [InlineData("market://details?id=com.x;xterm", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("market://search?q=kids", null)]
    [InlineData("market://details?id=a%20b", null)]
    public void A_store_link_opens_the_store_web_page_for_its_app(string url, string? page)
    {
        var lines = new List<string>();
        var launched = new List<ProcessStartInfo>();
        var host = new DesktopHostServices
        {
            Log = new Log(lines.Add),
            Launch = info => { launched.Add(info); return true; },
            StoreDetailsAddress = () => "https://shop.example/app/{id}",
        };

        Assert.Equal(page != null, host.OpenUrl(url));

        if (page != null) Assert.Equal(new[] { page }, Assert.Single(launched).ArgumentList);
        else
        {
            Assert.Empty(launched);
            Assert.Contains(lines, l => l.Contains("refused"));
        }
    }
}
