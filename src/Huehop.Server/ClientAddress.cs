using System.Net;
using System.Net.Sockets;

namespace Huehop.Server;

/// <summary>
/// The address a limit counts a client under. An IPv4 client mapped into IPv6 counts as itself, and an
/// IPv6 client counts by its /64, since one household or host is handed a whole /64 and can pick any address in it.
/// </summary>
internal static class ClientAddress
{
    private const int Ipv6PrefixBytes = 8;

    public static string Key(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[Ipv6PrefixBytes..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
