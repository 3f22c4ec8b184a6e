/*
 * Checks which service addresses the configuration accepts, in what form it returns them, and
 * which reason a refusal gives.
 */
namespace Troveline.Client.Tests.Shell;

public sealed class ConfigTests
{
    /// <summary>
    /// A trailing slash is dropped and an explicit port is kept, even the default 80. Plain http
    /// passes for loopback hosts.
    /// </summary>
    [Theory]
    [InlineData("https://troveline.example.org/", "https://troveline.example.org")]
    [InlineData("https://troveline.example.org:8443", "https://troveline.example.org:8443")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123")]
    [InlineData("http://localhost:80/", "http://localhost:80")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000")]
    public void Accepted_addresses(string given, string used) => Assert.Equal(used, Config.CheckApiBase(given));

    /// <summary>
    /// A private network address over http is refused like a public one.
    /// </summary>
    [Theory]
    [InlineData("http://troveline.example.org", "unencrypted")]
    [InlineData("http://192.168.1.20:5000", "unencrypted")]
    [InlineData("ftp://example.org", "not an http(s) address")]
    [InlineData("example.org", "not an http(s) address")]
    [InlineData("https://example.org/?x=1", "only scheme, host and port")]
    public void Refused_addresses_say_why(string given, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => Config.CheckApiBase(given));
        Assert.Contains(why, e.Message);
    }
}
