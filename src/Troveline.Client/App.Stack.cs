using System.Numerics;
using Troveline.Client.Screens;
using Troveline.Client.Ui;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;
using static Troveline.Client.Ui.Ui;

namespace Troveline.Client;

// The screen stack, the navigation bar's tabs and the back key.
public sealed partial class App
{
    private static readonly (string Id, string Label)[] Tabs =
    [
        ("nearby", "Nearby"),
        ("place", "Place"),
        ("mine", "Mine"),
        ("spaces", "Spaces"),
    ];

    private readonly List<AppScreen> _stack = [];
    private readonly Dictionary<string, UiText> _tabLabels = [];
    private readonly Dictionary<string, UiImage> _tabMarks = [];
    private UiNode _nav = null!;

    /// <summary>Top of the screen stack; null before the first screen.</summary>
    public AppScreen? Current => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>The open screens, bottom first.</summary>
    public IReadOnlyList<AppScreen> Stack => _stack;

    private void BuildNav()
    {
        _nav = Bottom(Rect(_safe, "nav"), Theme.NavH);
        _nav.Add<UiImage>().Color = Theme.Surface;
        var line = Top(Rect(_nav, "line"), 2);
        line.Add<UiImage>().Color = Theme.Line;
        var tabs = Fill(Rect(_nav, "tabs"), 0, 2, 0, 0);
        var row = tabs.Add<UiHStack>();
        row.ControlChildWidth = true;
        row.ControlChildHeight = true;
        row.ForceExpandWidth = true;
        row.ForceExpandHeight = true;
        foreach (var (id, label) in Tabs)
        {
            var tab = Rect(tabs, "tab-" + id);
            var mark = Rect(tab, "mark");
            mark.AnchorMin = new Vector2(0.3f, 1);
            mark.AnchorMax = new Vector2(0.7f, 1);
            mark.Pivot = new Vector2(0.5f, 1);
            mark.SizeDelta = new Vector2(0, 8);
            mark.AnchoredPosition = Vector2.Zero;
            _tabMarks[id] = Panel(mark, Theme.Accent, Round, 8);
            var text = Label(tab, label, 33, Theme.Muted, UiFontStyle.Bold, UiAlign.MiddleCenter);
            Fill(text.Node);
            _tabLabels[id] = text;
            var tabId = id;
            Tappable(tab, () => SwitchTab(tabId));
        }
    }

    private void Arrange(AppScreen s)
    {
        var tab = s.Tab;
        _nav.ActiveSelf = tab != null;
        _host.OffsetMin = new Vector2(_host.OffsetMin.X, tab != null ? Theme.NavH : 0);
        foreach (var (id, _) in Tabs)
        {
            bool selected = id == tab;
            _tabLabels[id].Color = selected ? Theme.Accent : Theme.Muted;
            _tabMarks[id].Node.ActiveSelf = selected;
        }
    }

    /// <summary>Opens s over the current screen, which stays built but hidden.</summary>
    public void Push(AppScreen s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (Current is { } top)
        {
            top.OnHide();
            if (top.Root != null) top.Root.ActiveSelf = false;
        }
        _stack.Add(s);
        s.Create(_host);
        Arrange(s);
        s.OnShow();
    }

    /// <summary>Closes any modal, destroys every open screen, then shows s.</summary>
    public void Replace(AppScreen s)
    {
        ArgumentNullException.ThrowIfNull(s);
        CloseModal();
        foreach (var old in _stack)
        {
            old.OnHide();
            old.Destroy();
        }
        _stack.Clear();
        Push(s);
    }

    /// <summary>Pops the top screen unless it is the only one; the one below shows again as it was left.</summary>
    public void Back()
    {
        if (_stack.Count <= 1) return;
        var top = _stack[^1];
        top.OnHide();
        top.Destroy();
        _stack.RemoveAt(_stack.Count - 1);
        var below = _stack[^1];
        if (below.Root != null) below.Root.ActiveSelf = true;
        Arrange(below);
        below.OnShow();
    }

    /// <summary>Pops s when it is still the top screen; nothing otherwise. For code after an await: the user may
    /// have opened or left screens meanwhile, and a plain <see cref="Back"/> would close one of those.</summary>
    public void BackFrom(AppScreen s)
    {
        if (Current == s) Back();
    }

    /// <summary>A fresh screen of that tab replaces the whole stack; unknown ids give Nearby.</summary>
    public void SwitchTab(string tab) => Replace(tab switch
    {
        "place" => new PlaceScreen(),
        "mine" => new MineScreen(),
        "spaces" => new SpacesScreen(),
        _ => new NearbyScreen(),
    });

    private static readonly Key[] TabKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    // Ctrl+1..4 go to the tabs, as a desktop window's tab bar does, from any screen opened from a tab (not over a
    // modal, nor before signing in).
    private void SwitchTabByKey()
    {
        if ((Engine.Keys.Modifiers & KeyModifiers.Ctrl) == 0 || OverlayOpen || !_stack.Any(s => s.Tab != null)) return;
        for (int i = 0; i < TabKeys.Length; i++)
            if (Engine.Keys.WasPressed(TabKeys[i]))
            {
                SwitchTab(Tabs[i].Id);
                return;
            }
    }

    private void OnBack()
    {
        if (_busy != null) return;
        if (_modal != null) { BackFromModal(); return; }
        if (Current?.OnBackPressed() == true) return;
        if (_stack.Count >= 2) { Back(); return; }
        if (Current?.Tab is { } tab && tab != "nearby") SwitchTab("nearby");
        // At the root there is nothing further back: a desktop window has no background to go to.
    }
}
