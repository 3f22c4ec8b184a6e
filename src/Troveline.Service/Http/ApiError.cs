namespace Troveline.Service.Http;

/// <summary>A refusal the client should see: thrown anywhere in a request, written once by
/// <see cref="ErrorBodyMiddleware"/> as {"error","message","detail"}. The message is shown to people.</summary>
public sealed class ApiError : Exception
{
    public ApiError(int status, string code, string message, object? detail = null, TimeSpan? retryAfter = null) : base(message)
    {
        Status = status;
        Code = code;
        Detail = detail;
        RetryAfter = retryAfter;
    }

    public int Status { get; }
    public string Code { get; }
    public object? Detail { get; }

    /// <summary>For 429 and 503: when trying again can succeed ("Retry-After").</summary>
    public TimeSpan? RetryAfter { get; }

    public static ApiError BadRequest(string message) => new(400, "bad_request", message);
    public static ApiError NotFound(string message = "That doesn't exist, or you can't see it.") => new(404, "not_found", message);
    public static ApiError Unauthorized() => new(401, "unauthorized", "Please sign in again.");
    public static ApiError OwnerOnly() => new(403, "owner_only", "Only the workspace owner can do that.");
    public static ApiError NotAllowed(string message) => new(403, "not_allowed", message);
    public static ApiError NotMember() => new(403, "not_member", "You're not a member of that workspace.");
    public static ApiError Throttled(TimeSpan? retryAfter = null) => new(429, "throttled", "Too many tries. Wait a few minutes.", retryAfter: retryAfter);
    public static ApiError TooLarge(string message = "That request is too large.") => new(413, "too_large", message);
}
