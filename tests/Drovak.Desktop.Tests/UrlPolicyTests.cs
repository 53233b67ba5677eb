/*
 * Pins down UrlPolicy.Check, which returns a normalised link for http, https and mailto and null
 * for the other inputs tried here.
 */
using Drovak.Engine.Raylib;

namespace Drovak.Desktop.Tests;

public class UrlPolicyTests
{
    /// <summary>
    /// The result can differ from the input: a bare host gains a trailing slash and a space becomes
    /// %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store?id=1", "https://example.org/store?id=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:help@example.org", "mailto:help@example.org")]
    [InlineData("https://example.org/a b", "https://example.org/a%20b")]
    public void Web_and_mail_links_pass_in_escaped_form(string url, string expected) =>
        Assert.Equal(expected, UrlPolicy.Check(url));

    /// <summary>
    /// Null and empty input give null rather than an exception, as do option-like text, file paths
    /// and a line break inside the host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("smb://host/share")]
    [InlineData("https://exa\nmple.org")]
    [InlineData("")]
    [InlineData(null)]
    public void Everything_else_is_refused(string? url) => Assert.Null(UrlPolicy.Check(url));
}
