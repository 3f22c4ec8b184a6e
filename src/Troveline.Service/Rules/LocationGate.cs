using Troveline.Service.Http;
using Troveline.Service.Storage;

namespace Troveline.Service.Rules;

/// <summary>Checks the fix of a call that needs the person to be somewhere (placing, opening, contents,
/// uploads, viewing). Nearby never uses it: the home screen must not empty out for a poor fix.</summary>
public sealed class LocationGate
{
    public const double MaxAccuracyM = 25.0;

    /// <summary>Accuracy the phone sends when it had none.</summary>
    public const double NoAccuracyM = 999;

    /// <summary>A fix claiming a worse accuracy than this counts as no fix for the jump rule: it is never a reference,
    /// and its accuracy never widens what counts as a plausible move.</summary>
    public const double MaxClaimedAccuracyM = 100;

    /// <summary>Between two nearby polls the reference follows the phone once it has moved this far, or has stood
    /// still for half the reference's life; in between, polls stay reads.</summary>
    public const double FollowM = 20;

    /// <summary>Faster than this between two fixes (after both accuracies are allowed for) is a jump.</summary>
    public const double MaxSpeedMps = 70;

    public static readonly TimeSpan ReferenceLife = TimeSpan.FromMinutes(10);

    /// <summary>A refused fix becomes the new reference after this, so a real journey never locks anyone out.</summary>
    public static readonly TimeSpan CandidateDelay = TimeSpan.FromMinutes(2);

    private readonly IFixStore _fixes;
    private readonly TimeProvider _time;
    private readonly bool _allowMock;

    // Where and when each account's reference was last saved here: a poll with no hidden thing in reach, close to
    // it, only needs to know that it is still good, and nearby is polled far too often to read it each time. Another
    // instance's newer save only makes this older, which costs a read and a write, never a wrong answer.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (double Lat, double Lon, long At)> _saved = new();

    public LocationGate(IFixStore fixes, TimeProvider time, ServiceOptions options)
    {
        _fixes = fixes;
        _time = time;
        _allowMock = options.AllowMock;
    }

    /// <summary>Accepts the fix as the account's new reference, or throws its refusal ("bad_fix",
    /// "mock_location", "poor_accuracy" or "implausible_location").</summary>
    public async Task Accept(string accountId, Fix fix)
    {
        var code = fix.AccuracyM >= NoAccuracyM ? "bad_fix"
            : fix.Mock && !_allowMock ? "mock_location"
            : fix.AccuracyM > MaxAccuracyM ? "poor_accuracy"
            : await Jumped(accountId, fix) ? "implausible_location"
            : null;
        if (code is not null) throw Error(code);
    }

    /// <summary>For listing hidden-location things, asked on every nearby call: true when they may be listed for this
    /// fix. Only a fix good enough to open them (accuracy, not mock) that follows plausibly from a recent reference
    /// shows them: never a first fix, so a new account or one whose reference has lapsed first has to be somewhere.
    /// Every fix that counts moves the reference along (see <see cref="FollowM"/>), so a sweep of made-up positions
    /// is measured hop by hop and has to travel like a person; a fix above <see cref="MaxClaimedAccuracyM"/> or a
    /// refused mock counts as none.</summary>
    public async Task<bool> AcceptMove(string accountId, Fix fix, bool hiddenInReach)
    {
        if (!Counts(fix)) return false;
        var now = _time.Ms();
        var life = (long)ReferenceLife.TotalMilliseconds;
        if (!hiddenInReach && _saved.TryGetValue(accountId, out var saved) && now - saved.At <= life / 2
            && Geo.DistanceM(saved.Lat, saved.Lon, fix.Lat, fix.Lon) <= FollowM)
            return false;
        var stored = await _fixes.GetAsync(accountId);
        var recent = stored is not null && now - stored.At <= life;
        var jumped = await Jumped(accountId, fix, stored);
        return hiddenInReach && recent && !jumped && GoodEnoughToOpen(fix);
    }

    /// <summary>Whether the fix is one the jump rule takes at all.</summary>
    private bool Counts(Fix fix) => fix.AccuracyM <= MaxClaimedAccuracyM && (!fix.Mock || _allowMock);

    private bool GoodEnoughToOpen(Fix fix) => fix.AccuracyM <= MaxAccuracyM && (!fix.Mock || _allowMock);

    public static ApiError Error(string code) => code switch
    {
        "bad_fix" => FixInput.BadFix(),
        "mock_location" => new ApiError(403, code, "Fake locations aren't allowed. Turn off any location-faking app."),
        "poor_accuracy" => new ApiError(403, code, "GPS isn't accurate enough yet (it needs 25 m or better). Step into the open and wait."),
        "implausible_location" => new ApiError(403, code, "Your location jumped. Wait a moment for GPS to settle."),
        _ => throw new ArgumentOutOfRangeException(nameof(code), code, "Not a location refusal."),
    };

    private async Task<bool> Jumped(string accountId, Fix fix) => await Jumped(accountId, fix, await _fixes.GetAsync(accountId));

    private async Task<bool> Jumped(string accountId, Fix fix, FixRecord? stored)
    {
        var now = _time.Ms();
        var accepted = new FixRecord(accountId, fix.Lat, fix.Lon, fix.AccuracyM, now);
        if (stored is null || now - stored.At > (long)ReferenceLife.TotalMilliseconds)
        {
            await Save(accepted);
            return false;
        }

        var reference = stored;
        if (stored.CandAt is { } candAt && now - candAt >= (long)CandidateDelay.TotalMilliseconds)
            reference = new FixRecord(accountId, stored.CandLat!.Value, stored.CandLon!.Value, stored.CandAccuracyM!.Value, candAt);

        if (Plausible(reference, fix, now) || (reference != stored && Plausible(stored, fix, now)))
        {
            await Save(accepted);
            return false;
        }
        if (stored.CandAt is null || reference != stored)
            await _fixes.SaveAsync(stored with { CandLat = fix.Lat, CandLon = fix.Lon, CandAccuracyM = fix.AccuracyM, CandAt = now });
        return true;
    }

    private async Task Save(FixRecord reference)
    {
        await _fixes.SaveAsync(reference);
        _saved[reference.AccountId] = (reference.Lat, reference.Lon, reference.At);
    }

    private static bool Plausible(FixRecord reference, Fix fix, long now)
    {
        var gap = Geo.DistanceM(reference.Lat, reference.Lon, fix.Lat, fix.Lon) - reference.AccuracyM - fix.AccuracyM;
        if (gap <= 0) return true;
        var seconds = Math.Max(1, (now - reference.At) / 1000.0);
        return gap / seconds <= MaxSpeedMps;
    }
}
