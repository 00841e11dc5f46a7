using System.Net;

namespace Huehop.Platform;

/// <summary>Which addresses the game's network code may use.</summary>
public static class AddressRules
{
    /// <summary>
    /// An absolute https address, or plain http to this machine (a test or self-hosted server on loopback).
    /// Plain http anywhere else could be read or altered on the way, so it is refused.
    /// </summary>
    public static bool IsAllowedRequest(Uri uri)
        => uri.IsAbsoluteUri && uri.UserInfo.Length == 0
           && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)));

    /// <summary>Whether a redirect may be followed: only to https, never down to plain http.</summary>
    public static bool IsAllowedRedirect(Uri target)
        => target.IsAbsoluteUri && target.UserInfo.Length == 0 && target.Scheme == Uri.UriSchemeHttps;

    /// <summary>An absolute http or https address, the only kinds handed to the browser.</summary>
    public static bool IsWebAddress(Uri uri)
        => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
        return string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
    }
}
