using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;

namespace Troveline.Client.Screens;

/// <summary>"Submission": one member's submission as the service's preview page (never with scripts), with
/// "Reject" and "Approve" below it. A decision goes back to the queue, which reloads itself.</summary>
public sealed class ReviewItemScreen : WebScreen
{
    private readonly QueueItem _q;

    public ReviewItemScreen(QueueItem q) => _q = q ?? throw new ArgumentNullException(nameof(q));

    protected override void Build()
    {
        Layout("Submission");
        var (first, second) = StripLines();
        first.Text = "To " + _q.objectName + " (" + _q.workspaceName + ")";
        second.Text = BillboardBlocksScreen.KindName(_q.kind) + " from " + (_q.author ?? "a former member") + ", " + GeoText.Ago(_q.submittedAt)
            + ", " + GeoText.Bytes(_q.sizeBytes);
        ShowPage(_q.previewUrl ?? "", _q.name ?? "", "Previews show on the phone. Approve or reject it below.", scripts: false);
        BarButton("Reject", () => Run(() => Decide(false)), Kind.Danger);
        BarButton("Approve", () => Run(() => Decide(true)), Kind.Primary);
    }

    private async Task Decide(bool approve)
    {
        App.Busy(approve ? "Approving..." : "Rejecting...");
        // The busy notice comes off on failure too. The exception still passes on, so the lines
        // after the block are skipped: the screen isn't left and no success toast appears.
        try
        {
            await App.Api.Post(approve ? Endpoints.ApproveItem(_q.id ?? "") : Endpoints.RejectItem(_q.id ?? ""), null);
        }
        finally
        {
            App.Busy(null);
        }
        App.BackFrom(this);
        App.Toast(approve ? "Approved: it's on the billboard now." : "Rejected. It was never shown.");
    }
}
