using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Drovak.Server.Hosting;

/// <summary>
/// Behind a reverse proxy every connection comes from the proxy: the client's own address, which the per-address
/// caps and allowances count, is then the one the proxy writes in X-Forwarded-For. It is believed only from the
/// proxies the settings name, never from loopback or anyone else by default.
/// </summary>
internal static class ProxyAddresses
{
    /// <summary>The forwarded-headers options for <paramref name="proxies"/>, or null when none are named.</summary>
    public static ForwardedHeadersOptions? Options(IReadOnlyList<string> proxies)
    {
        if (proxies.Count == 0)
            return null;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The framework trusts loopback out of the box; here only what was named is.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
                options.KnownProxies.Add(address);
            else if (System.Net.IPNetwork.TryParse(proxy, out var network))
                options.KnownIPNetworks.Add(network);
            else
                throw new ArgumentException($"Server:KnownProxies must hold IP addresses or networks such as 10.0.0.0/8, not '{proxy}'.");
        }
        return options;
    }
}
