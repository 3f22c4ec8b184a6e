/*
 * Runs InAppFileChooser on a headless host over a small real folder tree. The constructor builds
 * the tree, Entries reads the rows now on screen, and the tests tap rows or call the chooser
 * directly, stepping the host so that the UI catches up before it is read. Results are gathered in
 * lists, which shows both the value and that the callback ran just once.
 */
using Troveline.Platform.Media;
using Troveline.Platform.Render;

namespace Troveline.Platform.Tests.Media;

public sealed class InAppFileChooserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-chooser-").FullName;
    private readonly HeadlessHost _host = new(pixelWidth: 540, pixelHeight: 1170);
    /// <summary>
    /// Lies outside the listed folder, so it cannot turn up among the entries. Nothing creates it
    /// here; File.Delete accepts a missing file, so Dispose works for tests that never use it.
    /// </summary>
    private readonly string _recent = Path.Combine(Path.GetTempPath(), "tl-recent-" + Guid.NewGuid().ToString("N") + ".txt");

    public InAppFileChooserTests()
    {
        // The trip folder must exist before the loop writes a file into it. The names cover an
        // upper-case extension, other file families and dot names that must stay hidden.
        Directory.CreateDirectory(Path.Combine(_dir, "trip"));
        Directory.CreateDirectory(Path.Combine(_dir, ".hidden"));
        foreach (var f in new[] { "b.JPG", "a.png", "clip.mp4", "notes.txt", ".secret.png", "trip/beach.webp" })
            File.WriteAllBytes(Path.Combine(_dir, f), new byte[3]);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        File.Delete(_recent);
    }

    /// <summary>
    /// Rows in tree order, with inactive ones left out. Cancel and ".." are entries as well, so the
    /// expected lists include them.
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
        // Folders come before files, b.JPG matches despite its capitals, and the video, the text
        // file and the dot names are missing.
        Assert.Equal(["Cancel", "..", "trip/", "a.png", "b.JPG"], Entries());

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
        // The remembered folder appears as a full path between Cancel and "..", while the listing
        // itself starts at the root folder again and now shows only the video.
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
        // Nothing is open any more, so this extra Cancel must not call back a second time.
        chooser.Cancel();

        Assert.Equal([null], first);
        Assert.Equal([null], second);
    }

    [Fact]
    public void A_dropped_file_is_the_choice_only_while_the_chooser_is_open()
    {
        var chooser = new InAppFileChooser(_host.Ui, _dir);
        var file = Path.Combine(_dir, "notes.txt");
        // False tells the caller that the file was not taken, so a drop can go on to another
        // handler.
        Assert.False(chooser.Drop(file));

        var calls = new List<string?>();
        chooser.Pick(new FilePickRequest("Choose a picture", "image/*"), calls.Add);
        // A text file is accepted although the request asks for pictures: the filter shapes the
        // listing, not a drop. The callback has run by the time Drop returns, with no host step
        // needed.
        Assert.True(chooser.Drop(file));
        Assert.Equal([file], calls);
    }
}
