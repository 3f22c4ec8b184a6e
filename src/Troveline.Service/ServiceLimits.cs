namespace Troveline.Service;

/// <summary>Abuse limits. The defaults are the production values; tests raise or lower them.</summary>
public sealed class ServiceLimits
{
    /// <summary>Any one caller (account, else address) per minute, over every call. Polling every 8 s uses 8.
    /// Counted by each instance in its own memory: behind N instances a caller gets up to N times as many.</summary>
    public int RequestsPerMinute { get; set; } = 600;

    /// <summary>Requests one instance handles at once; as many more wait, and the rest are refused at once with 503
    /// "busy". Uploads and file downloads, which wait on the network rather than on the stores, are not counted.</summary>
    public int ConcurrentRequests { get; set; } = Math.Max(32, 8 * Environment.ProcessorCount);

    /// <summary>Failed sign-ins per user name from one address within <see cref="LoginWindow"/>; past it the
    /// name's sign-ins from anywhere without a device token are slowed (a device that signed in before is not).</summary>
    public int LoginFailuresPerName { get; set; } = 10;

    /// <summary>First wait once a name is past <see cref="LoginFailuresPerName"/>; it doubles per further failure.</summary>
    public TimeSpan LoginSlowdownStep { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest wait: a stranger can slow a name's sign-ins from new devices by this much, no more.</summary>
    public TimeSpan LoginSlowdownMax { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Failed sign-ins per user name from all addresses within <see cref="LoginCeilingWindow"/>; past it
    /// the name signs in only from a device that did before, until the window has passed.</summary>
    public int LoginFailuresPerNameCeiling { get; set; } = 100;

    public TimeSpan LoginCeilingWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Wrong passwords sent with one device token within <see cref="LoginWindow"/> before it counts for
    /// nothing more (and is revoked): a stolen token buys only a few guesses.</summary>
    public int LoginFailuresPerDevice { get; set; } = 10;

    /// <summary>Failed sign-ins per client address within <see cref="LoginWindow"/>.</summary>
    public int LoginFailuresPerAddress { get; set; } = 30;

    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Registrations per client address per hour.</summary>
    public int RegistrationsPerHour { get; set; } = 20;

    public int JoinsPerHour { get; set; } = 20;

    public int ReportsPerDay { get; set; } = 20;

    public int PlacementsPerDay { get; set; } = 60;

    public int WorkspacesPerHour { get; set; } = 20;

    /// <summary>Wrong codes by one account at one locker within <see cref="PersonWindow"/> before it is refused there.</summary>
    public int WrongCodesPerPerson { get; set; } = 5;

    public TimeSpan PersonWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Wrong codes at one locker, from anyone, within <see cref="LockerWindow"/> before the locker rests.</summary>
    public int WrongCodesPerLocker { get; set; } = 20;

    public TimeSpan LockerWindow { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan LockerRest { get; set; } = TimeSpan.FromHours(1);
}
