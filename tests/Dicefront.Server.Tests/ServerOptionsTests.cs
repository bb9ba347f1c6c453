/*
 * Tests how server options are parsed from command line arguments, with an environment lookup
 * passed in as a function. Parse returns a pair: good input gives options and a null error, bad
 * input gives null options and a message.
 */
using System.Net;
using Dicefront.Server.Hosting;

namespace Dicefront.Server.Tests;

public class ServerOptionsTests
{
    [Fact]
    public void CommandLineFillsTheOptions()
    {
        // The lookup answers null for each name, so variables set on the machine cannot change the
        // result. The --db option has no property here and is read from Extra, under its name
        // without dashes.
        var (o, error) = ServerOptions.Parse(
            ["--port", "9000", "--bind", "0.0.0.0", "--send-rate", "20", "--ticket-secret", "s3", "--db", "x.sqlite"], _ => null);
        Assert.Null(error);
        Assert.Equal(9000, o!.Port);
        Assert.Equal(IPAddress.Any, o.BindAddress);
        Assert.Equal(20, o.SendRate);
        Assert.Equal("s3", o.TicketSecret);
        Assert.Equal("x.sqlite", o.Extra["db"]);
    }

    [Theory]
    [InlineData("--port", "70000", "0 to 65535")]
    [InlineData("--port", "abc", "whole number")]
    [InlineData("--send-rate", "5", "10 to 20")]
    [InlineData("--max-peers", "5000", "2 to 2146")]
    [InlineData("--room-threads", "0", "1 to 16")]
    [InlineData("--bind", "localhost:1", "IP address")]
    [InlineData("stray", null, "unknown argument")]
    [InlineData("--port", null, "needs a value")]
    public void BadOptionsGiveAClearError(string name, string? value, string expected)
    {
        // A null value passes the name alone, which is how "--port" ends up without its value.
        var args = value is null ? new[] { name } : new[] { name, value };
        var (o, error) = ServerOptions.Parse(args, _ => null);
        Assert.Null(o);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void SecretComesFromTheEnvironmentWhenTheCommandLineHasNone()
    {
        var (o, _) = ServerOptions.Parse([], n => n == "DICEFRONT_TICKET_SECRET" ? "from-env" : null);
        Assert.Equal("from-env", o!.TicketSecret);
    }
}
