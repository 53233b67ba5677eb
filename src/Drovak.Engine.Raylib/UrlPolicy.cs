namespace Drovak.Engine.Raylib;

/// <summary>Which links the game may hand to the system's browser or mail program.</summary>
public static class UrlPolicy
{
    private static readonly string[] Allowed = ["http", "https", "mailto"];

    /// <summary>The link in its escaped absolute form when it is http, https or mailto; null otherwise.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }
        if (!Allowed.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
        {
            return null;
        }
        return uri.AbsoluteUri;
    }
}
