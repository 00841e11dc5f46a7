using System.Net;

namespace Huehop.Platform.Remote;

/// <summary>
/// The address of a services server as a player gives it. The install's secret travels with every
/// request, so anything but this computer must be reached over HTTPS; plain HTTP is for a server on loopback.
/// </summary>
public static class ServerAddress
{
    /// <summary>The base address (ending in '/'), or false with what was wrong.</summary>
    public static bool TryParse(string? text, out Uri address, out string error)
    {
        address = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            error = $"'{text}' is not an address such as https://scores.example.org/";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            error = $"'{text}' is not an http or https address";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"'{text}' must not carry a user name, a query or a fragment";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"'{text}' must use https: plain http is only for a server on this computer (localhost, 127.0.0.1, ::1)";
            return false;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        address = new UriBuilder(uri) { Path = path }.Uri;
        return true;
    }

    /// <summary>
    /// The key this install's credentials for <paramref name="address"/> are kept under: one spelling for
    /// every way of writing the same server. Scheme and host in lower case, no default port, one trailing
    /// slash, and this computer's usual names (localhost, 127.0.0.1, ::1) as "localhost".
    /// </summary>
    public static string Origin(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        string host = address.IdnHost.ToLowerInvariant();
        if (host is "localhost" or "127.0.0.1" or "::1" or "[::1]") host = "localhost";
        else if (address.HostNameType == UriHostNameType.IPv6 && !host.StartsWith('[')) host = $"[{host}]";
        string port = address.IsDefaultPort ? "" : ":" + address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string path = address.AbsolutePath.EndsWith('/') ? address.AbsolutePath : address.AbsolutePath + "/";
        return $"{address.Scheme.ToLowerInvariant()}://{host}{port}{path}";
    }

    /// <summary><see cref="Origin(Uri)"/> of an address as text, or null when it is not an address.</summary>
    public static string? Origin(string text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? Origin(uri) : null;

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
