/*
 * Tests which addresses DesktopWebOpener accepts and how it starts the opener, without starting a
 * process. Each test passes its own launch delegate, which either records the ProcessStartInfo it
 * is given or throws. The result of Open and the recorded start info are then checked.
 */
using System.ComponentModel;
using System.Diagnostics;
using Townfolk.Platform.Services;

namespace Townfolk.Platform.Tests.Services;

public class WebOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("privacy.html")]
    [InlineData("/privacy")]
    [InlineData("www.example.com/privacy")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("--help")]
    public void Refuses_anything_but_absolute_http_and_https(string url)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopWebOpener(launch: psi => { started.Add(psi); return true; });

        Assert.False(opener.Open(url));
        // False alone would not prove a refusal, as the launch could have run first; the list must
        // be empty too.
        Assert.Empty(started);
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    // Spaces and quotes are escaped; the address is one argument whatever it holds.
    [InlineData("https://example.com/a b?q=\"x\";rm -rf ~", "https://example.com/a%20b?q=%22x%22;rm%20-rf%20~")]
    public void Runs_the_opener_with_the_address_as_its_only_argument_and_no_shell(string url, string passed)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopWebOpener(launch: psi => { started.Add(psi); return true; });

        Assert.True(opener.Open(url));

        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // ArgumentList passes each item as a separate argument, so the escaped address cannot
        // split into several.
        Assert.Equal([passed], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void A_missing_opener_reports_false()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found; Open must
        // turn it into false rather than let it escape.
        var opener = new DesktopWebOpener(launch: _ => throw new Win32Exception(2, "No such file"));
        Assert.False(opener.Open("https://example.com"));
    }
}
