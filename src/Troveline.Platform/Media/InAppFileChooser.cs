using System.Globalization;
using System.Numerics;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Media;

/// <summary>A file chooser drawn in the app's own UI, for desktops without a file dialog of their own: one folder
/// at a time (its sub-folders, then the files that fit the request's MIME family), the way up, and the folders
/// files were recently chosen from. It covers the whole canvas above everything else while open.</summary>
public sealed class InAppFileChooser : IFilePicker
{
    private const int MaxRecent = 5;
    private static readonly UiColor Sheet = new(0.97f, 0.97f, 0.96f);
    private static readonly UiColor RowColor = new(1f, 1f, 1f);
    private static readonly UiColor FolderColor = new(0.90f, 0.94f, 0.98f);
    private static readonly UiColor Ink = new(0.10f, 0.12f, 0.14f);
    private static readonly UiColor Muted = new(0.40f, 0.44f, 0.48f);

    private readonly UiLayer _ui;
    private readonly string? _recentFile;
    private readonly List<string> _recent = [];
    private UiNode? _sheet;
    private UiNode? _list;
    private UiText? _where;
    private FilePickRequest? _request;
    private Action<string?>? _done;
    private string _folder;

    /// <param name="ui">The layer to draw in (the app's canvas).</param>
    /// <param name="startFolder">Where the first pick starts; the home folder when null.</param>
    /// <param name="recentFile">A text file keeping the recent folders between runs; null keeps them for this run only.</param>
    public InAppFileChooser(UiLayer ui, string? startFolder = null, string? recentFile = null)
    {
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _recentFile = recentFile;
        _folder = startFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (recentFile != null && File.Exists(recentFile))
            _recent.AddRange(File.ReadAllLines(recentFile).Where(l => l.Length > 0 && Directory.Exists(l)).Take(MaxRecent));
    }

    public bool IsOpen => _sheet != null;

    /// <summary>The folder shown now.</summary>
    public string Folder => _folder;

    public IReadOnlyList<string> RecentFolders => _recent;

    public void Pick(FilePickRequest request, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        // A second pick while one is open cancels the first: each caller still hears back once.
        if (IsOpen) Finish(null);
        _request = request;
        _done = done;
        if (!Directory.Exists(_folder)) _folder = Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
        Build(request.Title);
        Show(_folder);
    }

    /// <summary>A file dropped onto the window while the chooser is open is the choice; false when closed.</summary>
    public bool Drop(string path)
    {
        if (!IsOpen || !File.Exists(path)) return false;
        Choose(path);
        return true;
    }

    /// <summary>Shows another folder (as a tap on it would).</summary>
    public void Show(string folder)
    {
        if (_list == null || _request == null) return;
        _folder = Path.GetFullPath(folder);
        _where!.Text = _folder;
        _list.DestroyChildren();
        if (_recent.Count > 0)
        {
            Label(_list, "Recent folders", 30, Muted, UiFontStyle.Bold);
            foreach (var r in _recent) Entry(_list, r, "", FolderColor, () => Show(r));
        }
        Label(_list, "In this folder", 30, Muted, UiFontStyle.Bold);
        var parent = Directory.GetParent(_folder);
        if (parent != null) Entry(_list, "..", "up one folder", FolderColor, () => Show(parent.FullName));
        int shown = 0;
        try
        {
            var dir = new DirectoryInfo(_folder);
            foreach (var d in dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase))
            {
                var full = d.FullName;
                Entry(_list, d.Name + "/", "", FolderColor, () => Show(full));
                shown++;
            }
            foreach (var f in dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && MimeFamilies.Matches(_request.MimeFilter, f.Name))
                         .OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase))
            {
                var full = f.FullName;
                Entry(_list, f.Name, Size(f.Length), RowColor, () => Choose(full));
                shown++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Label(_list, "This folder can't be read: " + e.Message, 32, Muted, UiFontStyle.Normal);
            return;
        }
        if (shown == 0) Label(_list, "Nothing to choose here.", 32, Muted, UiFontStyle.Normal);
    }

    /// <summary>Closes the chooser as its Cancel button does.</summary>
    public void Cancel() => Finish(null);

    private void Choose(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder != null) Remember(folder);
        Finish(path);
    }

    private void Finish(string? path)
    {
        var done = _done;
        _done = null;
        _request = null;
        _sheet?.Destroy();
        _sheet = _list = null;
        _where = null;
        done?.Invoke(path);
    }

    private void Remember(string folder)
    {
        _recent.Remove(folder);
        _recent.Insert(0, folder);
        if (_recent.Count > MaxRecent) _recent.RemoveRange(MaxRecent, _recent.Count - MaxRecent);
        if (_recentFile == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_recentFile))!);
            File.WriteAllLines(_recentFile, _recent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Device.Log.Warning("file chooser: the recent folders could not be kept: " + e.Message);
        }
    }

    private void Build(string title)
    {
        _sheet = Stretch(_ui.CreateNode("file-chooser"), 0, 0);
        var face = _sheet.Add<UiImage>();
        face.Color = Sheet;
        face.RaycastTarget = true;

        var top = _sheet.CreateChild("top");
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 300);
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
        var cancel = Entry(head, "Cancel", "", FolderColor, Cancel);
        var hints = cancel.GetOrAdd<UiSizeHints>();
        hints.PreferredWidth = hints.MinWidth = 220;
        _where = Label(top, _folder, 30, Muted, UiFontStyle.Normal);

        var area = Stretch(_sheet.CreateChild("files"), 0, 0);
        area.OffsetMax = new Vector2(0, -300);
        var catcher = area.Add<UiImage>();
        catcher.Color = UiColor.Clear;
        var viewport = Stretch(area.CreateChild("viewport"), 0, 0);
        viewport.Add<UiMask>();
        _list = viewport.CreateChild("content");
        _list.AnchorMin = new Vector2(0, 1);
        _list.AnchorMax = new Vector2(1, 1);
        _list.Pivot = new Vector2(0.5f, 1);
        _list.SizeDelta = Vector2.Zero;
        Column(_list, new UiInsets(40, 10, 40, 40), 10);
        _list.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        var scroll = area.Add<UiScrollView>();
        scroll.Content = _list;
        scroll.Viewport = viewport;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.WheelSensitivity = 40;
        _sheet.SetAsLastSibling();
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

    private static UiNode Entry(UiNode parent, string name, string detail, UiColor color, Action act)
    {
        var n = parent.CreateChild("entry");
        n.Add<UiImage>().Color = color;
        var tap = n.Add<UiTapTarget>();
        tap.TabStop = true;
        tap.OnClick += act;
        var hints = n.Add<UiSizeHints>();
        hints.PreferredHeight = hints.MinHeight = 104;
        Line(n, "name", name, 36, Ink, UiAlign.MiddleLeft);
        if (detail.Length > 0) Line(n, "detail", detail, 30, Muted, UiAlign.MiddleRight);
        return n;
    }

    // One line of text across the entry, inset from its sides.
    private static void Line(UiNode entry, string name, string text, float size, UiColor color, UiAlign align)
    {
        var t = Stretch(entry.CreateChild(name), 28, 28).Add<UiText>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
    }

    private static UiNode Stretch(UiNode n, float left, float right)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.OffsetMin = new Vector2(left, 0);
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

    private static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / 1048576.0).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };
}
