using System.Text.Json.Nodes;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>Reporting a thing to the service's operator, and changing who can find it. Not tied to a screen: each
/// flow sends one request with its modal open and tells its outcome by a toast; a failure leaves the modal open with
/// what was typed and the reason.</summary>
public static class ReportFlow
{
    private static readonly (string Label, Kind Kind, string Reason)[] Reasons =
    [
        ("Spam", Kind.Secondary, "spam"),
        ("Offensive", Kind.Secondary, "offensive"),
        ("Illegal", Kind.Danger, "illegal"),
        ("Something else", Kind.Secondary, "other"),
    ];

    public const int MaxReportNoteChars = 500;

    private static App App => App.I;

    /// <summary>The report modal for a "locker" or "billboard".</summary>
    public static void Show(string objectId, string what)
    {
        UiInputField note = null!;
        var buttons = Reasons
            .Select(r => App.ModalButton.Keeping(r.Label, r.Kind, () => SendReport(objectId, r.Reason, note.Text)))
            .Append(new App.ModalButton("Cancel", Kind.Quiet, null))
            .ToArray();
        App.ShowModal("Report this " + what + "?", card =>
        {
            Ui.Label(card, "Your report goes to the person who runs Troveline, not to whoever placed it. Say what's wrong (optional):",
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            note = Ui.Input(card, "What's wrong", UiContentType.Standard, MaxReportNoteChars, multiline: true, height: 260);
            Ui.LimitHint(card, note, "A report");
        }, buttons);
    }

    private static async Task SendReport(string objectId, string reason, string note)
    {
        await App.Api.Post(Endpoints.Report(objectId), new JsonObject { ["reason"] = reason, ["note"] = note ?? "" });
        App.Toast("Reported. Thank you.");
    }

    /// <summary>The visibility modal. "Public" is offered only to an owner whose workspace allows public things,
    /// for a thing whose location is not hidden. <paramref name="changed"/> runs once the service accepted the change.</summary>
    public static void ChangeVisibility(string objectId, string? current, bool owner, bool publicAllowed, bool hidden, Action<string>? changed)
    {
        var buttons = new List<App.ModalButton>
        {
            Choice(objectId, "workspace", "Workspace", current, changed),
            Choice(objectId, "personal", "Only me", current, changed),
        };
        if (owner && publicAllowed && !hidden) buttons.Add(Choice(objectId, "public", "Public", current, changed));
        buttons.Add(new App.ModalButton("Cancel", Kind.Quiet, null));
        App.ShowModal("Who can find it?", card => Ui.Label(card,
            owner && !publicAllowed
                ? "Public is available once Troveline's operator allows it for this workspace."
                : "Only me: just you. Workspace: everyone in it. Public: anyone who walks by.",
            33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft), buttons.ToArray());
    }

    private static App.ModalButton Choice(string objectId, string value, string label, string? current, Action<string>? changed) =>
        App.ModalButton.Keeping(label + (current == value ? " (now)" : ""), Kind.Secondary, () => Set(objectId, value, changed));

    private static async Task Set(string objectId, string value, Action<string>? changed)
    {
        await App.Api.Patch(Endpoints.Object(objectId), new JsonObject { ["visibility"] = value })
            .Saying(("not_allowed", "Only the person who placed it or the workspace owner can change who finds it."));
        changed?.Invoke(value);
        App.Toast(value switch
        {
            "personal" => "Now only you can find it.",
            "public" => "Now anyone who walks by can find it.",
            _ => "Now everyone in the workspace can find it.",
        });
    }
}
