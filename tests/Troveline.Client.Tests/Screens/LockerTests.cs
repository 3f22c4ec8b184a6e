/*
 * Drives the app's locker screen through AppHarness while requests go to a running service, so a
 * check can compare what the screen shows with what the service stored. A typical test takes an
 * unused spot, has Crew register an owner with a workspace and a locker 5 m north of that spot,
 * starts the app there with AtLocker and enters the code with OpenWith. Taps that need the
 * service's answer are followed by h.Until, which waits for a visible result such as a toast, a
 * list row or a dialog's reason. The service is shared by the tests of the class, so lockers and
 * people stay in it from one test to the next. The stage size and the picture's turn are checked
 * as plain calculations without it.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Tests.Media;
using Troveline.Platform.Input;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Screens;

/// <summary>The locker screen against the real service: opening, the session's countdown, the items, adding and the
/// owner's changes. Each test stands at a spot of its own.</summary>
[Collection(AppCollection.Name)]
public sealed class LockerTests(ScreenService service) : IClassFixture<ScreenService>, IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; an instance counter
    /// would hand every test the same spot, and lockers of earlier tests would turn up in its
    /// Nearby list.
    /// </summary>
    private static int _spots;
    /// <summary>
    /// Holds the pictures and clips a test writes for the picker. Being an instance field, it is a
    /// fresh directory per test, which Dispose deletes with its contents once xUnit has finished
    /// that test.
    /// </summary>
    private readonly string _files = Directory.CreateTempSubdirectory("tl-locker-files-").FullName;

    public void Dispose() => Directory.Delete(_files, true);

    /// <summary>
    /// Counts westwards in steps of 1 km: the first call gives -51000, the second -52000. Only the
    /// east coordinate moves; callers choose the north one themselves.
    /// </summary>
    private static double NewSpot() => -1000.0 * Interlocked.Increment(ref _spots) - 50_000;

    /// <summary>
    /// Fixes the north coordinate at 0, so a locker placed at (spot, 5) is 5 m away and one at
    /// (spot, 60) is 60 m away. The distances asserted below rest on this.
    /// </summary>
    private Task<AppHarness> AtLocker(Person who, double spot, string name, PickedFiles? picker = null,
        HttpMessageHandler? http = null, string? profile = null) =>
        LockerSteps.AtLocker(service, who, spot, 0, name, picker, http, profile);

    private static LockerScreen Locker(AppHarness h) => LockerSteps.Locker(h);

    private static Task OpenWith(AppHarness h, string code) => LockerSteps.OpenWith(h, code);

    private static List<string> Content(AppHarness h) => ScreenText.Items(ScreenText.Column(h));

    /// <summary>
    /// Registers a new owner and workspace and places one locker 5 m north of where AtLocker will
    /// stand. No code is passed, and the tests open the result with 1234. The returned ids let a
    /// test go past the app and ask the service directly.
    /// </summary>
    private async Task<(Person Owner, string Workspace, string Locker)> Crew(double x, string name = "Box", string visibility = "workspace")
    {
        var owner = await service.Register("own");
        var ws = await service.Workspace(owner, "Crew");
        var id = await service.Place(owner, ws, name, x, 5, visibility: visibility);
        return (owner, ws, id);
    }

    [Fact]
    public async Task Opens_with_its_code_counts_down_and_locks_again_after_nine_and_a_half_minutes()
    {
        double x = NewSpot();
        var (owner, _, id) = await Crew(x);
        // The file goes in through the service before the app starts, so the first open has
        // something to list; its 2048 bytes are what the row later shows as 2 KB.
        await service.AddFile(owner, id, x, 5, 2048);
        using var h = await AtLocker(owner, x, "Box");

        // Joined puts the texts around the button into one string separated by " | ", and the
        // first piece is the line that says whose locker it is.
        Assert.Equal("Locker in Crew - placed by you", ScreenText.Joined(ScreenText.Around(h, "Find it (camera)")).Split(" | ")[0]);
        Assert.Contains("You're here (about 5 m away)", h.Texts);

        // Three digits get a toast at once, with no wait for the service. The true beside the text
        // marks a refusal; confirmations such as "removed." carry false.
        h.Type("Four digits", "123");
        h.Tap("Open locker");
        Assert.Equal(("Enter the four-digit code.", true), h.Toasts[^1]);
        Assert.False(Locker(h).IsOpen);

        await OpenWith(h, "9999");
        Assert.Equal("Wrong code.", h.Toast);
        Assert.False(Locker(h).IsOpen);
        // A wrong code stays in the field so it can be corrected, unlike the field after the
        // session ends, which is empty.
        Assert.Equal("9999", h.Input("Four digits").Text);
        // The closed door rattles: it moves a little and settles shut.
        var doors = Locker(h).Preview.Model!.Doors;
        h.StepSeconds(0.2);
        Assert.False(doors.IsOpen);

        await OpenWith(h, "1234");
        Assert.True(Locker(h).IsOpen);
        var items = Content(h);
        // The minutes are rounded up: a session of 570 s is 9.5 minutes and shows as 10.
        Assert.Equal("OPEN - closes in 10 min", items[0]);
        Assert.StartsWith("P | photo | Photo, 2 KB, ", items[1]);
        Assert.EndsWith(" - added by you", items[1]);
        Assert.Contains("Note | Photo | Video", items);

        // From here one frame counts as one second, so minutes of countdown pass without waiting
        // for them.
        h.Host.FrameStep = 1;
        // 319 s pass, which leaves 251 s of the 570: a little over 4 minutes, shown as 5.
        h.Step(570 - 250 - 1);
        Assert.Equal("OPEN - closes in 5 min", Content(h)[0]);
        // Another 230 s make 549 in all. The 21 s left still show as 1 min, and the locker is
        // still open.
        h.Step(250 - 20);
        Assert.Equal("OPEN - closes in 1 min", Content(h)[0]);
        // 22 s more reach 571, just past the end. The session must then be dropped, the door shut
        // and the typed code cleared, so the locker can't be reopened without entering it again.
        h.Step(22);
        Assert.False(Locker(h).IsOpen);
        Assert.Null(Locker(h).Session);
        Assert.Equal("The locker closed. Enter the code again to reopen it.", h.Toast);
        Assert.Equal("", h.Input("Four digits").Text);
    }

    [Fact]
    public async Task Refusals_say_why_too_far_and_resting_after_many_wrong_codes()
    {
        double x = NewSpot();
        var (owner, ws, id) = await Crew(x);
        // Placed in the same workspace at north 60, so the app lists it although it is too far
        // away to open.
        var far = await service.Place(owner, ws, "Far box", x, 60);

        using (var h = await AtLocker(owner, x, "Far box"))
        {
            Assert.Contains("60 m N of you", h.Texts);
            // The code is right here, so the refusal can come from the distance alone.
            await OpenWith(h, "1234");
            Assert.Equal("You need to be at it - you're 60 m away.", h.Toast);
            Assert.False(Locker(h).IsOpen);
        }

        // 20 wrong codes from four people put the locker to rest, for everyone.
        var (lat, lon) = ScreenService.At(x, 5);
        for (int p = 0; p < 4; p++)
        {
            var guesser = await service.Register("gue");
            await service.Join(owner, ws, guesser);
            for (int i = 0; i < 5; i++)
                Assert.Equal("wrong_code", (await service.TrySend(HttpMethod.Post, $"/api/lockers/{id}/open", guesser,
                    new { lat, lon, accuracyM = 3, mock = false, code = "0000" })).Error);
        }
        // The owner made none of the wrong guesses, which shows that the rest belongs to the
        // locker and not to the person who guessed.
        using var h2 = await AtLocker(owner, x, "Box");
        await OpenWith(h2, "1234");
        // The service says how long the rest lasts; the right code during it hears the same.
        Assert.Equal("This locker is resting after too many wrong codes. Try again in 60 min.", h2.Toast);
        _ = far;
    }

    [Fact]
    public async Task Enter_in_the_code_field_opens_the_locker()
    {
        // Enter must do the same as tapping "Open locker", so the button is left alone here.
        double x = NewSpot();
        var (owner, _, _) = await Crew(x);
        using var h = await AtLocker(owner, x, "Box");
        h.Type("Four digits", "1234");
        h.Press(Key.Enter);
        await h.Until(() => Locker(h).IsOpen, "the locker open");
    }

    [Fact]
    public async Task A_note_whose_save_fails_stays_in_its_dialog_and_its_draft_survives_Esc_and_a_restart()
    {
        double x = NewSpot();
        var (owner, _, _) = await Crew(x);
        // Sits between the app and the service as its HTTP handler: with Down set, requests fail
        // as if the phone were offline. Both runs of the app below use it.
        var outage = new ServiceOutage();
        // Both runs of the app are given this profile directory, which is how the draft gets from
        // one to the other. It is deleted in the finally block, after both have been disposed.
        var profile = Directory.CreateTempSubdirectory("tl-draft-").FullName;
        try
        {
            using (var h = await AtLocker(owner, x, "Box", http: outage, profile: profile))
            {
                await OpenWith(h, "1234");
                h.Tap("Note");
                h.Type("Title (optional)", "Gate");
                h.Type("Write your note", "Key under the mat.");
                // Set only after the locker is open and the text typed, so the save is the request
                // that fails.
                outage.Down = true;
                h.Tap("Add note");
                // Busy becoming null says the attempt is over, and ModalReason says the dialog
                // stayed to explain it. Either one alone could be true too early or for another
                // cause.
                await h.Until(() => h.Busy == null && h.App.ModalReason != null, "the reason in the dialog");
                Assert.Equal(Troveline.Client.Net.Api.OfflineMessage, h.App.ModalReason);
                Assert.Equal(("Gate", "Key under the mat."), (h.Input("Title (optional)").Text, h.Input("Write your note").Text));

                // Esc asks before anything written goes; keeping it goes back to the text.
                for (int i = 0; i < 2 && !h.Shows("Discard this note?"); i++) { h.Press(Key.Escape); h.Step(); }
                // The loop before this stops as soon as the question shows, so a second Esc can't
                // land on the question and answer it.
                Assert.Contains("Discard this note?", h.Texts);
                h.Tap("Keep writing");
                Assert.Equal("Key under the mat.", h.Input("Write your note").Text);
                // Cancel has to lead to the same question as Esc, or it would be a way to lose the
                // text unasked.
                h.Tap("Cancel");
                h.Step();
                Assert.Contains("Discard this note?", h.Texts);
                h.Tap("Keep writing");
                h.StepSeconds(1.5); // written to the profile within a second
            }

            // The app starts again, the service is back: the note is still there and goes in.
            outage.Down = false;
            using (var h = await AtLocker(owner, x, "Box", http: outage, profile: profile))
            {
                await OpenWith(h, "1234");
                h.Tap("Note");
                // Title and text come back by opening the dialog, with nothing typed in this run.
                Assert.Equal(("Gate", "Key under the mat."), (h.Input("Title (optional)").Text, h.Input("Write your note").Text));
                h.Tap("Add note");
                await h.Until(() => h.App.ModalCard == null && Content(h).Any(i => i.StartsWith("N | Gate")), "the note listed");
                // Once the note is saved its draft must be gone, otherwise the next note would
                // start with the old text and could be added twice.
                h.Tap("Note");
                Assert.Equal(("", ""), (h.Input("Title (optional)").Text, h.Input("Write your note").Text));

                // A discarded draft is gone too.
                h.Type("Write your note", "Never mind.");
                h.Tap("Cancel");
                h.Tap("Discard");
                h.Tap("Note");
                Assert.Equal("", h.Input("Write your note").Text);
            }
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Fact]
    public async Task A_refused_code_change_stays_open_with_its_own_reason()
    {
        double x = NewSpot();
        var (owner, ws, id) = await Crew(x);
        using var h = await AtLocker(owner, x, "Box");
        await OpenWith(h, "1234");
        h.Tap("Change the code");
        // Two digits are refused by the app's own check. The reason appears in the dialog and the
        // typed digits stay for correction.
        h.Type("Four digits", "12");
        h.Tap("Save");
        await h.Until(() => h.App.ModalReason != null, "the check's reason");
        Assert.Equal("The code needs four digits.", h.App.ModalReason);
        Assert.Equal("12", h.Input("Four digits").Text);
        // The service refuses a member who is not the creator (the app's token swapped for a member's): the reason
        // is about the code, not about adding files.
        var member = await service.Register("mem");
        await service.Join(owner, ws, member);
        // The screen was opened as the creator and still offers the change, while the request now
        // goes out as a member. That is the way to reach the service's refusal, since the app
        // doesn't show this button to a member.
        h.App.Api.Token = member.Token;
        h.Type("Four digits", "4321");
        h.Tap("Save");
        // The earlier reason may still be showing when Save is tapped, so waiting for just any
        // reason could end before the service has answered.
        await h.Until(() => h.App.ModalReason is { } r && r != "The code needs four digits.", "the service's answer");
        Assert.Equal("Only the locker's creator can change its code.", h.App.ModalReason);
        Assert.Equal("4321", h.Input("Four digits").Text);
        _ = id;
    }

    /// <summary>
    /// Pairs the kind of person with what the open locker shows them. The creator's row lists the
    /// buttons separated by " | "; the other two are a single sentence.
    /// </summary>
    public static TheoryData<string, string> AddRules() => new()
    {
        { "creator", "ADD | Note | Photo | Video | Take photo | Record video" },
        { "member", "This locker is read-only: only its creator adds files." },
        { "visitor", "You're not in this workspace, so you can look but not add." },
    };

    [Theory]
    [MemberData(nameof(AddRules))]
    public async Task Add_buttons_only_for_those_who_may_add(string who, string expected)
    {
        double x = NewSpot();
        var owner = await service.Register("own");
        var ws = await service.Workspace(owner, "Open club");
        // Allowed before placing, because a public locker depends on the operator's permission for
        // its workspace. The locker has to be public for the visitor to find it at all.
        await service.Admin("allow-public", ws, "on");
        await service.Place(owner, ws, "Shared box", x, 5, visibility: "public");
        var person = owner;
        if (who != "creator")
        {
            person = await service.Register(who);
            // The visitor has a workspace too, just not this one, so what they see comes from not
            // belonging here and not from having no workspace.
            if (who == "member") await service.Join(owner, ws, person);
            else await service.Workspace(person, "Elsewhere");
        }
        using var h = await AtLocker(person, x, "Shared box");
        await OpenWith(h, "1234");

        var content = Content(h);
        if (who == "creator") Assert.Contains("ADD", content);
        // Takes the last piece of the expected text: "Record video" for the creator, and the whole
        // sentence for the others, which contain no separator.
        Assert.Contains(expected.Split(" | ")[^1], string.Join(" | ", content));
        if (who != "creator") Assert.DoesNotContain("ADD", content);
        if (who == "visitor") Assert.Contains("Public locker from Open club - public", h.Texts);
    }

    [Fact]
    public async Task Notes_photos_and_videos_are_uploaded_with_progress_and_listed()
    {
        double x = NewSpot();
        var (owner, _, _) = await Crew(x);
        var picker = new PickedFiles();
        using var h = await AtLocker(owner, x, "Box", picker);
        await OpenWith(h, "1234");
        // Collects the progress texts. They exist only while a request runs, so the waits below
        // note them on each check of their condition; looking afterwards would find nothing.
        var busy = new List<string>();

        // A title of spaces is no title.
        h.Tap("Note");
        h.Type("Title (optional)", "   ");
        h.Type("Write your note", "  ");
        h.Tap("Add note");
        Assert.Equal(("The note is empty.", true), h.Toasts[^1]);
        h.Tap("Note");
        h.Type("Title (optional)", "   ");
        h.Type("Write your note", "Back at six.");
        h.Tap("Add note");
        // With a title of spaces the row falls back to the name "Note", which is what the prefix
        // "N | Note" checks.
        await h.Until(() => { if (h.Busy != null) busy.Add(h.Busy); return h.Toast == "Added." && h.Busy == null && Content(h).Any(i => i.StartsWith("N | Note")); }, "the note listed");
        Assert.Contains("Saving...", busy);

        // A WebP is re-encoded; the name keeps the picked file's.
        var webp = TestPictures.Write(_files, "view.webp", TestPictures.Encode(640, 480, SkiaSharp.SKEncodedImageFormat.Webp, noise: true));
        // The picker hands out queued files, so the file must be queued before the button that
        // asks for one is tapped.
        picker.Enqueue(webp);
        h.Tap("Photo");
        Assert.Equal(("Choose a picture", "image/*"), (picker.Requests[^1].Title, picker.Requests[^1].MimeFilter));
        Assert.Contains("Add this photo?", h.Texts);
        Assert.StartsWith("view.webp - ", h.Texts.First(t => t.StartsWith("view.webp")));
        // Drops the "Saving..." of the note, which would fail the check below that every text is
        // an upload text.
        busy.Clear();
        h.Tap("Upload");
        await h.Until(() => { if (h.Busy != null) busy.Add(h.Busy); return h.Busy == null && Content(h).Any(i => i.StartsWith("P | view.webp")); }, "the photo listed");
        Assert.Contains(busy, b => b.EndsWith('%'));
        // Accepts "Uploading 40%" as well as "Uploading...", while the line before insists that a
        // percentage was seen at least once.
        Assert.All(busy, b => Assert.Matches("^Uploading( [0-9]+%|\\.\\.\\.)$", b));

        var clip = Path.Combine(_files, "clip.mp4");
        // The start of an MP4 file: a box of type ftyp with the brand isom. It has no playable
        // content, and upload and listing don't ask for any.
        File.WriteAllBytes(clip, [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0]);
        picker.Enqueue(clip);
        h.Tap("Video");
        h.Tap("Upload");
        await h.Until(() => h.Busy == null && Content(h).Any(i => i.StartsWith("V | clip.mp4 | Video, ")), "the video listed");

        // Cancelling the picker does nothing.
        int toasts = h.Toasts.Count;
        // Nothing is queued any more, so the picker returns no file. An unchanged toast count
        // shows that this isn't reported as an error.
        h.Tap("Photo");
        Assert.Equal(toasts, h.Toasts.Count);
        Assert.DoesNotContain("Add this photo?", h.Texts);
    }

    [Fact]
    public async Task A_file_dropped_on_the_window_is_offered_to_an_open_locker_only()
    {
        double x = NewSpot();
        var (owner, _, _) = await Crew(x);
        using var h = await AtLocker(owner, x, "Box");
        var photo = TestPictures.Write(_files, "dropped.png", TestPictures.Encode(40, 30, SkiaSharp.SKEncodedImageFormat.Png));
        // FileDropped tells by its result whether the file was taken. A locked locker has nowhere
        // to put it, so the answer is false.
        Assert.False(h.OnFrame(() => h.App.FileDropped(photo)));

        await OpenWith(h, "1234");
        Assert.True(h.OnFrame(() => h.App.FileDropped(photo)));
        Assert.Contains("Add this photo?", h.Texts);
        Assert.StartsWith("dropped.png - ", h.Texts.First(t => t.StartsWith("dropped.png")));
        // While the dialog is open, another drop is not taken.
        Assert.False(h.OnFrame(() => h.App.FileDropped(photo)));
    }

    /// <summary>
    /// 150 MB is counted as 150 x 1024 x 1024 = 157,286,400 bytes: exactly that passes and one byte
    /// more is refused. The mobile data warning starts somewhere above 20,000,000 and no later than
    /// 25,000,000 bytes. In the refused row the last value isn't looked at.
    /// </summary>
    public static TheoryData<long, string?, bool> VideoSizes() => new()
    {
        { 157_286_400, null, true },
        { 157_286_401, "Videos are limited to 150 MB.", false },
        { 25_000_000, null, true },
        { 20_000_000, null, false },
    };

    [Theory]
    [MemberData(nameof(VideoSizes))]
    public async Task Videos_are_held_to_150_MB_and_large_ones_warn_about_mobile_data(long size, string? refusal, bool warns)
    {
        double x = NewSpot();
        var (owner, _, _) = await Crew(x);
        var picker = new PickedFiles();
        using var h = await AtLocker(owner, x, "Box", picker);
        await OpenWith(h, "1234");
        var clip = Path.Combine(_files, "big.mp4");
        // Writes a short MP4 header and then stretches the file to the wanted length, so no 150 MB
        // have to be produced. The block closes the file before the picker offers it.
        using (var f = File.Create(clip))
        {
            f.Write([0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2']);
            f.SetLength(size);
        }
        picker.Enqueue(clip);
        h.Tap("Video");

        // A file that is too large gets a toast and no dialog, so there is nothing to cancel and
        // the test ends here.
        if (refusal != null)
        {
            Assert.Equal((refusal, true), h.Toasts[^1]);
            Assert.DoesNotContain("Add this video?", h.Texts);
            return;
        }
        Assert.Contains("Add this video?", h.Texts);
        Assert.Equal(warns, h.Shows("That's a large upload on mobile data."));
        h.Tap("Cancel");
    }

    [Fact]
    public async Task An_unsupported_video_or_unreadable_picture_is_refused_before_any_dialog()
    {
        double x = NewSpot();
        var (owner, _, _) = await Crew(x);
        var picker = new PickedFiles();
        using var h = await AtLocker(owner, x, "Box", picker);
        await OpenWith(h, "1234");
        // Thirteen bytes that are neither a known video nor a picture. The same file goes through
        // both buttons to show that each has its own message.
        var junk = TestPictures.Write(_files, "junk.avi", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        picker.Enqueue(junk);
        h.Tap("Video");
        Assert.Equal(("That video format isn't supported. Use MP4.", true), h.Toasts[^1]);
        picker.Enqueue(junk);
        h.Tap("Photo");
        Assert.Equal(("Couldn't read that picture.", true), h.Toasts[^1]);
        Assert.DoesNotContain("Upload", h.Texts);
    }

    [Fact]
    public async Task The_viewer_shows_a_note_and_a_turned_photo_upright_and_removes_to_quarantine()
    {
        double x = NewSpot();
        var (owner, ws, _) = await Crew(x);
        var picker = new PickedFiles();
        using var h = await AtLocker(owner, x, "Box", picker);
        await OpenWith(h, "1234");
        h.Tap("Note");
        // The spaces around the title are trimmed, so the row is found as "Plan".
        h.Type("Title (optional)", " Plan ");
        h.Type("Write your note", "Meet at the fountain.");
        h.Tap("Add note");
        await h.Until(() => h.Busy == null && h.Shows("Plan"), "the note listed");
        // Stored 400 x 300, to be turned a quarter clockwise.
        picker.Enqueue(TestPictures.Write(_files, "portrait.jpg", TestPictures.JpegWithOrientation(400, 300, 6)));
        h.Tap("Photo");
        h.Tap("Upload");
        await h.Until(() => h.Busy == null && h.Shows("portrait.jpg"), "the photo listed");

        h.Tap("Plan");
        var viewer = Assert.IsType<ItemViewerScreen>(h.Screen);
        await h.Until(() => h.Shows("Meet at the fountain."), "the note's text");
        // "Meet at the fountain." has 21 characters of one byte each, hence 21 B.
        Assert.StartsWith("Note, 21 B, added ", h.Texts.First(t => t.StartsWith("Note, ")));
        h.Press(Troveline.Platform.Input.Key.Escape);

        h.Tap("portrait.jpg");
        viewer = Assert.IsType<ItemViewerScreen>(h.Screen);
        // The picture loads after the screen opens; until its element is active, the sizes read
        // below would not be the photo's.
        await h.Until(() => h.Busy == null && viewer.Stage!.Find("media")!.ActiveSelf, "the photo shown");
        h.Step();
        var stage = viewer.Stage!;
        float w = stage.Rect.Width;
        Assert.Equal(90, viewer.Rotation);
        // The photo stands 300 wide and 400 high once turned, so the stage is 4/3 of its width in
        // height, capped at 1500. A width of 984 gives 1312.
        Assert.Equal(Math.Min(1500, w * 400 / 300), stage.Rect.Height, 0.5f);
        var media = stage.Find("media")!;
        // The interface counts turns counter-clockwise, so a quarter clockwise is 90 in the viewer
        // and -90 on the element.
        Assert.Equal(-90, media.Rotation);
        // The element is sized before it is turned: its height lies across the stage afterwards
        // and must therefore equal the stage's width.
        Assert.Equal(w, media.Rect.Height, 0.5f);

        h.Tap("Remove this file");
        Assert.Contains("It goes to quarantine and is deleted for good after 30 days.", h.Texts);
        h.Tap("Remove");
        await h.Until(() => h.Toast == "File removed." && h.Screen is LockerScreen && !h.Shows("portrait.jpg"), "the list without it");
        // Removed bytes are counted as quarantined, which shows that the file was moved aside and
        // not deleted at once.
        var usage = await service.Send(HttpMethod.Get, $"/api/workspaces/{ws}/usage", owner, null);
        Assert.True(usage["quarantinedBytes"]!.GetValue<long>() > 0);
    }

    /// <summary>
    /// In the first row the picture is upright at 3000 x 4000, so the stage is 984 x 4 / 3 = 1312
    /// high. The panorama needs 984 x 500 / 10000 = 49.2 and the stage is raised to 300. The tall
    /// one would need 8856, is cut to 1500 and narrows to 1500 / 9 = 166.67. The 2 x 2 picture is
    /// enlarged to the full width.
    /// </summary>
    public static TheoryData<float, float, int, float, float, float> Fits() => new()
    {
        // stored size and turn at a stage 984 wide -> stage height, picture size before the turn
        { 4000, 3000, 90, 1312, 1312, 984 },
        { 4000, 3000, 0, 738, 984, 738 },
        // A panorama keeps the least height and is letterboxed in it.
        { 10000, 500, 0, 300, 984, 49.2f },
        { 1000, 9000, 0, 1500, 166.67f, 1500 },
        { 2, 2, 0, 984, 984, 984 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_stage_fits_the_upright_picture_within_300_to_1500(float mw, float mh, int rotation, float stage, float w, float h)
    {
        var (height, size) = ItemViewerScreen.Fit(984, new System.Numerics.Vector2(mw, mh), rotation);
        Assert.Equal(stage, height, 0.05f);
        Assert.Equal(w, size.X, 0.05f);
        Assert.Equal(h, size.Y, 0.05f);
    }

    /// <summary>
    /// Maps a picture's EXIF orientation to degrees clockwise. The result is a turn alone, so the
    /// mirrored values share one with a neighbour: 2 with 1, 4 with 3, 5 with 6, 7 with 8. A
    /// missing value or one outside 1 to 8 means no turn.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 180)]
    [InlineData(4, 180)]
    [InlineData(5, 90)]
    [InlineData(6, 90)]
    [InlineData(7, 270)]
    [InlineData(8, 270)]
    [InlineData(9, 0)]
    public void Orientation_turns(int? orientation, int degrees) => Assert.Equal(degrees, ItemViewerScreen.RotationFor(orientation));

    [Fact]
    public async Task The_creator_changes_the_code_and_who_may_add()
    {
        double x = NewSpot();
        var (owner, ws, id) = await Crew(x);
        var member = await service.Register("mem");
        await service.Join(owner, ws, member);
        using var h = await AtLocker(owner, x, "Box");
        await OpenWith(h, "1234");

        h.Tap("Change the code");
        h.Type("Four digits", "12");
        h.Tap("Save");
        Assert.Equal(("The code needs four digits.", true), h.Toasts[^1]);
        h.Tap("Change the code");
        h.Type("Four digits", "4321");
        h.Tap("Save");
        await h.Until(() => h.Toast == "Code changed. Tell the people who should know it.", "the code changed");
        // Changing the code doesn't end the session that is already open.
        Assert.True(Locker(h).IsOpen);

        h.Tap("Let others add files");
        await h.Until(() => h.Toast == "Others can now add files.", "others may add");
        Assert.True(h.Shows("Make read-only (only you add files)"));

        var (lat, lon) = ScreenService.At(x, 5);
        // Asked as the member and past the app, to see what the service stored: the old code
        // fails, the new one opens, and canAdd reflects the permission just given.
        Assert.Equal("wrong_code", (await service.TrySend(HttpMethod.Post, $"/api/lockers/{id}/open", member,
            new { lat, lon, accuracyM = 3, mock = false, code = "1234" })).Error);
        var open = await service.Send(HttpMethod.Post, $"/api/lockers/{id}/open", member, new { lat, lon, accuracyM = 3, mock = false, code = "4321" });
        Assert.True(open["canAdd"]!.GetValue<bool>());

        h.Tap("Make read-only (only you add files)");
        await h.Until(() => h.Toast == "Now only you can add files.", "read-only again");
    }

    [Fact]
    public async Task Who_can_find_it_offers_public_only_where_allowed_and_stores_the_choice()
    {
        double x = NewSpot();
        var (owner, ws, id) = await Crew(x);
        using var h = await AtLocker(owner, x, "Box");

        h.Tap("Who can find it");
        Assert.Contains("Public is available once Troveline's operator allows it for this workspace.", h.Texts);
        Assert.Contains("Workspace (now)", h.Texts);
        // Public must be missing both as the current choice and as a button; the sentence above
        // stands in its place.
        Assert.DoesNotContain(h.Texts, t => t.StartsWith("Public ("));
        Assert.False(h.Shows("Public"));
        h.Tap("Only me");
        await h.Until(() => h.Toast == "Now only you can find it.", "the change");
        Assert.Equal("personal", Locker(h).Obj.visibility);

        await service.Admin("allow-public", ws, "on");
        // The operator's permission was given behind the app's back, so its workspaces are loaded
        // again before the choice is opened a second time.
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces again");
        h.Tap("Who can find it");
        Assert.Contains("Only me (now)", h.Texts);
        h.Tap("Public");
        await h.Until(() => h.Toast == "Now anyone who walks by can find it.", "public");
        var mine = await service.Send(HttpMethod.Get, "/api/me/objects", owner, null);
        Assert.Contains("\"visibility\":\"public\"", mine.ToJsonString());
        _ = id;
    }

    [Fact]
    public async Task The_workspace_owner_manages_a_members_public_locker_but_not_its_look_or_code()
    {
        double x = NewSpot();
        var owner = await service.Register("own");
        var ws = await service.Workspace(owner, "Crew");
        await service.Admin("allow-public", ws, "on");
        var member = await service.Register("mem");
        await service.Join(owner, ws, member);
        // The two lockers lie 5 m north and 5 m south of where the owner stands, so both are
        // within reach without moving. This one is made public and the other keeps its visibility,
        // which decides what the owner may do below.
        var theirs = await service.Place(member, ws, "Their box", x, 5);
        await service.Send(HttpMethod.Patch, "/api/objects/" + theirs, owner, new { visibility = "public" });
        var quiet = await service.Place(member, ws, "Quiet box", x, -5);

        using var h = await AtLocker(owner, x, "Their box");
        var texts = h.Texts;
        Assert.Contains("Report to Troveline", texts);
        Assert.Contains("AS WORKSPACE OWNER", texts);
        Assert.Contains("Who can find it", texts);
        Assert.Contains("Remove this locker", texts);
        Assert.DoesNotContain("Change the look", texts);
        Assert.DoesNotContain("Change the code", texts);
        h.Press(Troveline.Platform.Input.Key.Escape);
        await h.Until(() => h.Screen is NearbyScreen && h.Shows("Quiet box"), "the list");
        h.Step(2);
        h.Tap("Quiet box");
        Assert.IsType<LockerScreen>(h.Screen);
        // For a member's locker that isn't public, the workspace owner can remove it but isn't
        // offered its visibility.
        Assert.DoesNotContain("Who can find it", h.Texts);
        Assert.Contains("Remove this locker", h.Texts);

        h.Tap("Remove this locker");
        Assert.Contains("Its files go to quarantine and are deleted for good after 30 days. Nobody can open it any more.", h.Texts);
        h.Tap("Remove");
        await h.Until(() => h.Toast == "Locker removed." && h.Screen is NearbyScreen, "back to the list");
        // Gone on the service too, for its creator as well.
        var (lat, lon) = ScreenService.At(x, -5);
        // Even the creator, at the right place and with the code, gets 404: the locker no longer
        // exists for opening.
        Assert.Equal((404, "not_found"), await service.TrySend(HttpMethod.Post, $"/api/lockers/{quiet}/open", member,
            new { lat, lon, accuracyM = 3, mock = false, code = "1234" }));
    }

    [Fact]
    public async Task Someone_elses_locker_can_be_reported_with_an_empty_note()
    {
        double x = NewSpot();
        var (owner, ws, id) = await Crew(x);
        var member = await service.Register("mem");
        await service.Join(owner, ws, member);
        using var h = await AtLocker(member, x, "Box");
        // A member who neither placed it nor owns the workspace gets no management, locked or open.
        string[] manage = ["YOUR LOCKER", "AS WORKSPACE OWNER", "Who can find it", "Change the look", "Change the code", "Remove this locker"];
        // The same list is checked before and after opening, because the open locker shows more
        // controls than the locked one.
        Assert.Empty(h.Texts.Intersect(manage));
        await OpenWith(h, "1234");
        Assert.True(Locker(h).IsOpen);
        Assert.Empty(h.Texts.Intersect(manage));
        Assert.DoesNotContain(h.Texts, t => t is "Make read-only (only you add files)" or "Let others add files");

        h.Tap("Report to Troveline");
        Assert.Contains("Report this locker?", h.Texts);
        // A reason is tapped without typing anything, so the report is sent with its note empty.
        h.Tap("Spam");
        await h.Until(() => h.Toast == "Reported. Thank you.", "the thanks");

        var output = new StringWriter();
        var error = new StringWriter();
        // Reads the reports with the operator's command line on the service's own data directory.
        // Exit code 0 and the locker's id in the output show that the report was stored, not just
        // thanked for.
        Assert.Equal(0, await Troveline.Service.Admin.AdminCli.Run(["reports"], new Troveline.Service.ServiceOptions { DataDirectory = service.DataDirectory }, output, error));
        Assert.Contains(id, output.ToString());
    }
}
