using Troveline.Service.Http;

namespace Troveline.Service.Rules;

/// <summary>The distances of finding and opening, in metres.</summary>
public static class Reach
{
    /// <summary>Things listed by nearby.</summary>
    public const double NearbyRadiusM = 150;

    /// <summary>Hidden-location things are listed only this close.</summary>
    public const double HiddenRadiusM = 50;

    public const int MaxNearby = 100;

    /// <summary>Opening a locker or viewing a billboard: within this distance ...</summary>
    public const double EngageRadiusM = 30;

    /// <summary>... plus the fix's accuracy, counted up to this much.</summary>
    public const double MaxAccuracyAllowanceM = 25;

    /// <summary>Things this close count as one spot (closeBy, clusters).</summary>
    public const double SameSpotM = 5;

    public static bool CanEngage(double distanceM, double accuracyM) =>
        distanceM - Math.Min(accuracyM, MaxAccuracyAllowanceM) <= EngageRadiusM;

    /// <summary>"too_far" with the distance (metres, one decimal) the app puts into its sentence. For a
    /// hidden-location thing the distance is told only within <see cref="HiddenRadiusM"/>: distances from a
    /// few far-off places would give away the position it promises to keep.</summary>
    public static ApiError TooFar(double distanceM, bool hiddenLocation = false)
    {
        if (hiddenLocation && distanceM > HiddenRadiusM) return new ApiError(403, "too_far", "You need to be at it.");
        var d = Math.Max(0.1, Math.Round(distanceM, 1));
        return new ApiError(403, "too_far", $"You need to be at it: you're {Math.Round(d):0} m away.", new { distanceM = d });
    }
}
