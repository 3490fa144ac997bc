/*
 * Drives the logger with a hand-set clock, so a burst within one instant and the step to the next
 * second need no waiting.
 */
using Gravemoths.Net.Transport.LiteNet;
using LiteNetLib;

namespace Gravemoths.Net.Tests.Protocol;

public sealed class ThrottledNetLoggerTests
{
    [Fact]
    public void A_burst_of_transport_lines_is_cut_to_a_few_a_second_and_the_rest_counted()
    {
        var lines = new List<string>();
        long now = 0;
        var logger = new ThrottledNetLogger(lines.Add, 5, () => now);
        for (var i = 0; i < 200_000; i++) logger.WriteNet(NetLogLevel.Warning, "bad packet from {0}", i);
        Assert.Equal(5, lines.Count);
        now = 1000;
        logger.WriteNet(NetLogLevel.Error, "one more");
        // 200,000 written less 5 let through; the count comes before the next line that passes.
        Assert.Equal("transport: 199995 more lines held back", lines[5]);
        Assert.Equal("transport Error: one more", lines[6]);
    }
}
