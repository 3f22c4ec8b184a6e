/*
 * Starts a service host and reads its health and metrics endpoints over HTTP. The test takes the
 * metrics text before and after a known mix of answers, and Sample pulls single counters out of
 * both, so most checks compare differences and not absolute totals.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Troveline.Service.Tests.Content;

namespace Troveline.Service.Tests;

/// <summary>What an operator's load balancer and monitoring read: liveness, readiness and the request counts.</summary>
public sealed class HealthAndMetricsTests
{
    /// <summary>
    /// Reads one series from the metrics text. The labels must be given in the order the service
    /// prints them. A series with no line reads as 0, so one that first appears after the requests
    /// still gives a right difference.
    /// </summary>
    private static double Sample(string metrics, string name, string labels)
    {
        // Escaping matters because the labels contain braces, as in {id}; Multiline lets the
        // anchors match at each line.
        var m = Regex.Match(metrics, "^" + Regex.Escape(name + "{" + labels + "}") + @" (\S+)$", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    [Fact]
    public async Task Health_says_live_and_ready_and_metrics_count_each_answer_by_endpoint_and_status()
    {
        await using var h = await ContentHost.StartAsync();
        using (var live = await h.Http.GetAsync("/health/live")) Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        using (var ready = await h.Http.GetAsync("/health/ready"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Equal("ready", (await ContentHost.JsonAsync(ready)).GetProperty("status").GetString());
        }
        var who = h.User("counted");
        // Stops after "status=" so that each check can append its own quoted status.
        var me = "endpoint=\"/api/me\",method=\"GET\",status=";
        var before = await h.Http.GetStringAsync("/metrics");

        for (var i = 0; i < 3; i++)
            using (var r = await h.SendAsync(HttpMethod.Get, "/api/me", who)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        for (var i = 0; i < 2; i++)
            using (var r = await h.SendAsync(HttpMethod.Get, "/api/me")) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        using (var r = await h.SendAsync(HttpMethod.Get, "/api/me/objects/nosuchthing/log", who)) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);

        var after = await h.Http.GetStringAsync("/metrics");
        Assert.Equal(3, Sample(after, "troveline_http_requests_total", me + "\"200\"") - Sample(before, "troveline_http_requests_total", me + "\"200\""));
        Assert.Equal(2, Sample(after, "troveline_http_requests_total", me + "\"401\"") - Sample(before, "troveline_http_requests_total", me + "\"401\""));
        Assert.Equal(1, Sample(after, "troveline_http_requests_total", "endpoint=\"/api/me/objects/{id}/log\",method=\"GET\",status=\"404\""));
        // The duration series carries no status label, so the 3 accepted and 2 refused requests
        // add up to 5.
        Assert.Equal(5, Sample(after, "troveline_http_request_duration_seconds_count", "endpoint=\"/api/me\",method=\"GET\"")
            - Sample(before, "troveline_http_request_duration_seconds_count", "endpoint=\"/api/me\",method=\"GET\""));
        // Ids stay out: the path of the unknown thing is counted under its route only.
        Assert.DoesNotContain("nosuchthing", after);
        Assert.Contains("troveline_db_connections_in_use", after);
        Assert.Contains("troveline_db_pool_size", after);
    }
}
