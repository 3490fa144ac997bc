using System.Net;

namespace Gravemoths.Net.Transport;

/// <summary>
/// The address a peer is counted under for the per-address limits. An IPv6 host is usually given a whole
/// /64 and may pick any address in it, so IPv6 peers count by their /64; an IPv4 peer reached over a dual
/// stack socket counts as the IPv4 address it is.
/// </summary>
public static class AddressKey
{
    public static string For(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Whether a key made by <see cref="For"/> is this machine's (loopback keeps its whole address).</summary>
    public static bool IsLoopback(string key) => IPAddress.TryParse(key, out IPAddress? ip) && IPAddress.IsLoopback(ip);
}
