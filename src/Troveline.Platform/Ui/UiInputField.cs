using System.Numerics;
using Troveline.Platform.Input;

namespace Troveline.Platform.Ui;

/// <summary>An editable text box. A tap focuses it (the engine's keyboard is shown); a tap elsewhere, Escape, or Enter
/// on a single-line field ends editing (keyboard hidden, <see cref="OnEndEdit"/> called). Keys: Backspace, Delete,
/// arrows (Ctrl for words, Shift to select), Home/End, Enter (new line when <see cref="Multiline"/>), Tab to the next
/// field, Ctrl+A/C/X/V through the engine's clipboard (no copying out of masked fields). Typed and pasted text is
/// filtered by <see cref="ContentType"/> and capped at <see cref="CharacterLimit"/>; so is text set in code.
/// <see cref="TextComponent"/> shows the text (masked for Password and Pin), <see cref="Placeholder"/> shows while
/// the text is empty.</summary>
public sealed class UiInputField : UiSelectable, IUiFocusable, IUiDragHandler
{
    /// <summary>Drawn instead of each character of a masked field.</summary>
    public const char MaskChar = '\u2022';

    private readonly TextEditBuffer _buffer = new();
    private UiText? _textComponent;
    private UiGraphic? _placeholder;
    private UiContentType _contentType;
    private bool _multiline;
    private bool _focused;
    private double _blinkStart;
    private string _shown = "";

    public UiInputField()
    {
        _buffer.Accept = Accepts;
    }

    /// <summary>Shows the text; the field keeps it in sync (masked when needed). Set it before use.</summary>
    public UiText? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null) { _textComponent.Editor = null; _textComponent.ClipToRect = false; _textComponent.ScrollX = 0; }
            _textComponent = value;
            if (value != null) { value.Editor = this; value.ClipToRect = true; }
            Sync();
        }
    }

    private protected override UiNode? AlsoPaintedOn => _textComponent?.Node;

    /// <summary>Enabled only while the text is empty.</summary>
    public UiGraphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Sync(); }
    }

    public UiContentType ContentType
    {
        get => _contentType;
        set
        {
            if (_contentType == value) return;
            _contentType = value;
            SetTextInternal(_buffer.Text, notify: false);
        }
    }

    /// <summary>Maximum length in characters (UTF-16 units); 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _buffer.Limit;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A character limit is 0 (none) or more.");
            _buffer.Limit = value;
            SetTextInternal(_buffer.Text, notify: false);
        }
    }

    /// <summary>Multi-line fields take new lines on Enter and wrap; single-line fields drop line breaks.</summary>
    public bool Multiline
    {
        get => _multiline;
        set
        {
            if (_multiline == value) return;
            _multiline = value;
            SetTextInternal(_buffer.Text, notify: false);
        }
    }

    /// <summary>The real text (never masked). Setting it filters and caps it like typing would, and calls no handlers.</summary>
    public string Text
    {
        get => _buffer.Text;
        set => SetTextInternal(value ?? "", notify: false);
    }

    public bool IsMasked => _contentType is UiContentType.Password or UiContentType.Pin;
    public bool IsFocused => _focused;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    private bool _caretShown;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;

    public UiColor CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public UiColor SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public int CaretPosition => _buffer.Caret;
    public int SelectionStart => _buffer.SelectionStart;
    public int SelectionEnd => _buffer.SelectionEnd;
    public string SelectedText => _buffer.SelectedText;

    /// <summary>After every edit by the user (typing, deleting, pasting, cutting), with the new text.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>When typed or pasted text had characters the content type does not take, with those characters, so
    /// the screen can say what is allowed instead of dropping them without a word.</summary>
    public event Action<string>? OnRefused;

    /// <summary>When typed or pasted text did not all fit under <see cref="CharacterLimit"/>, with how many characters
    /// (UTF-16 units) were left out, so the screen can say so instead of cutting without a word.</summary>
    public event Action<int>? OnCut;

    /// <summary>When editing ends (focus lost for any reason), with the text.</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>When Enter ends editing of a single-line field, before <see cref="OnEndEdit"/>.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Tab completes: given the text, the longer text it stands for (a path's folder name; the same text when
    /// several things share what is typed), or null when there is nothing to complete and Tab moves on.</summary>
    public Func<string, string?>? Complete { get; set; }

    /// <summary>Sees each key press before the field edits with it (a path field's Down, to its list); true when it
    /// used the key.</summary>
    public Func<KeyEvent, bool>? KeyFirst { get; set; }

    /// <summary>Whether the caret is drawn this frame (focused and in the visible half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused || _buffer.HasSelection) return false;
            if (CaretBlinkRate <= 0) return true;
            double period = 1.0 / CaretBlinkRate;
            return (Layer.Time - _blinkStart) % period < period * 0.5;
        }
    }

    public void Focus()
    {
        if (IsLive && Interactable) Layer.SetFocus(this);
    }

    public void Unfocus()
    {
        if (_focused) Layer.SetFocus(null);
    }

    public void SelectAll() { _buffer.SelectAll(); ResetBlink(); }

    /// <summary>Places the caret (clamped), collapsing the selection.</summary>
    public void SetCaret(int position) { _buffer.SetCaret(position); ResetBlink(); }

    public void Select(int start, int end)
    {
        _buffer.SetCaret(start);
        _buffer.SetCaret(end, extend: true);
        ResetBlink();
    }

    protected override bool IsSelected => _focused;

    protected override void OnInteractableChanged()
    {
        if (!Interactable) Unfocus();
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        Sync();
    }

    protected internal override void OnDestroyed()
    {
        if (_textComponent != null) _textComponent.Editor = null;
    }

    // ---- focus and keys

    bool IUiFocusable.CanFocus => Interactable && IsLive;

    void IUiFocusable.OnFocus()
    {
        _focused = true;
        ResetBlink();
        ApplyState(instant: false);
    }

    void IUiFocusable.OnBlur()
    {
        _focused = false;
        MarkDrawDirty();
        _lastPressTime = double.NegativeInfinity;
        _buffer.SetCaret(_buffer.Caret);
        if (_textComponent != null) { _textComponent.ScrollX = 0; _textComponent.ScrollY = 0; }
        ApplyState(instant: false);
        var h = OnEndEdit;
        if (h != null) Layer.Guard(() => h(_buffer.Text));
    }

    bool IUiFocusable.OnText(string text)
    {
        if (!Interactable) return false;
        Type(text);
        return true;
    }

    bool IUiFocusable.OnKey(KeyEvent e)
    {
        if (!e.Down) return IsEditingKey(e.Key);
        if (KeyFirst is { } first && first(e)) return true;
        bool shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        bool ctrl = (e.Modifiers & KeyModifiers.Ctrl) != 0;
        switch (e.Key)
        {
            case Key.Backspace: Edit(_buffer.Backspace()); return true;
            case Key.Delete: Edit(_buffer.Delete()); return true;
            case Key.Left: if (!MoveVisually(-1, shift, ctrl)) _buffer.MoveLeft(shift, ctrl); ResetBlink(); return true;
            case Key.Right: if (!MoveVisually(1, shift, ctrl)) _buffer.MoveRight(shift, ctrl); ResetBlink(); return true;
            case Key.Up: MoveLine(-1, shift); return true;
            case Key.Down: MoveLine(1, shift); return true;
            case Key.Home: if (_multiline && !ctrl) _buffer.SetCaret(LineEdge(start: true), shift); else _buffer.Home(shift); ResetBlink(); return true;
            case Key.End: if (_multiline && !ctrl) _buffer.SetCaret(LineEdge(start: false), shift); else _buffer.End(shift); ResetBlink(); return true;
            case Key.Enter:
                if (_multiline) { Edit(_buffer.Insert("\n")); return true; }
                var submit = OnSubmit;
                if (submit != null) Layer.Guard(() => submit(_buffer.Text));
                Unfocus();
                return true;
            case Key.Tab:
                if (!shift && Complete?.Invoke(_buffer.Text) is { } completed)
                {
                    if (completed != _buffer.Text) SetTextInternal(completed, notify: true);
                    _buffer.End(false);
                    ResetBlink();
                    return true;
                }
                Layer.FocusNext(this, shift);
                return true;
            case Key.A when ctrl: SelectAll(); return true;
            case Key.C when ctrl: Copy(); return true;
            case Key.X when ctrl:
                if (!IsMasked && _buffer.HasSelection) { Copy(); Edit(_buffer.DeleteSelection()); }
                return true;
            case Key.V when ctrl: Type(Layer.Engine.Clipboard.GetText() ?? ""); return true;
            case Key.Space: return true; // arrives as text
            default: return false;
        }
    }

    private static bool IsEditingKey(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down
        or Key.Home or Key.End or Key.Enter or Key.Tab or Key.Space;

    private void Copy()
    {
        if (IsMasked || !_buffer.HasSelection) return;
        Layer.Engine.Clipboard.SetText(_buffer.SelectedText);
    }

    // ---- pointer: place the caret, drag to select

    protected override void OnPressed(UiPointerData p)
    {
        if (!_focused) return;
        int index = IndexAt(p.Position);
        // A second press soon after the first, at the same spot, selects the word there.
        bool second = p.PressTime - _lastPressTime < DoubleTapSeconds && Vector2.Distance(p.Position, _lastPressAt) < Layer.DragThreshold;
        _lastPressTime = second ? double.NegativeInfinity : p.PressTime;
        _lastPressAt = p.Position;
        if (second && !IsMasked) SelectWordAt(index);
        else _buffer.SetCaret(index);
        ResetBlink();
    }

    private const double DoubleTapSeconds = 0.4;
    private double _lastPressTime = double.NegativeInfinity;
    private Vector2 _lastPressAt;

    private void SelectWordAt(int index)
    {
        var text = _buffer.Text;
        int start = Math.Clamp(index, 0, text.Length), end = start;
        while (start > 0 && char.IsLetterOrDigit(text[start - 1])) start--;
        while (end < text.Length && char.IsLetterOrDigit(text[end])) end++;
        _buffer.SetCaret(start);
        _buffer.SetCaret(end, extend: true);
    }

    bool IUiDragHandler.AcceptsDrag => _focused && Interactable;
    void IUiDragHandler.OnPointerDown(UiPointerData p) { }
    void IUiDragHandler.OnBeginDrag(UiPointerData p) => DragTo(p);
    void IUiDragHandler.OnDrag(UiPointerData p) => DragTo(p);
    void IUiDragHandler.OnEndDrag(UiPointerData p) { }

    private void DragTo(UiPointerData p)
    {
        if (!_focused) return;
        int anchor = _buffer.HasSelection ? _buffer.Anchor : IndexAt(p.PressPosition);
        _buffer.SetCaret(anchor);
        _buffer.SetCaret(IndexAt(p.Position), extend: true);
        ResetBlink();
    }

    /// <summary>The caret position nearest a canvas point.</summary>
    public int IndexAt(Vector2 canvasPoint)
    {
        var t = _textComponent;
        if (t == null || _buffer.Text.Length == 0) return 0;
        var layout = t.RenderLayout();
        float top = t.BlockTop(layout, layout.Lines.Count) + t.ScrollY;
        float step = t.LineStep(layout);
        int line = step > 0 ? (int)MathF.Floor((top - canvasPoint.Y) / step) : 0;
        line = Math.Clamp(line, 0, layout.Lines.Count - 1);
        float x = canvasPoint.X - t.LineLeft(layout.Lines[line]) + t.ScrollX;
        return layout.IndexAt(line, x);
    }

    // In a line that reads right to left, or mixes both ways, the arrows move the caret the way they point on screen:
    // to the next caret position left or right of it, not to the next character in memory. False where the logical
    // move is the visual one (left-to-right text, a masked field, word jumps).
    private bool MoveVisually(int dir, bool extend, bool word)
    {
        var t = _textComponent;
        if (t == null || word || IsMasked || _buffer.Text.Length == 0) return false;
        var layout = t.RenderLayout();
        int line = layout.LineOf(_buffer.Caret);
        var run = layout.Lines[line].Run;
        if (!run.Rtl && !run.IsMixed) return false;
        if (_buffer.HasSelection && !extend)
        {
            // A selection collapses to its end on the side pressed.
            var edges = layout.VisualCarets(line);
            int a = edges.IndexOf(_buffer.SelectionStart), b = edges.IndexOf(_buffer.SelectionEnd);
            if (a >= 0 && b >= 0)
            {
                _buffer.SetCaret(dir < 0 ? edges[Math.Min(a, b)] : edges[Math.Max(a, b)]);
                return true;
            }
        }
        var order = layout.VisualCarets(line);
        int at = order.IndexOf(_buffer.Caret);
        int next = at + dir;
        if (at < 0) return false;
        if (next < 0 || next >= order.Count)
        {
            // Off the line's end: onto the line above or below, at its near end.
            int to = line + (dir > 0) switch { true => 1, false => -1 };
            if (to < 0 || to >= layout.Lines.Count) return true;
            var other = layout.VisualCarets(to);
            _buffer.SetCaret(dir > 0 ? other[0] : other[^1], extend);
            return true;
        }
        _buffer.SetCaret(order[next], extend);
        return true;
    }

    private void MoveLine(int dir, bool extend)
    {
        var t = _textComponent;
        if (!_multiline || t == null) { if (dir < 0) _buffer.Home(extend); else _buffer.End(extend); ResetBlink(); return; }
        var layout = t.RenderLayout();
        int line = layout.LineOf(_buffer.Caret);
        int target = line + dir;
        if (target < 0) _buffer.Home(extend);
        else if (target >= layout.Lines.Count) _buffer.End(extend);
        else _buffer.SetCaret(layout.IndexAt(target, layout.CaretX(line, _buffer.Caret)), extend);
        ResetBlink();
    }

    private int LineEdge(bool start)
    {
        var t = _textComponent;
        if (t == null) return start ? 0 : _buffer.Text.Length;
        var layout = t.RenderLayout();
        var l = layout.Lines[layout.LineOf(_buffer.Caret)];
        return start ? l.CharStart : layout.LineEnd(layout.LineOf(_buffer.Caret));
    }

    // ---- text

    private void Type(string text)
    {
        Edit(_buffer.Insert(text));
        var refused = _buffer.LastRefused;
        var h = OnRefused;
        if (refused.Length > 0 && h != null) Layer.Guard(() => h(refused));
        int cut = _buffer.LastCut;
        var c = OnCut;
        if (cut > 0 && c != null) Layer.Guard(() => c(cut));
    }

    private void Edit(bool changed)
    {
        ResetBlink();
        if (!changed) return;
        Sync();
        var h = OnValueChanged;
        if (h != null) Layer.Guard(() => h(_buffer.Text));
    }

    private void SetTextInternal(string value, bool notify)
    {
        // Code-set text obeys the same rules as typed text.
        var b = new TextEditBuffer { Accept = Accepts, Limit = _buffer.Limit };
        b.Insert(value);
        bool changed = b.Text != _buffer.Text;
        int caret = _buffer.Caret;
        _buffer.Text = b.Text;
        _buffer.SetCaret(_focused ? caret : b.Text.Length);
        Sync();
        if (changed && notify)
        {
            var h = OnValueChanged;
            if (h != null) Layer.Guard(() => h(_buffer.Text));
        }
    }

    private bool Accepts(string text, int pos, char c)
    {
        if (c == '\n') return _multiline && _contentType is UiContentType.Standard;
        if (c == '\t' || char.IsControl(c)) return false;
        switch (_contentType)
        {
            case UiContentType.Pin:
                return c is >= '0' and <= '9';
            case UiContentType.Alphanumeric:
                return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9';
            case UiContentType.EmailAddress:
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return true;
                if (c == '@') return !text.Contains('@');
                if ("!#$%&'*+-/=?^_`{|}~".Contains(c)) return true;
                if (c == '.')
                {
                    char before = pos > 0 ? text[pos - 1] : ' ';
                    char after = pos < text.Length ? text[pos] : ' ';
                    return before != '.' && after != '.';
                }
                return false;
            default:
                return true;
        }
    }

    private void Sync()
    {
        var text = _buffer.Text;
        _shown = IsMasked ? new string(MaskChar, text.Length) : text;
        if (_textComponent != null) _textComponent.Text = _shown;
        if (_placeholder != null) _placeholder.Enabled = text.Length == 0;
    }

    private void ResetBlink()
    {
        _blinkStart = Layer.Time;
        MarkDrawDirty();
    }

    protected override void TickSelectable(double now, float dt)
    {
        // The caret blinks by the clock, not by a property: draw the frames where it turns on or off.
        bool caret = CaretVisible;
        if (caret != _caretShown) { _caretShown = caret; MarkDrawDirty(); }
        if (_focused && !_buffer.HasSelection && CaretBlinkRate > 0)
        {
            double half = 0.5 / CaretBlinkRate;
            double phase = (now - _blinkStart) % half;
            Layer.Engine.Clock.WakeAt(now - phase + half);
        }
        var t = _textComponent;
        if (t == null || !_focused) return;
        if (_multiline) { ScrollToCaretLine(t); return; }
        // Keep the caret inside the box by scrolling single-line text sideways.
        var layout = t.RenderLayout();
        if (layout.Lines.Count == 0) return;
        float caretX = layout.CaretX(0, _buffer.Caret);
        float width = t.Node.RectField.Width;
        float scroll = t.ScrollX;
        if (caretX - scroll > width - CaretWidth) scroll = caretX - width + CaretWidth;
        if (caretX - scroll < 0) scroll = caretX;
        if (layout.Lines[0].Width - scroll < width - CaretWidth) scroll = Math.Max(0, layout.Lines[0].Width - width + CaretWidth);
        t.ScrollX = Math.Max(0, scroll);
    }

    // Keep the caret's line inside the box by scrolling multi-line text up and down.
    private void ScrollToCaretLine(UiText t)
    {
        var layout = t.RenderLayout();
        if (layout.Lines.Count == 0) { t.ScrollY = 0; return; }
        var r = t.Node.RectField;
        int count = layout.Lines.Count;
        float step = t.LineStep(layout);
        float blockTop = t.BlockTop(layout, count);
        float lineTop = blockTop - layout.LineOf(_buffer.Caret) * step;
        float scroll = t.ScrollY;
        float min = r.Y - lineTop + layout.LineHeight;   // caret line's bottom at the box's bottom
        float max = r.YMax - lineTop;                    // caret line's top at the box's top
        if (scroll < min) scroll = min;
        if (scroll > max) scroll = max;
        float total = layout.HeightOf(count, t.LineSpacing);
        scroll = Math.Clamp(scroll, 0, Math.Max(0, total - r.Height));
        t.ScrollY = scroll;
    }
}
