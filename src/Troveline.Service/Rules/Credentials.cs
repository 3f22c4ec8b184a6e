/*
 * Rules for new credentials: CheckNew throws a 400 ApiError for the first rule broken, name before
 * password, and returns quietly otherwise.
 */
using Troveline.Service.Http;

namespace Troveline.Service.Rules;

/// <summary>What a user name and a password must be.</summary>
public static class Credentials
{
    /// <summary>
    /// Both ends are allowed. The messages below repeat these numbers as text, so change them
    /// together.
    /// </summary>
    public const int MinName = 3, MaxName = 32, MinPassword = 8, MaxPassword = 200;

    /// <summary>
    /// ASCII only: "zoë" is refused.
    /// </summary>
    public static bool ValidName(string name) =>
        name.Length is >= MinName and <= MaxName && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-');

    public static void CheckNew(string name, string password)
    {
        if (!ValidName(name)) throw new ApiError(400, "invalid_username", "Usernames: 3-32 letters, digits, '.', '_' or '-'.");
        if (password.Length < MinPassword) throw new ApiError(400, "weak_password", "Passwords: at least 8 characters.");
        if (password.Length > MaxPassword) throw new ApiError(400, "weak_password", "Passwords can be at most 200 characters.");
    }
}
