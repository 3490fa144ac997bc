/*
 * Checks that AddressOpener.Open launches a program for absolute http and https addresses and
 * returns false without launching for the others. The launcher is a static delegate shared by the
 * whole process, so the test swaps in a recorder and restores the saved one in a finally block,
 * even when an assertion fails.
 */
namespace Gravemoths.Engine.Tests;

[Collection("AddressOpener")]
public class AddressOpenerTests
{
    [Theory]
    [InlineData("https://example.org/update", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/; rm -rf ~", true)] // passed as one argument, nothing interprets it
    [InlineData("", false)]
    public void Only_absolute_http_addresses_reach_the_opener_as_one_argument(string address, bool opened)
    {
        var calls = new List<(string program, string arg)>();
        Action<string, string> saved = AddressOpener.Launcher;
        AddressOpener.Launcher = (p, a) => calls.Add((p, a));
        try
        {
            Assert.Equal(opened, AddressOpener.Open(address));
            Assert.Equal(opened ? 1 : 0, calls.Count);
            if (opened)
            {
                // The program may not be a shell, which would interpret characters such as the
                // semicolon.
                Assert.DoesNotContain("sh", calls[0].program.Split('/').Last());
                // The padded address passes here because its leading spaces are trimmed.
                Assert.StartsWith("http", calls[0].arg);
            }
        }
        finally { AddressOpener.Launcher = saved; }
    }
}
