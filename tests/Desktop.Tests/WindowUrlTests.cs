/*
 * Checks which addresses DesktopHostServices.OpenUrl hands to the system's opener and what it logs
 * otherwise. The Launch delegate is replaced in both tests, so no process starts: one version
 * records the start info and reports success, the other throws as a missing program would. Log
 * lines are collected in a list and checked along with the result.
 */
using System.Diagnostics;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Tests;

public sealed class WindowUrlTests
{
    [Theory]
    [InlineData("https://example.org/app?id=1&x=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=Hi there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_go_to_the_opener(string url, bool opened)
    {
        var lines = new List<string>();
        var launched = new List<ProcessStartInfo>();
        var host = new DesktopHostServices { Log = new Log(lines.Add), Launch = info => { launched.Add(info); return true; } };

        Assert.Equal(opened, host.OpenUrl(url));

        if (opened)
        {
            var info = Assert.Single(launched);
            Assert.Equal("xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            // The address must arrive as one whole argument, so the space in "Hi there" and the &
            // in a query split nothing.
            Assert.Equal(new[] { url }, info.ArgumentList);
        }
        else
        {
            Assert.Empty(launched);
            Assert.Contains(lines, l => l.Contains("refused"));
        }
    }

    [Fact]
    public void A_mail_link_the_system_cannot_open_is_logged_without_the_message()
    {
        var lines = new List<string>();
        var host = new DesktopHostServices
        {
            Log = new Log(lines.Add),
            Launch = _ => throw new System.ComponentModel.Win32Exception("No such file or directory"),
        };

        Assert.False(host.OpenUrl("mailto:help@example.org?subject=Hi&body=our%20address%20is%2012%20Elm%20Street"));

        var line = Assert.Single(lines);
        Assert.Contains("mailto:help@example.org", line);
        // "Elm" stands only in the body, so finding it would mean the message text reached the
        // log.
        Assert.DoesNotContain("Elm", line);
    }
}
