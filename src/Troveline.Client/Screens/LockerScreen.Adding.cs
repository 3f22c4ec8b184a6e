using Troveline.Client.Geo;
using Troveline.Client.Media;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

// Adding notes, photos and videos to the open locker: each is one multipart upload with the locker session.
public sealed partial class LockerScreen
{
    public const long MaxVideoBytes = 157_286_400;
    public const long MaxImageBytes = 15_728_640;
    public const long MobileDataWarningBytes = 20_971_520;
    public const int MaxNoteTitleChars = 100;

    /// <summary>The note dialog. What is typed is kept as a draft of this locker until it is added or discarded; a
    /// failed save leaves the dialog open with the text and the reason.</summary>
    private void AddNote()
    {
        var draft = DraftForm.For(App, "note", Obj.id ?? "", "note", AddNote);
        UiInputField title = null!, text = null!;
        App.ShowModal("Add a note", card =>
            {
                title = Ui.Input(card, "Title (optional)", UiContentType.Standard, MaxNoteTitleChars, multiline: false, height: 128);
                draft.Bind(title, "title");
                Ui.LimitHint(card, title, "The title");
                text = Ui.Input(card, "Write your note", UiContentType.Standard, Config.MaxTextChars, multiline: true, height: 520);
                draft.Bind(text, "text");
                Ui.LimitHint(card, text, "A note");
            },
            App.ModalButton.Keeping("Add note", Kind.Primary, async () =>
            {
                var name = string.IsNullOrWhiteSpace(title.Text) ? "Note" : title.Text.Trim();
                var body = text.Text;
                if (string.IsNullOrWhiteSpace(body)) throw new Refusal("The note is empty.");
                await Upload(null, name, body);
                draft.Sent();
            }),
            new App.ModalButton("Cancel", Kind.Quiet, draft.Leave));
        App.OnModalBack(draft.Leave);
    }

    private void PickPhoto() => MediaPicker.PickImage(p => OnPicked(p, video: false));
    private void PickVideo() => MediaPicker.PickVideo(p => OnPicked(p, video: true));
    private void TakePhoto() => MediaPicker.TakePhoto(p => OnPicked(p, video: false));
    private void RecordVideo() => MediaPicker.RecordVideo(p => OnPicked(p, video: true));

    /// <summary>A file dropped onto the window while the locker is open and takes files: a video by its first
    /// bytes, anything else as a photo. False when it is not taken here.</summary>
    public bool AddDropped(string path)
    {
        // False also covers a locker that is not open, because the pattern fails on null. True
        // means only that the file was taken up; OnPicked may still turn it down with a message.
        if (!Alive || _open is not { canAdd: true }) return false;
        OnPicked(path, MediaPicker.IsVideoFile(path));
        return true;
    }

    private void OnPicked(string? path, bool video)
    {
        if (path == null || !Alive) return;
        string upload;
        if (video)
        {
            if (!MediaPicker.IsVideoFile(path))
            {
                App.Toast("That video format isn't supported. Use MP4.", error: true);
                return;
            }
            if (new FileInfo(path).Length > MaxVideoBytes)
            {
                App.Toast("Videos are limited to 150 MB.", error: true);
                return;
            }
            upload = path;
        }
        else
        {
            var prepared = MediaPicker.PrepareImage(path, MaxImageBytes);
            if (prepared == null)
            {
                App.Toast("Couldn't read that picture.", error: true);
                return;
            }
            upload = prepared;
        }
        long size = new FileInfo(upload).Length;
        var name = Path.GetFileName(path);
        App.ShowModal(video ? "Add this video?" : "Add this photo?", card =>
            {
                Ui.Label(card, name + " - " + GeoText.Bytes(size), Theme.Body, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
                if (size > MobileDataWarningBytes)
                    Ui.Label(card, "That's a large upload on mobile data.", Theme.Small, Theme.Gold, UiFontStyle.Normal, UiAlign.UpperLeft);
            },
            App.ModalButton.Keeping("Upload", Kind.Primary, () => Upload(upload, name, null)),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    // Fails loudly (no quiet return) so that the dialog it runs from stays open with the reason. The list is read
    // again on its own: the item is in whether or not that reload works.
    private async Task Upload(string? path, string name, string? text)
    {
        var session = Session ?? throw new Refusal("The locker closed. Enter the code again.");
        var fix = App.FixOrRefuse();
        var fields = App.FixFields(fix);
        fields["name"] = name;
        if (text != null) fields["text"] = text;
        App.Busy("Uploading...");
        var headers = new Dictionary<string, string> { ["X-Locker-Session"] = session };
        await App.Api.Upload(Endpoints.AddItem(Obj.id ?? ""), fields, path, name,
                p => App.Busy(path != null ? "Uploading " + (int)Math.Round(100 * p, MidpointRounding.ToEven) + "%" : "Saving..."), headers)
            .Saying(("not_allowed", "Only the locker's creator can add files to it."));
        App.Busy(null);
        App.Toast("Added.");
        if (Alive) Run(Reload);
    }
}
