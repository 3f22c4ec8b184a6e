using System.Globalization;
using System.Text;

namespace Troveline.Platform.Input;

/// <summary>The text of an edit box with a caret and a selection, and the editing operations keys map to. Positions
/// are UTF-16 indices between characters; the caret steps, and deletes, whole user-perceived characters (a
/// surrogate pair, a letter with its combining marks, an emoji sequence) and never splits one. <see cref="Accept"/> decides
/// character by character what may be inserted; <see cref="Limit"/> caps the length (0 = none).</summary>
public sealed class TextEditBuffer
{
    private string _text = "";
    private int _caret, _anchor;

    /// <summary>Whether character c may go in at position pos of text (the text without the selection being replaced).</summary>
    public Func<string, int, char, bool>? Accept { get; set; }

    /// <summary>Maximum length in UTF-16 units; 0 means no limit.</summary>
    public int Limit { get; set; }

    /// <summary>The characters the last <see cref="Insert"/> left out because <see cref="Accept"/> refused them
    /// (not those the limit cut off); empty when it took them all.</summary>
    public string LastRefused { get; private set; } = "";

    /// <summary>How many UTF-16 units of the last <see cref="Insert"/> did not fit under <see cref="Limit"/>; 0 when
    /// everything fitted.</summary>
    public int LastCut { get; private set; }

    /// <summary>Replaces the text as it stands (no filtering); the caret and selection are clamped to it.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = Snap(Math.Clamp(_caret, 0, _text.Length));
            _anchor = Snap(Math.Clamp(_anchor, 0, _text.Length));
        }
    }

    public int Caret => _caret;

    /// <summary>The fixed end of the selection; equals <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor => _anchor;

    public bool HasSelection => _caret != _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>Puts the caret at pos; with extend the selection grows from the anchor instead of collapsing.</summary>
    public void SetCaret(int pos, bool extend = false)
    {
        _caret = Snap(Math.Clamp(pos, 0, _text.Length));
        if (!extend) _anchor = _caret;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with the acceptable characters of s, as many as the
    /// limit allows. True when the text changed.</summary>
    public bool Insert(string s)
    {
        if (string.IsNullOrEmpty(s) && !HasSelection) return false;
        int start = SelectionStart, end = SelectionEnd;
        var rest = _text.Remove(start, end - start);
        var sb = new StringBuilder();
        var refused = new StringBuilder();
        LastRefused = "";
        LastCut = 0;
        int room = Limit > 0 ? Limit - rest.Length : int.MaxValue;
        for (int i = 0; i < (s?.Length ?? 0); i++)
        {
            char c = s![i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            int need = pair ? 2 : 1;
            if (!pair && char.IsSurrogate(c)) continue; // a lone half is not text
            if (sb.Length + need > room)
            {
                LastCut = s.Length - i;
                break;
            }
            var probe = sb.Length == 0 ? rest : rest.Insert(start, sb.ToString());
            if (Accept == null || Accept(probe, start + sb.Length, c))
            {
                sb.Append(c);
                if (pair) sb.Append(s[i + 1]);
            }
            else
            {
                refused.Append(c);
                if (pair) refused.Append(s[i + 1]);
            }
            if (pair) i++;
        }
        LastRefused = refused.ToString();
        if (sb.Length == 0 && start == end) return false;
        string next = rest.Insert(start, sb.ToString());
        bool changed = next != _text;
        _text = next;
        _caret = _anchor = start + sb.Length;
        return changed;
    }

    /// <summary>Deletes the selection, else the character before the caret.</summary>
    public bool Backspace()
    {
        if (HasSelection) return DeleteSelection();
        if (_caret == 0) return false;
        int from = Prev(_caret);
        _text = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        return true;
    }

    /// <summary>Deletes the selection, else the character after the caret.</summary>
    public bool Delete()
    {
        if (HasSelection) return DeleteSelection();
        if (_caret >= _text.Length) return false;
        int to = Next(_caret);
        _text = _text.Remove(_caret, to - _caret);
        return true;
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        int s = SelectionStart;
        _text = _text.Remove(s, SelectionEnd - s);
        _caret = _anchor = s;
        return true;
    }

    /// <summary>Left arrow: one character (or a word with <paramref name="word"/>); without extend a selection
    /// collapses to its start.</summary>
    public void MoveLeft(bool extend, bool word = false)
    {
        if (HasSelection && !extend) { SetCaret(SelectionStart); return; }
        SetCaret(word ? WordStart(_caret) : Prev(_caret), extend);
    }

    public void MoveRight(bool extend, bool word = false)
    {
        if (HasSelection && !extend) { SetCaret(SelectionEnd); return; }
        SetCaret(word ? WordEnd(_caret) : Next(_caret), extend);
    }

    public void Home(bool extend) => SetCaret(0, extend);
    public void End(bool extend) => SetCaret(_text.Length, extend);

    // The start of the user-perceived character (grapheme cluster) before i.
    private int Prev(int i)
    {
        if (i <= 0) return 0;
        int start = 0;
        for (int at = 0; at < i; at += StringInfo.GetNextTextElementLength(_text, at)) start = at;
        return start;
    }

    // The end of the user-perceived character that starts at or spans i.
    private int Next(int i)
    {
        if (i >= _text.Length) return _text.Length;
        int at = 0;
        while (at <= i && at < _text.Length) at += StringInfo.GetNextTextElementLength(_text, at);
        return at;
    }

    // A position inside a user-perceived character moves to its end.
    private int Snap(int i)
    {
        if (i <= 0 || i >= _text.Length) return i;
        int at = 0;
        while (at < i) at += StringInfo.GetNextTextElementLength(_text, at);
        return at;
    }

    private int WordStart(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    private int WordEnd(int i)
    {
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }
}
