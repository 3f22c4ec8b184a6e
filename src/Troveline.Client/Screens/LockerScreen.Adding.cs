/*
 * Collects a note, photo or video for the open locker and sends it. Notes come from a dialog and
 * go straight to Upload; picked, recorded and dropped files first pass through OnPicked, which
 * checks them and asks for confirmation. Upload needs a live Session and a position fix, and ends
 * with Reload so that the list shows the new item.
 */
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
    /// <summary>
    /// 150 × 1024 × 1024 bytes. A video of exactly this size still passes; one byte more is
    /// refused.
    /// </summary>
    public const long MaxVideoBytes = 157_286_400;
    /// <summary>
    /// 15 × 1024 × 1024 bytes, handed to PrepareImage as its limit rather than checked here.
    /// </summary>
    public const long MaxImageBytes = 15_728_640;
    /// <summary>
    /// 20 × 1024 × 1024 bytes. Going over it only adds a notice to the confirmation; the upload
    /// stays possible.
    /// </summary>
    public const long MobileDataWarningBytes = 20_971_520;

    private void AddNote()
    {
        // Assigned while the dialog builds its card, and read only when "Add note" is pressed.
        UiInputField title = null!, text = null!;
        App.ShowModal("Add a note", card =>
            {
                title = Ui.Input(card, "Title (optional)", UiContentType.Standard, 100, multiline: false, height: 128);
                text = Ui.Input(card, "Write your note", UiContentType.Standard, 20000, multiline: true, height: 520);
            },
            new App.ModalButton("Add note", Kind.Primary, () =>
            {
                // A blank title becomes "Note" and "  Keys " becomes "Keys", whereas the body is
                // sent exactly as typed.
                var name = string.IsNullOrWhiteSpace(title.Text) ? "Note" : title.Text.Trim();
                var body = text.Text;
                if (string.IsNullOrWhiteSpace(body))
                {
                    App.Toast("The note is empty.", error: true);
                    return;
                }
                Run(() => Upload(null, name, body));
            }),
            new App.ModalButton("Cancel", Kind.Quiet, null));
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

    /// <summary>
    /// A null path, meaning no file came back, ends quietly, as does a screen closed in the
    /// meantime.
    /// </summary>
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
            // Returns the path of the file to send, which need not be the picked one. The size
            // below is therefore measured on this file, while the name comes from the picked path.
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
            new App.ModalButton("Upload", Kind.Primary, () => Run(() => Upload(upload, name, null))),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    /// <summary>
    /// A file comes with a path and null text, a note with text and a null path; the same
    /// difference selects the progress wording.
    /// </summary>
    private async Task Upload(string? path, string name, string? text)
    {
        // Checked here because the session can end while a dialog is still open.
        if (Session == null)
        {
            App.Toast("The locker closed. Enter the code again.", error: true);
            return;
        }
        if (!App.NeedFix(out var fix)) return;
        var fields = App.FixFields(fix);
        fields["name"] = name;
        if (text != null) fields["text"] = text;
        App.Busy("Uploading...");
        var headers = new Dictionary<string, string> { ["X-Locker-Session"] = Session };
        // Progress arrives as a fraction: 0.43 shows as 43%, and an exact half goes to the even
        // number, so 0.125 shows as 12%.
        await App.Api.Upload(Endpoints.AddItem(Obj.id ?? ""), fields, path, name,
            p => App.Busy(path != null ? "Uploading " + (int)Math.Round(100 * p, MidpointRounding.ToEven) + "%" : "Saving..."), headers);
        App.Busy(null);
        App.Toast("Added.");
        await Reload();
    }
}
