using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Endpoints.ReviewQueue;
using Troveline.Service.Pages;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>The submissions waiting for the caller's decision, across the billboards of every workspace it owns.</summary>
public sealed class ReviewQueueEndpoints : IEndpointModule
{
    public void Map(IEndpointRouteBuilder app) => app.MapGet("/api/review-queue", List);

    internal static async Task<IResult> List(HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var queue = new List<QueueItem>();
        foreach (var q in await c.Items.QueueAsync(me.Id))
        {
            // Each preview gets its own token: the web view loads it without the sign-in token.
            var (token, _) = await c.IssueToken("review", q.Item.ObjectId, q.Item.Id, me.Id, ItemsContext.ReviewLife);
            var preview = PageUrls.Preview(q.Item.Id, token);
            queue.Add(new QueueItem(q.Item.Id, q.Item.ObjectId, q.ObjectName, q.WorkspaceId, q.WorkspaceName, q.Item.Kind,
                q.Item.Name, q.Item.Mime, q.Item.AuthorName, preview,
                q.Item.FileHash is null ? preview : PageUrls.Media(q.Item.Id, token), q.Item.SizeBytes, Clock.At(q.SubmittedAt)));
        }
        return Results.Ok(queue);
    }
}
