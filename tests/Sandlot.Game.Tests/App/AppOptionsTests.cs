/*
 * Pins what the command-line parser promises: a good command line gives options and a null error,
 * a bad one gives null options and a message that is not blank. Each test hands raw argument
 * arrays to AppOptions.Parse, or a single address to TryHostPort, and compares what comes back.
 * The tests share no state, so their order does not matter.
 */
using Sandlot.App;

namespace Sandlot.Game.Tests.App;

public class AppOptionsTests
{
    [Fact]
    public void No_arguments_host_a_server_and_open_the_window()
    {
        var o = AppOptions.Parse([], out var error);
        // Checked before the options, so a failed parse reports the parser's own message rather
        // than a bare null.
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Null(o.ServerHost);
        Assert.Equal(AppOptions.DefaultPort, o.ServerPort);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Bot_options_are_read_together()
    {
        var o = AppOptions.Parse(["--headless", "--bots", "20", "--server", "10.0.0.5:4000", "--room", "Load", "--seconds", "60"], out var error);
        Assert.Null(error);
        Assert.Equal(("10.0.0.5", 4000, 20, "Load", 60f, true), (o!.ServerHost, o.ServerPort, o.Bots, o.Room, o.Seconds, o.Headless));
    }

    [Fact]
    public void A_server_list_names_every_node_and_connects_to_the_first()
    {
        // The space after the first comma must be trimmed, since the expected entries have none.
        // Servers keeps the brackets of an IPv6 entry, while TryHostPort strips them from the
        // host.
        var o = AppOptions.Parse(["--server", "10.0.0.5:4000, 10.0.0.6:4001,[::1]:4002"], out var error);
        Assert.Null(error);
        Assert.Equal(("10.0.0.5", 4000), (o!.ServerHost, o.ServerPort));
        Assert.Equal(["10.0.0.5:4000", "10.0.0.6:4001", "[::1]:4002"], o.Servers);
    }

    [Theory]
    [InlineData("host:27015", "host", 27015)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("127.0.0.1:1", "127.0.0.1", 1)]
    public void Host_and_port_parse(string text, string host, int port)
    {
        Assert.True(AppOptions.TryHostPort(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// Each row is one whole command line. --headless and --bots are each refused alone, so the
    /// rows that try another option on bots pass both. Ports 0 and 70000 fall outside 1 to 65535,
    /// and an IPv6 host needs brackets to set it apart from its port.
    /// </summary>
    [Theory]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "host:70000")]
    [InlineData("--server", ":27015")]
    [InlineData("--server", "::1")]
    [InlineData("--server", "a:1,")]        // an empty entry in a list
    [InlineData("--server", "a:1,b")]       // a list entry without its port
    [InlineData("--bots", "-1")]
    [InlineData("--bots", "many")]
    [InlineData("--seconds", "-5")]
    [InlineData("--frames", "0")]
    [InlineData("--headless")]
    [InlineData("--bots", "3")]            // the window opened and no bot started
    [InlineData("--nonsense")]
    [InlineData("--room")]
    [InlineData("--room", "  ")]           // the server refuses a blank name
    [InlineData("--seconds", "NaN")]       // read as a number, it ended the run at once
    [InlineData("--seconds", "Infinity")]
    [InlineData("--headless", "--bots", "2", "--map", "Nope")] // the bots sat in a room they could never load
    [InlineData("--map", "sand")]
    [InlineData("--scene", "Nope")]        // an empty window
    [InlineData("--settings", "")]         // settings silently kept in memory only
    [InlineData("--headless", "--bots", "2", "--settings", "s.json")] // the bots ignored it without a word
    [InlineData("--screenshot", " ")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "1280x")]
    [InlineData("--room", "12345678901234567890123456789012345678901234567890123456789012345")] // 65 bytes: the server refuses it
    [InlineData("--room", "界界界界界界界界界界界界界界界界界界界界界界")]                      // 22 × 3 bytes
    public void Bad_arguments_give_a_message_instead_of_options(params string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.Null(o);
        // The wording is not compared, so messages can be rephrased freely.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The room limit counts UTF-8 bytes, not characters: 64 digits fit here, while 22 three-byte
    /// characters make 66 and are refused above. Zero is accepted for --seconds but not for
    /// --frames.
    /// </summary>
    [Theory]
    [InlineData("--map", "Construct")]
    [InlineData("--scene", "MainMenu")]
    [InlineData("--scene", "Mars")]
    [InlineData("--room", "1234567890123456789012345678901234567890123456789012345678901234")] // 64 bytes fit
    [InlineData("--room", "Ünïcödé")]
    [InlineData("--seconds", "0")]
    [InlineData("--size", "1024x768")]
    public void Values_at_their_limits_are_taken(params string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
    }
}
