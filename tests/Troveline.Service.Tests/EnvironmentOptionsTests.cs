/*
 * Checks how EnvironmentOptions.Arguments turns variables into extra command-line arguments, given
 * a lookup function and the arguments already typed. Because the lookup is passed in, no test
 * touches the real process environment.
 */
namespace Troveline.Service.Tests;

/// <summary>Every option from the environment, the command line winning.</summary>
public sealed class EnvironmentOptionsTests
{
    /// <summary>
    /// A switch set to false adds nothing, and a comma list becomes one option per entry. The
    /// result need not follow the order of the variables: --data comes before --place-key. An
    /// option typed after "admin" doesn't hold back the service's own, so --data /srv/t is still
    /// added.
    /// </summary>
    [Theory]
    [InlineData("TROVELINE_DB=postgres://a@h/d", "", "--db postgres://a@h/d")]
    [InlineData("TROVELINE_PLACE_KEY=/etc/k;TROVELINE_DATA=/var/lib/t", "", "--data /var/lib/t --place-key /etc/k")]
    [InlineData("TROVELINE_NO_DEMO=1;TROVELINE_INSECURE_HTTP=false;TROVELINE_ALLOW_MOCK=yes", "", "--no-demo --allow-mock")]
    [InlineData("TROVELINE_TRUSTED_PROXY=10.0.0.1, 10.0.0.2", "", "--trusted-proxy 10.0.0.1 --trusted-proxy 10.0.0.2")]
    [InlineData("TROVELINE_URLS=http://127.0.0.1:1;TROVELINE_MAX_REQUESTS=64", "--urls http://127.0.0.1:2", "--max-requests 64")]
    [InlineData("TROVELINE_DB=postgres://a@h/d", "--db postgres://b@h/d admin reports", "")]
    [InlineData("TROVELINE_DATA=/srv/t", "admin --data /elsewhere", "--data /srv/t")]
    public void The_environment_fills_in_what_the_command_line_leaves_out(string environment, string commandLine, string expected)
    {
        // Splitting at the first '=' only keeps any later one in the value; names not listed look
        // up as null, meaning unset.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var args = EnvironmentOptions.Arguments(env.GetValueOrDefault, commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, string.Join(' ', args));
    }

    [Fact]
    public void A_switch_with_a_value_that_is_no_yes_or_no_is_refused_by_name()
    {
        // The message must name the variable, so whoever set it knows which one to correct.
        var e = Assert.Throws<ArgumentException>(() => EnvironmentOptions.Arguments(n => n == "TROVELINE_NO_DEMO" ? "maybe" : null, []));
        Assert.Contains("TROVELINE_NO_DEMO", e.Message);
    }
}
