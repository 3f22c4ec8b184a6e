using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Http;
using Troveline.Service.Storage;

namespace Troveline.Service.Auth;

/// <summary>The signed-in account of a request, from its bearer token. <see cref="LoadAsync"/> looks it up once,
/// before the rate limits (which count by account); every authenticated endpoint then calls <see cref="Require"/>.</summary>
public static class CurrentAccount
{
    private const string ItemKey = "troveline.account";

    /// <summary>The account, or 401 "unauthorized" for a missing, unknown or expired token or a disabled
    /// account (the only refusal that signs the app out).</summary>
    public static AccountRow Require(HttpContext ctx) => Find(ctx) ?? throw ApiError.Unauthorized();

    /// <summary>The account loaded for this request, or null.</summary>
    public static AccountRow? Find(HttpContext ctx) =>
        ctx.Items.TryGetValue(ItemKey, out var cached) ? (AccountRow?)cached
        : throw new InvalidOperationException("The request's account was not loaded; the account middleware runs before the endpoints.");

    /// <summary>Looks up the bearer token's account once per request.</summary>
    public static async Task LoadAsync(HttpContext ctx)
    {
        if (ctx.Items.ContainsKey(ItemKey)) return;
        AccountRow? account = null;
        var token = BearerToken(ctx.Request);
        if (token is not null)
        {
            var time = ctx.RequestServices.GetRequiredService<TimeProvider>();
            account = await ctx.RequestServices.GetRequiredService<IAccountStore>().FindByTokenAsync(Secrets.Hash(token), time.Ms(), ctx.RequestAborted);
            if (account is { Disabled: true }) account = null;
        }
        ctx.Items[ItemKey] = account;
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
