/*
 * Pins down which address texts ServerAddress.TryParse accepts, with the host and port they yield,
 * and which it refuses.
 */
namespace Sandlot.Net.Tests.Client;

public class ServerAddressTests
{
    /// <summary>
    /// Without a port the default applies. Brackets set an IPv6 host apart from its port, and a
    /// bare "::1" is all host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:27015", "127.0.0.1", 27015)]
    [InlineData("  example.lan:9000 ", "example.lan", 9000)]
    [InlineData("localhost", "localhost", ServerAddress.DefaultPort)]
    [InlineData("[::1]:4000", "::1", 4000)]
    [InlineData("[::1]", "::1", ServerAddress.DefaultPort)]
    [InlineData("::1", "::1", ServerAddress.DefaultPort)]
    public void TryParse_Accepts(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out var address));
        Assert.Equal(new ServerAddress(host, port), address);
    }

    /// <summary>
    /// Ports 0 and 65536 lie just outside the valid range of 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":27015")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:12ab")]
    [InlineData("[::1]x")]
    [InlineData("[]:80")]
    public void TryParse_Refuses(string text) => Assert.False(ServerAddress.TryParse(text, out _));
}
