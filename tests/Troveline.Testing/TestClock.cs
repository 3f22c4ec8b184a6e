namespace Troveline.Testing;

/// <summary>The tests' clock: it moves only when a test says so, from a fixed start or (for tests that show
/// ages next to the real clock) from the system's time.</summary>
public sealed class TestClock : TimeProvider
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly DateTimeOffset? _start;
    private long _offsetTicks;

    public TestClock() : this(DefaultStart) { }

    public TestClock(DateTimeOffset start) => _start = start;

    private TestClock(bool followSystem) => _start = followSystem ? null : DefaultStart;

    /// <summary>The system clock, moved on by whatever the test advances.</summary>
    public static TestClock FollowingSystem() => new(followSystem: true);

    public override DateTimeOffset GetUtcNow() => (_start ?? base.GetUtcNow()).AddTicks(Interlocked.Read(ref _offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}
