/*
 * Checks that log lines are masked before sinks see them, that harmless lines pass through
 * unchanged, and that the log file stays within its size cap. The masking test goes through the
 * static Log with a temporary sink, while the others call the scrubber and the file sink directly.
 */
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Shell;

public sealed class LogTests
{
    /// <summary>
    /// The rows cover headers, JSON fields and a query parameter, including a password that
    /// contains a space.
    /// </summary>
    [Theory]
    [InlineData("Authorization: Bearer abc.def-123", "abc.def-123")]
    [InlineData("{\"username\":\"ann\",\"password\":\"hunter22 x\"}", "hunter22 x")]
    [InlineData("{\"token\":\"t0k3n\",\"account\":{}}", "t0k3n")]
    [InlineData("open failed for {\"code\":\"4821\"}", "4821")]
    [InlineData("GET /api/items/1/content?lat=1&lon=2&s=SESSION99 failed", "SESSION99")]
    [InlineData("X-Locker-Session: sess-77", "sess-77")]
    [InlineData("{\"session\":\"ls-1\",\"items\":[]}", "ls-1")]
    public void Secrets_never_reach_a_log(string line, string secret)
    {
        var seen = new List<string>();
        void Sink(LogLevel _, string m) => seen.Add(m);
        Log.AddSink(Sink);
        try { Log.Warning("[Troveline] test: " + line); }
        finally { Log.RemoveSink(Sink); }
        // The prefix picks out this test's own line, since a sink also receives whatever else is
        // logged meanwhile.
        var written = Assert.Single(seen, m => m.StartsWith("[Troveline] test: "));
        Assert.DoesNotContain(secret, written);
        // Without this check, a line that merely lost its tail would pass too.
        Assert.Contains(LogRedactor.Mask, written);
    }

    [Fact]
    public void Ordinary_lines_are_unchanged()
    {
        const string line = "[Troveline] GPS start failed: location services are off (spin 3, distanceM 12)";
        Assert.Equal(line, LogRedactor.Scrub(line));
    }

    [Fact]
    public void The_file_sink_rotates_at_its_cap()
    {
        var dir = Directory.CreateTempSubdirectory("tl-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "state", "troveline.log");
            // The 200 lines hold about 11,900 characters, nearly three times the cap, so the file
            // must rotate at least twice and still leave a single old file.
            using (var file = new LogFile(path, 4096))
                for (int i = 0; i < 200; i++) file.Write(LogLevel.Warning, "[Troveline] line " + i + new string('x', 40));
            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
            Assert.Contains("line 199", File.ReadAllText(path));
            Assert.False(File.Exists(path + ".2"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
