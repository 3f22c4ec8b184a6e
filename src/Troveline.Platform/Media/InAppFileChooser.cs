using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Media;

/// <summary>A file chooser drawn in the app's own UI, for desktops without a file dialog of their own: one folder
/// at a time (its sub-folders, then the files that fit the request's MIME family, pictures with thumbnails), the way
/// up, the folders files were recently chosen from, and a path field that takes a typed or pasted path, completes
/// folder names with Tab and jumps to the first entry that starts with what is typed. It covers the whole canvas above
/// everything else while open and keeps the keyboard: Tab and the arrows move through it, Enter opens, Escape cancels.</summary>
public sealed class InAppFileChooser : IFilePicker
{
    private const int MaxRecent = 5;
    private const int ThumbPixels = 96;
    private const float ThumbUnits = 84, ThumbLeft = 12, EntryHeight = 104;
    private const double JumpPauseSeconds = 1.0; // a pause this long starts a new type-to-jump word
    private static readonly UiColor Sheet = new(0.97f, 0.97f, 0.96f);
    private static readonly UiColor RowColor = new(1f, 1f, 1f);
    private static readonly UiColor FolderColor = new(0.90f, 0.94f, 0.98f);
    private static readonly UiColor MatchColor = new(0.80f, 0.88f, 1f);
    private static readonly UiColor FieldColor = new(1f, 1f, 1f);
    private static readonly UiColor Ink = new(0.10f, 0.12f, 0.14f);
    private static readonly UiColor Muted = new(0.40f, 0.44f, 0.48f);

    private readonly UiLayer _ui;
    private readonly string? _recentFile;
    private readonly List<string> _recent = [];
    private readonly List<Entry> _entries = [];
    private readonly ConcurrentQueue<(int Generation, UiNode Slot, SKImage Image)> _thumbs = new();
    private readonly List<UiTexture> _textures = [];
    private UiNode? _sheet;
    private UiNode? _list;
    private UiScrollView? _scroll;
    private UiInputField? _path;
    private UiText? _status;
    private UiFocusScope? _keys;
    private FilePickRequest? _request;
    private Action<string?>? _done;
    private string? _folder;
    private Entry? _match;
    private int _generation;
    private string _jump = "";
    private double _jumpAt = double.NegativeInfinity;
    private bool _typingPath;

    private sealed record Entry(string Name, UiNode Node, UiTapTarget Tap, bool Folder);

    /// <param name="ui">The layer to draw in (the app's canvas).</param>
    /// <param name="startFolder">Where the first pick starts; when null, the user's pictures, videos or music folder
    /// for a request of that kind, else the home folder.</param>
    /// <param name="recentFile">A text file keeping the recent folders between runs; null keeps them for this run only.</param>
    public InAppFileChooser(UiLayer ui, string? startFolder = null, string? recentFile = null)
    {
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _recentFile = recentFile;
        _folder = startFolder;
        if (recentFile != null && File.Exists(recentFile))
            _recent.AddRange(File.ReadAllLines(recentFile).Where(l => l.Length > 0 && Directory.Exists(l)).Take(MaxRecent));
    }

    public bool IsOpen => _sheet != null;

    /// <summary>The folder shown now (or where the next pick starts; empty before the first).</summary>
    public string Folder => _folder ?? "";

    public IReadOnlyList<string> RecentFolders => _recent;

    /// <summary>The path field: a typed folder opens, a typed file is chosen.</summary>
    public UiInputField? PathField => _path;

    /// <summary>The entry type-to-jump or the path field last landed on, by its shown name; null for none.</summary>
    public string? Match => _match?.Name;

    /// <summary>The folder a pick of this kind starts in without a start folder: the desktop's pictures, videos or
    /// music folder (the XDG user folders on Linux) when it exists, else home.</summary>
    public static string StartFolderFor(string mimeFilter)
    {
        var special = MimeFamilies.Family(mimeFilter) switch
        {
            "image" => Environment.SpecialFolder.MyPictures,
            "video" => Environment.SpecialFolder.MyVideos,
            "audio" => Environment.SpecialFolder.MyMusic,
            _ => Environment.SpecialFolder.UserProfile,
        };
        var folder = Environment.GetFolderPath(special);
        return folder.Length > 0 && Directory.Exists(folder) ? folder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    public void Pick(FilePickRequest request, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        // A second pick while one is open cancels the first: each caller still hears back once.
        if (IsOpen) Finish(null);
        _request = request;
        _done = done;
        _folder ??= StartFolderFor(request.MimeFilter);
        if (!Directory.Exists(_folder)) _folder = Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
        Build(request.Title);
        Show(_folder);
    }

    /// <summary>A file dropped onto the window while the chooser is open is the choice; false when closed.</summary>
    public bool Drop(string path)
    {
        // A path that is a folder or does not exist leaves the chooser open and returns false.
        if (!IsOpen || !File.Exists(path)) return false;
        Choose(path);
        return true;
    }

    /// <summary>Shows another folder (as a tap on it would), from its top.</summary>
    public void Show(string folder)
    {
        if (_list == null || _request == null) return;
        _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!_typingPath) SetPathText(WithSeparator(_folder));
        SetStatus("");
        Rebuild();
        // Each folder starts at its top: the last one's scroll would show a blank stretch of a shorter list.
        if (_scroll != null)
        {
            _scroll.StopMovement();
            _scroll.Content!.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Closes the chooser as its Cancel button does.</summary>
    public void Cancel() => Finish(null);

    private void Rebuild()
    {
        var list = _list!;
        var request = _request!;
        var folder = _folder!;
        list.DestroyChildren();
        _entries.Clear();
        _match = null;
        int generation = ++_generation;
        if (_recent.Count > 0)
        {
            Label(list, "Recent folders", 30, Muted, UiFontStyle.Bold);
            foreach (var r in _recent) AddEntry(list, r, "", FolderColor, () => Open(r), folder: true);
        }
        Label(list, "In this folder", 30, Muted, UiFontStyle.Bold);
        var parent = Directory.GetParent(folder);
        if (parent != null) AddEntry(list, "..", "up one folder", FolderColor, () => Open(parent.FullName), folder: true);
        int shown = 0;
        var pictures = new List<(UiNode Slot, string Path)>();
        try
        {
            var dir = new DirectoryInfo(folder);
            foreach (var d in dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase))
            {
                var full = d.FullName;
                AddEntry(list, d.Name + "/", "", FolderColor, () => Open(full), folder: true);
                shown++;
            }
            bool images = MimeFamilies.Family(request.MimeFilter) == "image";
            foreach (var f in dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && MimeFamilies.Matches(request.MimeFilter, f.Name))
                         .OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase))
            {
                var full = f.FullName;
                var entry = AddEntry(list, f.Name, Size(f.Length), RowColor, () => Choose(full), folder: false, thumb: images);
                if (images) pictures.Add((entry.Node.Find("thumb")!, full));
                shown++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Label(list, "This folder can't be read: " + e.Message, 32, Muted, UiFontStyle.Normal);
            return;
        }
        if (shown == 0) Label(list, "Nothing to choose here.", 32, Muted, UiFontStyle.Normal);
        if (pictures.Count > 0) StartThumbnails(generation, pictures);
    }

    // A folder opened from the list or the path field: the path field has the keyboard again, ready to type on.
    private void Open(string folder)
    {
        Show(folder);
        _keys?.FocusFirstFieldAgain();
    }

    private void Choose(string path)
    {
        var folder = Path.GetDirectoryName(path);
        // Remembered before Finish runs the callback, so a callback that opens another pick
        // already sees this folder among the recent ones.
        if (folder != null) Remember(folder);
        Finish(path);
    }

    private void Finish(string? path)
    {
        var done = _done;
        _done = null;
        _request = null;
        _generation++;
        _sheet?.Destroy();
        _sheet = _list = null;
        _scroll = null;
        _path = null;
        _status = null;
        _keys = null;
        _match = null;
        _entries.Clear();
        // The sprites go with the sheet at the end of the frame; their pixels may go now, as nothing draws them again.
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
        while (_thumbs.TryDequeue(out var late)) late.Image.Dispose();
        done?.Invoke(path);
    }

    private void Remember(string folder)
    {
        // Removing first moves a known folder to the front instead of listing it twice: A B C D E
        // becomes C A B D E after a choice in C. A new F gives F A B C D, and E drops out.
        _recent.Remove(folder);
        _recent.Insert(0, folder);
        if (_recent.Count > MaxRecent) _recent.RemoveRange(MaxRecent, _recent.Count - MaxRecent);
        if (_recentFile == null) return;
        try
        {
            // GetFullPath gives a bare file name a directory part; without it CreateDirectory
            // would get an empty string and throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_recentFile))!);
            File.WriteAllLines(_recentFile, _recent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Failing to save costs only the memory between runs: the list in memory is already
            // updated and the pick goes on.
            Device.Log.Warning("file chooser: the recent folders could not be kept: " + e.Message);
        }
    }

    // ---- the path field: typed paths, Tab completion, type-to-jump

    private void SetPathText(string text)
    {
        if (_path == null) return;
        _path.Text = text;
        _path.SetCaret(text.Length);
    }

    private static string WithSeparator(string folder) =>
        folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;

    private static string Expand(string typed)
    {
        var t = typed.Trim();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (t == "~") return home;
        if (t.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(home, t[2..]);
        return t;
    }

    // The folder part of what is typed (full, or null when it is no folder) and the name begun after it.
    private (string? Folder, string Begun) Split(string typed)
    {
        var t = Expand(typed);
        if (t.Length == 0) return (_folder, "");
        int slash = t.LastIndexOf(Path.DirectorySeparatorChar);
        string folderPart = slash < 0 ? _folder ?? "" : t[..(slash + 1)];
        string begun = slash < 0 ? t : t[(slash + 1)..];
        if (slash >= 0 && !Path.IsPathRooted(folderPart)) folderPart = Path.Combine(_folder ?? "", folderPart);
        try
        {
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folderPart));
            return (Directory.Exists(full) ? full : null, begun);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return (null, begun);
        }
    }

    // Typing shows the folder typed so far and jumps to the first entry that starts with the rest.
    private void PathTyped(string typed)
    {
        var (folder, begun) = Split(typed);
        if (folder == null)
        {
            SetStatus("No such folder.");
            return;
        }
        SetStatus("");
        if (!string.Equals(folder, _folder, StringComparison.Ordinal))
        {
            _typingPath = true;
            try { Show(folder); }
            finally { _typingPath = false; }
        }
        JumpTo(begun, moveFocus: false);
    }

    // Tab: the begun name grows to the longest start the folder's entries share ("Pho" to "Photos/").
    private string? CompletePath(string typed)
    {
        var (folder, begun) = Split(typed);
        if (folder == null || begun.Length == 0) return null;
        var names = InFolder().Select(e => e.Name).Where(n => n.StartsWith(begun, StringComparison.OrdinalIgnoreCase)).ToList();
        if (names.Count == 0) return null;
        var common = names[0];
        foreach (var n in names.Skip(1))
        {
            int k = 0;
            while (k < common.Length && k < n.Length && char.ToLowerInvariant(common[k]) == char.ToLowerInvariant(n[k])) k++;
            common = common[..k];
        }
        var t = typed.TrimEnd();
        if (common.Length <= begun.Length) return t;
        return t[..(t.Length - begun.Length)] + common;
    }

    // Enter in the path field: a folder opens, a file of the asked kind is chosen, else the entry jumped to acts.
    private void PathSubmitted(string typed)
    {
        var t = Expand(typed);
        if (t.Length == 0) return;
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(t) ? t : Path.Combine(_folder ?? "", t)); }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            SetStatus("That isn't a path: " + e.Message);
            _keys?.FocusFirstFieldAgain();
            return;
        }
        if (Directory.Exists(full))
        {
            Open(full);
            return;
        }
        if (File.Exists(full) && _request != null)
        {
            if (MimeFamilies.Matches(_request.MimeFilter, full)) Choose(full);
            else
            {
                SetStatus("That file isn't of the kind asked for.");
                _keys?.FocusFirstFieldAgain();
            }
            return;
        }
        if (_match != null)
        {
            _match.Tap.Click();
            return;
        }
        SetStatus("No such folder or file.");
        _keys?.FocusFirstFieldAgain();
    }

    // Letters typed on the list (no field focused) jump to the first entry that starts with them.
    private bool TypedOnList(string text)
    {
        if (text.Length == 0 || char.IsControl(text[0]) || (_jump.Length == 0 && char.IsWhiteSpace(text[0]))) return false;
        double now = _ui.Time;
        _jump = now - _jumpAt > JumpPauseSeconds ? text : _jump + text;
        _jumpAt = now;
        JumpTo(_jump, moveFocus: true);
        return true;
    }

    private IEnumerable<Entry> InFolder() => _entries.Where(e => !_recent.Contains(e.Name) && e.Name != "..");

    private void JumpTo(string begun, bool moveFocus)
    {
        if (_match != null) _match.Node.Get<UiImage>()!.Color = _match.Folder ? FolderColor : RowColor;
        _match = begun.Length == 0 ? null : InFolder().FirstOrDefault(e => e.Name.StartsWith(begun, StringComparison.OrdinalIgnoreCase));
        if (_match == null) return;
        _match.Node.Get<UiImage>()!.Color = MatchColor;
        if (moveFocus) _ui.FocusByKey(_match.Tap);
        else _scroll?.ScrollTo(_match.Node);
    }

    private void SetStatus(string text)
    {
        if (_status == null) return;
        _status.Text = text;
        _status.Node.ActiveSelf = text.Length > 0;
    }

    // Down in the path field: the ring goes to the entry jumped to, else the folder's first.
    private bool ToList()
    {
        var to = _match ?? _entries.FirstOrDefault(e => !_recent.Contains(e.Name));
        if (to == null) return false;
        _ui.FocusByKey(to.Tap);
        return true;
    }

    private bool KeyOnSheet(KeyEvent e)
    {
        if (e.Key != Key.Escape) return false;
        Cancel();
        return true;
    }

    // ---- thumbnails: decoded off the frame thread, small, and shown as they come

    private void StartThumbnails(int generation, List<(UiNode Slot, string Path)> pictures)
    {
        _ = Task.Run(() =>
        {
            foreach (var (slot, path) in pictures)
            {
                if (generation != Volatile.Read(ref _generation)) return;
                try
                {
                    if (Thumbnail(path) is { } image) _thumbs.Enqueue((generation, slot, image));
                }
                catch (Exception e)
                {
                    // A picture that cannot be read keeps its blank square; the file can still be chosen.
                    Device.Log.Warning($"file chooser: no thumbnail for {Path.GetFileName(path)}: {e.Message}");
                }
            }
        });
    }

    /// <summary>Per frame (from the sheet's ticker): thumbnails decoded since the last frame take their places.</summary>
    private void TakeThumbnails()
    {
        while (_thumbs.TryDequeue(out var t))
        {
            if (t.Generation != _generation || t.Slot.Destroyed)
            {
                t.Image.Dispose();
                continue;
            }
            var texture = UiTexture.FromImage(t.Image, "thumbnail");
            _textures.Add(texture);
            var image = t.Slot.GetOrAdd<UiImage>();
            image.Sprite = UiSprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), name: "thumbnail");
            image.Color = UiColor.White;
            image.RaycastTarget = false;
            // The picture's own shape, centred in its square.
            float k = ThumbUnits / Math.Max(texture.Width, texture.Height);
            var size = new Vector2(texture.Width * k, texture.Height * k);
            t.Slot.SizeDelta = size;
            t.Slot.AnchoredPosition = new Vector2(ThumbLeft + (ThumbUnits - size.X) / 2, 0);
        }
    }

    // A picture scaled to fit ThumbPixels square, decoded at the smallest size the codec offers above that.
    private static SKImage? Thumbnail(string path)
    {
        using var codec = SKCodec.Create(path);
        if (codec == null) return null;
        var full = codec.Info;
        float scale = MathF.Min(1, (float)ThumbPixels / Math.Max(full.Width, full.Height));
        var decodeSize = codec.GetScaledDimensions(Math.Max(scale, 1f / 8));
        var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var decoded = new SKBitmap(info);
        var result = codec.GetPixels(info, decoded.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        int w = Math.Max(1, (int)MathF.Round(full.Width * scale)), h = Math.Max(1, (int)MathF.Round(full.Height * scale));
        using var small = decoded.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        if (small == null) return null;
        small.SetImmutable();
        return SKImage.FromBitmap(small);
    }

    // ---- building

    private void Build(string title)
    {
        _sheet = Stretch(_ui.CreateNode("file-chooser"), 0, 0);
        var face = _sheet.Add<UiImage>();
        face.Color = Sheet;
        face.RaycastTarget = true;
        _keys = _sheet.Add<UiFocusScope>();
        _keys.FocusFirstField = true;
        _keys.OnText = TypedOnList;
        _keys.OnKey = KeyOnSheet;
        _sheet.Add<ThumbnailPump>().Chooser = this;

        const float TopHeight = 380;
        var top = _sheet.CreateChild("top");
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, TopHeight);
        top.AnchoredPosition = Vector2.Zero;
        Column(top, new UiInsets(40, 40, 40, 20), 12);
        var head = top.CreateChild("row");
        var hs = head.Add<UiHStack>();
        hs.Spacing = 20;
        hs.ChildAlignment = UiAlign.MiddleLeft;
        hs.ControlChildWidth = true;
        hs.ControlChildHeight = true;
        hs.ForceExpandWidth = false;
        hs.ForceExpandHeight = false;
        var t = Label(head, title, 48, Ink, UiFontStyle.Bold);
        t.Node.GetOrAdd<UiSizeHints>().FlexibleWidth = 1;
        var cancel = AddEntry(head, "Cancel", "", FolderColor, Cancel, folder: false, listed: false);
        var hints = cancel.Node.GetOrAdd<UiSizeHints>();
        hints.PreferredWidth = hints.MinWidth = 220;
        _path = PathInput(top);
        // Which files the list holds: the kind the caller asked for.
        if (KindLine(_request!.MimeFilter) is { } kind) Label(top, kind, 28, Muted, UiFontStyle.Normal).Node.Name = "kind";
        _status = Label(top, "", 30, Muted, UiFontStyle.Normal);
        _status.Node.ActiveSelf = false;

        var area = Stretch(_sheet.CreateChild("files"), 0, 0);
        area.OffsetMax = new Vector2(0, -TopHeight);
        var catcher = area.Add<UiImage>();
        catcher.Color = UiColor.Clear;
        var viewport = Stretch(area.CreateChild("viewport"), 0, 0);
        viewport.Add<UiMask>();
        _list = viewport.CreateChild("content");
        _list.AnchorMin = new Vector2(0, 1);
        _list.AnchorMax = new Vector2(1, 1);
        _list.Pivot = new Vector2(0.5f, 1);
        _list.SizeDelta = Vector2.Zero;
        Column(_list, new UiInsets(40, 10, 56, 40), 10);
        _list.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        var scroll = area.Add<UiScrollView>();
        scroll.Content = _list;
        scroll.Viewport = viewport;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.WheelSensitivity = 3 * EntryHeight;
        _scroll = scroll;
        _sheet.SetAsLastSibling();
    }

    private UiInputField PathInput(UiNode parent)
    {
        var n = parent.CreateChild("path");
        n.Add<UiImage>().Color = FieldColor;
        var hints = n.Add<UiSizeHints>();
        hints.PreferredHeight = hints.MinHeight = 96;
        var text = Stretch(n.CreateChild("text"), 24, 24).Add<UiText>();
        text.Size = 32;
        text.Color = Ink;
        text.Alignment = UiAlign.MiddleLeft;
        text.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        text.RaycastTarget = false;
        var hint = Stretch(n.CreateChild("placeholder"), 24, 24).Add<UiText>();
        hint.Size = 32;
        hint.Color = Muted;
        hint.Alignment = UiAlign.MiddleLeft;
        hint.RaycastTarget = false;
        hint.Text = "Type a folder or file path";
        var field = n.Add<UiInputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.OnValueChanged += PathTyped;
        field.OnSubmit += PathSubmitted;
        field.Complete = CompletePath;
        field.KeyFirst = e => e.Key == Key.Down && ToList();
        return field;
    }

    /// <summary>"Pictures: jpg, png, ..." for a request of one kind; null when any file will do.</summary>
    public static string? KindLine(string mimeFilter)
    {
        var kind = MimeFamilies.Family(mimeFilter) switch
        {
            "image" => "Pictures",
            "video" => "Videos",
            "audio" => "Sounds",
            _ => null,
        };
        if (kind == null || MimeFamilies.Patterns(mimeFilter) is not { } patterns) return null;
        return kind + " only: " + string.Join(", ", patterns.Split(';'));
    }

    private static UiText Label(UiNode parent, string text, float size, UiColor color, UiFontStyle style)
    {
        var t = parent.CreateChild("label").Add<UiText>();
        t.Text = text;
        t.Size = size;
        t.Style = style;
        t.Color = color;
        t.HorizontalOverflow = UiHorizontalOverflow.Wrap;
        t.RaycastTarget = false;
        return t;
    }

    private Entry AddEntry(UiNode parent, string name, string detail, UiColor color, Action act, bool folder, bool thumb = false,
        bool listed = true)
    {
        var n = parent.CreateChild("entry");
        n.Add<UiImage>().Color = color;
        var tap = n.Add<UiTapTarget>();
        tap.TabStop = true;
        tap.OnClick += act;
        var hints = n.Add<UiSizeHints>();
        hints.PreferredHeight = hints.MinHeight = EntryHeight;
        float left = 28;
        if (thumb)
        {
            // A square the picture's thumbnail fills when it is decoded; blank (the row's colour) until then.
            var slot = n.CreateChild("thumb");
            slot.AnchorMin = slot.AnchorMax = new Vector2(0, 0.5f);
            slot.Pivot = new Vector2(0, 0.5f);
            slot.SizeDelta = new Vector2(ThumbUnits, ThumbUnits);
            slot.AnchoredPosition = new Vector2(ThumbLeft, 0);
            left = ThumbLeft + ThumbUnits + 20;
        }
        Line(n, "name", name, 36, Ink, UiAlign.MiddleLeft, left, detail.Length > 0 ? 200 : 28);
        if (detail.Length > 0) Line(n, "detail", detail, 30, Muted, UiAlign.MiddleRight, 28, 28);
        var entry = new Entry(name, n, tap, folder);
        if (listed) _entries.Add(entry);
        return entry;
    }

    // One line of text across the entry, inset from its sides.
    private static void Line(UiNode entry, string name, string text, float size, UiColor color, UiAlign align, float left, float right)
    {
        var t = Stretch(entry.CreateChild(name), left, right).Add<UiText>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.Ellipsis = true;
    }

    private static UiNode Stretch(UiNode n, float left, float right)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.OffsetMin = new Vector2(left, 0);
        // Measured from the parent's right edge, so an inset is negative: 28 becomes -28.
        n.OffsetMax = new Vector2(-right, 0);
        return n;
    }

    // Children at full width and their own heights.
    private static void Column(UiNode n, UiInsets padding, float spacing)
    {
        var stack = n.Add<UiVStack>();
        stack.Padding = padding;
        stack.Spacing = spacing;
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ForceExpandWidth = true;
        stack.ForceExpandHeight = false;
    }

    /// <summary>
    /// Steps of 1024 with at most one decimal: 1023 gives "1023 B", 1536 "1.5 KB", 5242880 "5 MB".
    /// MB is the largest unit, so 3 GB reads "3072 MB".
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>Hands decoded thumbnails to the chooser on the frame thread, once a frame while the sheet is open.</summary>
    private sealed class ThumbnailPump : UiElement, IUiTicker
    {
        public InAppFileChooser? Chooser { get; set; }

        void IUiTicker.Tick(double now, float dt) => Chooser?.TakeThumbnails();
    }
}
