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

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
