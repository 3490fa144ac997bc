/*
 * Checks that AddressKey.For gives an IPv4 peer its plain address even when it is written as
 * mapped IPv6, gives IPv6 peers with the same first 64 bits one shared key, and keeps ::1 whole.
 */
using System.Net;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Tests.Udp;

public sealed class AddressKeyTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::1")]
    public void Peers_count_by_their_IPv4_address_or_their_IPv6_64(string address, string key) =>
        Assert.Equal(key, AddressKey.For(IPAddress.Parse(address)));
}
