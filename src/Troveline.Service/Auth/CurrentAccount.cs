using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Http;
using Troveline.Service.Storage;

namespace Troveline.Service.Auth;

/// <summary>The signed-in account of a request, from its bearer token. Every authenticated endpoint calls
/// <see cref="Require"/>; the answer is cached for the rest of the request.</summary>
public static class CurrentAccount
{
    private const string ItemKey = "troveline.account";

    /// <summary>The account, or 401 "unauthorized" for a missing, unknown or expired token or a disabled
    /// account (the only refusal that signs the app out).</summary>
    public static AccountRow Require(HttpContext ctx) => Find(ctx) ?? throw ApiError.Unauthorized();

    public static AccountRow? Find(HttpContext ctx)
    {
        if (ctx.Items.TryGetValue(ItemKey, out var cached)) return (AccountRow?)cached;
        AccountRow? account = null;
        var token = BearerToken(ctx.Request);
        if (token is not null)
        {
            var time = ctx.RequestServices.GetRequiredService<TimeProvider>();
            account = ctx.RequestServices.GetRequiredService<IAccountStore>().FindByToken(Secrets.Hash(token), time.Ms());
            if (account is { Disabled: true }) account = null;
        }
        ctx.Items[ItemKey] = account;
        return account;
    }

    /// <summary>The raw token of "Authorization: Bearer ...", or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[7..].Trim();
        return token.Length is > 0 and <= 512 ? token : null;
    }
}
