/*
 * Checks how ServerAddress.Parse splits typed text into host and port. Outer spaces and IPv6
 * brackets are dropped, a missing port becomes 7750, and malformed text yields null with a reason
 * instead of an exception.
 */
using Dicefront.Net.Client;

namespace Dicefront.Net.Tests;

public class ServerAddressTests
{
    [Theory]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000, true)]
    [InlineData("game.example.org", "game.example.org", 7750, false)]
    [InlineData("localhost:1", "localhost", 1, true)]
    [InlineData("[::1]:7751", "::1", 7751, true)]
    [InlineData(" 10.0.0.5:80 ", "10.0.0.5", 80, false)]
    public void AddressesAreReadAsHostAndPort(string text, string host, int port, bool loopback)
    {
        var a = ServerAddress.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(new ServerAddress(host, port), a);
        Assert.Equal(loopback, a!.IsLoopback);
    }

    /// <summary>
    /// Ports 0 and 70000 are numbers but lie outside the usable range; "[::1" lacks its closing
    /// bracket.
    /// </summary>
    [Theory]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:x")]
    [InlineData(":7750")]
    [InlineData("bad host:1")]
    [InlineData("[::1")]
    public void MalformedAddressesAreRefusedWithAReason(string text)
    {
        Assert.Null(ServerAddress.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
