/*
 * Drives the in-app file chooser through a headless UI, by taps, typed text, keys and dropped
 * files, and checks what it lists and what it answers. Every test gets its own temporary folder of
 * sample files and its own host, opens a chooser with Pick and steps the host so that the UI
 * catches up before it is read. Answers usually go into a list rather than a variable, so that
 * comparing the whole list also proves the callback ran exactly once. A null in that list means
 * the pick ended without a file.
 */
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Media;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Media;

public sealed class InAppFileChooserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-chooser-").FullName;
    private readonly HeadlessHost _host = new(pixelWidth: 540, pixelHeight: 1170);
    /// <summary>
    /// Only a path: nothing is created here, so the first chooser given it starts with no
    /// remembered folder.
    /// </summary>
    private readonly string _recent = Path.Combine(Path.GetTempPath(), "tl-recent-" + Guid.NewGuid().ToString("N") + ".txt");

    public InAppFileChooserTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "trip"));
        Directory.CreateDirectory(Path.Combine(_dir, ".hidden"));
        // The names cover upper-case extensions, other kinds of file and dot names, which must
        // stay out of the list. "trip" has to exist by now, since WriteAllBytes creates no
        // folders. Three zero bytes are enough, because listing goes by name.
        foreach (var f in new[] { "b.JPG", "a.png", "clip.mp4", "notes.txt", ".secret.png", "trip/beach.webp" })
            File.WriteAllBytes(Path.Combine(_dir, f), new byte[3]);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        // File.Delete does nothing when the file is missing, as it is after tests that pass no
        // recent path.
        File.Delete(_recent);
    }

    /// <summary>
    /// Reads the rows' labels in tree order, so tests can check sorting as well as content. Rows
    /// that are switched off, or sit under a node that is, don't count. Cancel and ".." are entries
    /// too and appear in the result; an active entry without a "name" text would throw.
    /// </summary>
    private List<string> Entries() =>
        _host.Ui.Root.Descendants().Where(n => n.Name == "entry" && n.ActiveInHierarchy)
            .Select(n => n.Find("name")!.Get<Troveline.Platform.Ui.UiText>()!.Text).ToList();

    [Fact]
    public void Lists_folders_then_the_files_of_the_family_and_ends_once_with_the_choice()
    {
        var chooser = new InAppFileChooser(_host.Ui, _dir, _recent);
        var calls = new List<string?>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), calls.Add);
        _host.Step();

        Assert.Contains("Choose a picture", _host.VisibleTexts());
        // Folders come before files and carry a slash; a.png sorts before b.JPG. The clip, the
        // text file and both dot names are left out.
        Assert.Equal(["Cancel", "..", "trip/", "a.png", "b.JPG"], Entries());
        Assert.StartsWith("Pictures only: jpg, jpeg, png", _host.VisibleTexts().Single(t => t.Contains(" only: ")));

        _host.Tap("trip/");
        _host.Step();
        Assert.Equal(Path.Combine(_dir, "trip"), chooser.Folder);
        Assert.Equal(["Cancel", "..", "beach.webp"], Entries());
        _host.Tap("beach.webp");
        _host.Step();

        Assert.Equal([Path.Combine(_dir, "trip", "beach.webp")], calls);
        Assert.False(chooser.IsOpen);
        Assert.DoesNotContain("Choose a picture", _host.VisibleTexts());

        // The folder it came from is offered next time, also by a new chooser that reads the same file.
        var again = new InAppFileChooser(_host.Ui, _dir, _recent);
        again.Pick(new FilePickRequest("Choose a video", "video/*"), calls.Add);
        _host.Step();
        // The remembered folder is offered by its full path between Cancel and "..", while "trip/"
        // keeps its usual place below.
        Assert.Equal(["Cancel", Path.Combine(_dir, "trip"), "..", "trip/", "clip.mp4"], Entries());
    }

    [Fact]
    public void Cancelling_or_a_second_pick_ends_the_open_one_once_with_none()
    {
        var chooser = new InAppFileChooser(_host.Ui, _dir);
        var first = new List<string?>();
        var second = new List<string?>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), first.Add);
        chooser.Pick(new FilePickRequest("Choose a sound", "audio/*"), second.Add);
        _host.Step();
        _host.Tap("Cancel");
        _host.Step();
        // By now the chooser is closed, so this must call nobody: a repeated answer would show as
        // a second null in one of the lists.
        chooser.Cancel();

        Assert.Equal([null], first);
        Assert.Equal([null], second);
    }

    [Fact]
    public void A_dropped_file_is_the_choice_only_while_the_chooser_is_open()
    {
        var chooser = new InAppFileChooser(_host.Ui, _dir);
        var file = Path.Combine(_dir, "notes.txt");
        Assert.False(chooser.Drop(file));

        var calls = new List<string?>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), calls.Add);
        // A drop isn't held to the asked kind: notes.txt is accepted for a picture pick, though
        // the same path typed into the field is refused. The answer arrives within Drop, with no
        // step needed.
        Assert.True(chooser.Drop(file));
        Assert.Equal([file], calls);
    }

    // What the keyboard ring is on: an entry's name.
    private string? Ring() => _host.Ui.FocusRingNode?.Find("name")?.Get<UiText>()?.Text;

    /// <summary>
    /// Makes a folder for the keyboard tests: two subfolders that both begin with P, and f00.png to
    /// f39.png, enough rows to make the list scroll. It lies under _dir, so Dispose removes it too.
    /// </summary>
    private string Crowded()
    {
        var crowded = Path.Combine(_dir, "crowded");
        Directory.CreateDirectory(Path.Combine(crowded, "Photos"));
        Directory.CreateDirectory(Path.Combine(crowded, "Pictures"));
        for (int i = 0; i < 40; i++) File.WriteAllBytes(Path.Combine(crowded, $"f{i:00}.png"), new byte[3]);
        File.WriteAllBytes(Path.Combine(crowded, "Photos", "sea.png"), new byte[3]);
        return crowded;
    }

    [Fact]
    public void The_path_field_takes_a_typed_folder_completes_with_Tab_and_chooses_a_typed_file()
    {
        var crowded = Crowded();
        var chooser = new InAppFileChooser(_host.Ui, crowded);
        var calls = new List<string?>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), calls.Add);
        _host.Step(2);
        var field = chooser.PathField!;
        Assert.True(field.IsFocused, "the path field has the keyboard from the start");
        // The text ends in a slash, so letters typed next begin a name inside the folder.
        Assert.Equal(crowded + "/", field.Text);

        // "Ph" completes to the one folder it begins; "P" alone is shared by two: Tab completes nothing and stays.
        _host.Type("P");
        _host.Press(Key.Tab);
        Assert.Equal(crowded + "/P", field.Text);
        Assert.True(field.IsFocused);
        _host.Type("h");
        _host.Press(Key.Tab);
        // Completing a folder also adds the slash and opens it, as the checks on Folder and the
        // entries show.
        Assert.Equal(crowded + "/Photos/", field.Text);
        _host.Step();
        Assert.Equal(Path.Combine(crowded, "Photos"), chooser.Folder);
        Assert.Equal(["Cancel", "..", "sea.png"], Entries());

        // A pasted path to a file of the asked kind is the choice; one of another kind is not.
        field.SelectAll();
        _host.Type(Path.Combine(_dir, "notes.txt"));
        _host.Press(Key.Enter);
        Assert.Empty(calls);
        Assert.Contains("That file isn't of the kind asked for.", _host.VisibleTexts());
        _host.Step();
        Assert.True(field.IsFocused, "a refused path leaves the field to type on");
        field.SelectAll();
        // Tests "~" and ".." together: with a home of /home/u, "~/../.." is the root, and the rest
        // then leads to a.png. This needs a home at most two levels deep. The answer must be the
        // plain path, with the dots resolved.
        _host.Type("~/../../" + Path.Combine(_dir, "a.png").TrimStart('/'));
        _host.Press(Key.Enter);
        Assert.Equal([Path.Combine(_dir, "a.png")], calls);
    }

    [Fact]
    public void Typing_jumps_to_an_entry_and_each_folder_opens_at_its_top()
    {
        var crowded = Crowded();
        var chooser = new InAppFileChooser(_host.Ui, crowded);
        var calls = new List<string?>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), calls.Add);
        _host.Step(2);
        // The node that moves when the list scrolls; a positive Y means scrolled down. It is
        // looked up once and read again after the folder changes.
        var content = _host.Ui.Root.Find("file-chooser/files/viewport/content")!;

        // In the path field, the name begun after the folder jumps the list to its first match.
        _host.Type("f3");
        _host.Step(2);
        Assert.Equal("f30.png", chooser.Match);
        Assert.Contains("f30.png", _host.VisibleTexts());
        Assert.True(content.AnchoredPosition.Y > 0, "the list scrolled to the match");

        // Down goes from the field to the match; on the list typed letters jump the ring; a pause starts a new word.
        _host.Press(Key.Down);
        Assert.Equal("f30.png", Ring());
        _host.Type("f");
        _host.Type("2");
        _host.Type("7");
        // Letters typed close together add up to one word, f27, instead of each starting a new
        // search.
        Assert.Equal("f27.png", Ring());
        // Without this pause the P would extend the word to "f27P", which matches nothing. As a
        // new word it finds Photos before Pictures.
        _host.Advance(1.5);
        _host.Type("P");
        Assert.Equal("Photos/", Ring());

        // Enter opens the folder from its top, whatever the last one's scroll, and the path field has the keys again.
        _host.Press(Key.Enter);
        _host.Step(2);
        Assert.Equal(Path.Combine(crowded, "Photos"), chooser.Folder);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.01);
        Assert.True(chooser.PathField!.IsFocused);
        Assert.Contains("sea.png", _host.VisibleTexts());

        // Arrows walk the list; Enter on a file chooses it.
        _host.Press(Key.Tab);
        // The field ends in a slash with no name begun, so Tab moves on to the list instead of
        // completing. The ring starts on "..", not on Cancel.
        Assert.Equal("..", Ring());
        _host.Press(Key.Down);
        Assert.Equal("sea.png", Ring());
        _host.Press(Key.Enter);
        Assert.Equal([Path.Combine(crowded, "Photos", "sea.png")], calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_Escape_cancels_from_the_path_field_or_the_list(bool inField)
    {
        var chooser = new InAppFileChooser(_host.Ui, _dir);
        var calls = new List<string?>();
        var escapes = new List<bool>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), calls.Add);
        _host.Step(2);
        if (!inField) _host.Press(Key.Tab);
        // Makes sure each case starts where it claims to, or both could test the same focus.
        Assert.Equal(inField, chooser.PathField!.IsFocused);
        // Only the key-down is sent, and the question whether it was consumed is asked before the
        // next step.
        _host.Engine.Key(new KeyEvent(Key.Escape, KeyModifiers.None, Down: true));
        // The app below must not also take it as "back".
        escapes.Add(_host.Ui.WasKeyConsumed(Key.Escape));
        _host.Step();
        Assert.Equal([null], calls);
        Assert.Equal([true], escapes);
        Assert.False(chooser.IsOpen);
    }

    [Fact]
    public void Pictures_get_thumbnails_in_their_own_shape()
    {
        var wide = Path.Combine(_dir, "wide.png");
        using (var bmp = new SKBitmap(200, 100))
        {
            bmp.Erase(SKColors.OrangeRed);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(wide, data.ToArray());
        }
        var chooser = new InAppFileChooser(_host.Ui, _dir);
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), _ => { });
        // The row is looked up without a step, so Pick itself must have built the list.
        var row = _host.Ui.Root.Descendants().First(n => n.Name == "entry" && n.Find("name")?.Get<UiText>()?.Text == "wide.png");
        var slot = row.Find("thumb")!;
        // Decoded on another thread: real time passes, not only frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each step lets the UI take in a finished picture. After ten seconds the loop gives up,
        // and the assertion below reports the missing sprite.
        while (slot.Get<UiImage>()?.Sprite == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step();
            Thread.Sleep(5);
        }
        Assert.NotNull(slot.Get<UiImage>()?.Sprite);
        // One more step lets the layout apply the picture's shape before the slot is measured: 200
        // x 100 gives a ratio of 2.
        _host.Step();
        Assert.Equal(2, slot.Rect.Width / slot.Rect.Height, 2);
        // The unreadable three-byte "pictures" keep a blank square and stay choosable.
        var blank = _host.Ui.Root.Descendants().First(n => n.Name == "entry" && n.Find("name")?.Get<UiText>()?.Text == "a.png");
        Assert.Null(blank.Find("thumb")!.Get<UiImage>()?.Sprite);
    }
}
