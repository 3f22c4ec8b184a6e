/*
 * Puts a new block on the billboard. Compose offers the kinds of block; text goes on to WriteText,
 * a picked or freshly taken file to OnPicked, and both end in Upload, which sends the block with
 * the phone's current fix and then asks for a new view. The submit flag is passed along for
 * wording and to decide whether raw HTML is offered, but is not sent: whether a block waits for
 * approval is read from the service's reply.
 */
using Troveline.Client.Geo;
using Troveline.Client.Media;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

// Putting a new block on the billboard: text, a sound, a photo or a video, added directly ("Add") or submitted for
// the owner's review ("Submit"), uploaded with the current fix.
public sealed partial class BillboardScreen
{
    /// <summary>
    /// 20 MiB (20 x 1024 x 1024). Only a larger file gets the hint, and the hint doesn't stop the
    /// upload.
    /// </summary>
    private const long MobileDataWarningBytes = 20_971_520;

    /// <summary>
    /// The bar opens this with submit false for people who may publish and true for those who may
    /// only submit. Each button passes the flag on, and camera shots go through the same OnPicked
    /// checks as files from the phone.
    /// </summary>
    private void Compose(bool submit)
    {
        App.ShowModal(submit ? "Submit to this billboard" : "Add to this billboard", card =>
            {
                if (submit)
                    Ui.Label(card, "The owner reviews it first. Nobody else sees it until it's approved.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
                var row = Ui.Row(card, 24, -1);
                Grow(Ui.Button(row, "Text", Closing(() => WriteText(submit)), Kind.Secondary, 128));
                Grow(Ui.Button(row, "Sound", Closing(() => MediaPicker.PickAudio(p => OnPicked(p, "audio", submit))), Kind.Secondary, 128));
                row = Ui.Row(card, 24, -1);
                Grow(Ui.Button(row, "Photo", Closing(() => MediaPicker.PickImage(p => OnPicked(p, "image", submit))), Kind.Secondary, 128));
                Grow(Ui.Button(row, "Video", Closing(() => MediaPicker.PickVideo(p => OnPicked(p, "video", submit))), Kind.Secondary, 128));
                row = Ui.Row(card, 24, -1);
                Grow(Ui.Button(row, "Take photo", Closing(() => MediaPicker.TakePhoto(p => OnPicked(p, "image", submit))), Kind.Secondary, 128));
                Grow(Ui.Button(row, "Record video", Closing(() => MediaPicker.RecordVideo(p => OnPicked(p, "video", submit))), Kind.Secondary, 128));
            },
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    /// <summary>
    /// Closes the menu before the next step starts. In the other order CloseModal would run with
    /// WriteText's new modal already up.
    /// </summary>
    private Action Closing(Action then) => () =>
    {
        App.CloseModal();
        then();
    };

    /// <summary>The two buttons of a row share its width.</summary>
    private static void Grow(UiTapTarget button) => Ui.Size(button.Node, 128, 0, 1, -1);

    /// <summary>The text modal. What is typed is kept as a draft of this billboard until it is sent or discarded; a
    /// failed send leaves the modal open with the text and the reason.</summary>
    private void WriteText(bool submit)
    {
        // Raw HTML is offered only for a direct add on a board whose current view is raw; a
        // submission, or a view that has expired, leaves the choice out.
        bool rawBoard = !submit && _view?.renderMode == "raw";
        var draft = DraftForm.For(App, "text", Obj.id ?? "", "text", () => WriteText(submit));
        // Input, html and raw are filled in while the card is built and read when the send button
        // is pressed. On a board that isn't raw, raw stays null, which the format choice below
        // tests for.
        UiInputField input = null!;
        Func<bool> html = null!;
        Func<bool>? raw = null;
        App.ShowModal("Write", card =>
            {
                input = Ui.Input(card, "What should it say?", UiContentType.Standard, Config.MaxTextChars, multiline: true, height: 640);
                draft.Bind(input, "text");
                Ui.LimitHint(card, input, "A text");
                Ui.Label(card, "Simple formatting works: # Heading, **bold**, *italic*, - list, 1. list. Links work as they are.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
                html = Ui.Check(card, "I'm writing HTML", false);
                if (rawBoard)
                {
                    raw = Ui.Check(card, "Raw HTML: keep scripts and styles", false);
                    Ui.Label(card, "Raw blocks run only for people who agree to the warning; everyone else sees a cleaned-up version.", 33, Theme.Gold, UiFontStyle.Normal, UiAlign.UpperLeft);
                }
            },
            App.ModalButton.Keeping(submit ? "Submit" : "Add", Kind.Primary, async () =>
            {
                var body = input.Text;
                if (string.IsNullOrWhiteSpace(body)) throw new Refusal("There's nothing written yet.");
                // Raw wins over HTML when both are ticked, and with neither ticked the text goes
                // as markdown.
                var format = raw != null && raw() ? "raw" : html() ? "html" : "markdown";
                // Sent as typed: leading spaces may be formatting.
                await Upload(null, null, body, format);
                // Reached only when Upload returned without throwing, so a failed send keeps the
                // draft.
                draft.Sent();
            }),
            new App.ModalButton("Cancel", Kind.Quiet, draft.Leave));
        // Going back leaves the draft the same way as Cancel does.
        App.OnModalBack(draft.Leave);
    }

    /// <summary>
    /// Checks what the picker handed over and asks before sending. An empty path, or a screen that
    /// has closed meanwhile, ends it silently; a wrong format or an oversized file ends it with a
    /// toast.
    /// </summary>
    private void OnPicked(string? path, string kind, bool submit)
    {
        if (string.IsNullOrEmpty(path) || !Alive) return;
        string ready;
        if (kind == "video")
        {
            if (!MediaPicker.IsVideoFile(path)) { App.Toast("That video format isn't supported. Use MP4.", error: true); return; }
            // A file of exactly the limit still passes, here and for sounds.
            if (new FileInfo(path).Length > Config.MaxVideoBytes) { App.Toast("Videos are limited to 150 MB.", error: true); return; }
            ready = path;
        }
        else if (kind == "audio")
        {
            if (!MediaPicker.IsAudioFile(path)) { App.Toast("That sound format isn't supported. Use MP3 or M4A.", error: true); return; }
            if (new FileInfo(path).Length > Config.MaxAudioBytes) { App.Toast("Sounds are limited to 25 MB.", error: true); return; }
            ready = path;
        }
        else
        {
            // Pictures are not measured against the limit here: it is handed to PrepareImage, and
            // null means there is nothing to send.
            var prepared = MediaPicker.PrepareImage(path, Config.MaxImageBytes);
            if (prepared == null) { App.Toast("Couldn't read that picture.", error: true); return; }
            ready = prepared;
        }
        // The size is that of the file to be uploaded, while the name is that of the file picked;
        // for a picture these can be two different files.
        long size = new FileInfo(ready).Length;
        var name = Path.GetFileName(path);
        var noun = kind == "video" ? "video" : kind == "audio" ? "sound" : "photo";
        App.ShowModal((submit ? "Submit this " : "Add this ") + noun + "?", card =>
            {
                Ui.Label(card, name + " - " + GeoText.Bytes(size), 40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
                if (size > MobileDataWarningBytes)
                    Ui.Label(card, "That's a large upload on mobile data.", 33, Theme.Gold, UiFontStyle.Normal, UiAlign.UpperLeft);
            },
            App.ModalButton.Keeping(submit ? "Submit" : "Upload", Kind.Primary, () => Upload(ready, name, null, null)),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    // Fails loudly (no quiet return) so that the modal it runs from stays open with the reason. The billboard is
    // viewed again on its own: the block is in whether or not that view works.
    private async Task Upload(string? path, string? name, string? text, string? format)
    {
        // The fix is taken when sending, not when the modal opened, so the block carries where the
        // phone is now.
        var fix = App.FixOrRefuse();
        var fields = App.FixFields(fix);
        if (!string.IsNullOrEmpty(name)) fields["name"] = name;
        // Files come with text null, so they send neither text nor format.
        if (text != null)
        {
            fields["text"] = text;
            fields["format"] = format ?? "markdown";
        }
        App.Busy("Uploading...");
        // Only a file shows a percentage; text shows "Saving..." throughout. Halves round to the
        // even number: a progress of 0.125 is 12.5 and shows as 12%.
        var reply = await App.Api.Upload(Endpoints.AddItem(Obj.id ?? ""), fields, path, name,
            p => App.Busy(path != null ? "Uploading " + (int)Math.Round(p * 100, MidpointRounding.ToEven) + "%" : "Saving..."));
        App.Busy(null);
        // The kind is tested first because casting a JSON number or object to string throws. A
        // missing reply or a status that isn't a string counts as added, not pending.
        bool pending = reply?["status"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && (string?)reply["status"] == "pending";
        App.Toast(pending ? "Sent. It shows on the billboard once the owner approves it." : "Added.");
        // The upload can outlast the screen; the toast still appears then, but no view is
        // requested.
        if (Alive) Run(View);
    }
}
