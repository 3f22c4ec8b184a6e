/*
 * Keeps its own copy of a look and turns taps into changes to it. A button or swatch hands its key
 * to Set, which changes a clone, makes it the current look, calls Rebuild and then reports to the
 * callback. Rebuild clears everything under the root and draws it anew, so no reference to a child
 * node stays valid after a pick. A billboard gets the size section alone, while other types also
 * get shape, finish and trim, plus colour or door when the current finish or shape has them.
 */
using System.Globalization;
using Troveline.Client.Ar;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The choice buttons and colour swatches that edit a look, rebuilt after every pick so the selection,
/// the summary and the sections that depend on the choice follow. Reports each change.</summary>
public sealed class LookEditor
{
    private readonly string? _type;
    private readonly Action<Look>? _changed;
    private readonly UiNode _root;
    private UiText _summary = null!;

    /// <param name="look">Copied; null starts from the type's default look.</param>
    public LookEditor(UiNode parent, string? type, Look? look, Action<Look>? changed)
    {
        _type = type;
        _changed = changed;
        Look = (look ?? Look.DefaultFor(type)).Clone();
        _root = Ui.Column(parent, 18);
        _root.Name = "look-editor";
        // Needs Look and _root to be set already. This first draw doesn't invoke the callback, so
        // the caller has to show the starting look itself.
        Rebuild();
    }

    /// <summary>The look being edited (the editor's own copy).</summary>
    public Look Look { get; private set; }

    public UiNode Root => _root;

    private void Rebuild()
    {
        Ui.Clear(_root);
        _summary = Ui.Label(_root, Look.Describe(_type), Theme.Small, Theme.Accent, UiFontStyle.Bold);
        if (_type == "billboard")
        {
            Heading("SIZE");
            Choices(LookCatalog.Sizes, Look.size, 3, k => Set(l => l.size = k), k =>
            {
                var (w, h) = LookCatalog.BillboardSize(k);
                return LookCatalog.Label(LookCatalog.Sizes, k) + "\n" + OneDecimal(w) + " x " + OneDecimal(h) + " m";
            });
            return;
        }
        Heading("SHAPE");
        Choices(LookCatalog.Shapes, Look.shape, 3, k => Set(l => l.shape = k), null);
        Heading("SIZE");
        // The size labels depend on the current shape: they give the larger of its first two base
        // dimensions times the size's scale. A base of 0.6 at a scale of 0.75 reads "about 45 cm".
        var (bw, bh, _) = LookCatalog.BaseSize(Look.shape);
        Choices(LookCatalog.Sizes, Look.size, 3, k => Set(l => l.size = k),
            k => LookCatalog.Label(LookCatalog.Sizes, k) + "\n" + "about " + Metres(LookCatalog.SizeScale(k) * MathF.Max(bw, bh)));
        Heading("FINISH");
        Choices(LookCatalog.Finishes, Look.finish, 4, k => Set(l => l.finish = k), null);
        // Picking an untinted finish hides the swatches but leaves the colour in the look, so it
        // is selected again when a tinted finish returns.
        if (LookCatalog.Tinted(Look.finish))
        {
            Heading("COLOUR");
            Swatches("colour", Look.color, k => Set(l => l.color = k));
        }
        else
            Ui.Label(_root, LookCatalog.Label(LookCatalog.Finishes, Look.finish) + " keeps its own colours.", Theme.Small, Theme.Muted);
        Heading("TRIM (handles, bands, edges)");
        Swatches("trim", Look.trim, k => Set(l => l.trim = k));
        if (LookCatalog.HasHinge(Look.shape))
        {
            Heading("DOOR");
            Choices(LookCatalog.Hinges, Look.hinge, 2, k => Set(l => l.hinge = k), null);
        }
    }

    private void Heading(string text) => Ui.Label(_root, text, Theme.Small, Theme.Muted, UiFontStyle.Bold);

    private void Set(Action<Look> change)
    {
        // Changing a clone keeps a look that was handed to the callback earlier from altering
        // under its receiver.
        var next = Look.Clone();
        change(next);
        Look = next;
        Rebuild();
        _changed?.Invoke(Look);
    }

    /// <summary>
    /// Lays the options out in rows of perRow equal buttons. A label function builds the text from
    /// the key and makes the buttons taller for its second line; with null the option's own label
    /// is used.
    /// </summary>
    private void Choices(IReadOnlyList<LookCatalog.Option> options, string selected, int perRow, Action<string> pick, Func<string, string>? label)
    {
        UiNode? row = null;
        float height = label != null ? 132 : 104;
        // One size for every label of the group: a long name shrinks its neighbours with it.
        var sizes = new UiFitGroup();
        for (int i = 0; i < options.Count; i++)
        {
            if (i % perRow == 0) row = Ui.Row(_root, 12);
            // Read into a local of the loop body because the click runs later, when i has already
            // passed the last option.
            var key = options[i].Key;
            var button = Ui.Button(row!, label != null ? label(key) : options[i].Label, () => pick(key),
                key == selected ? Kind.Primary : Kind.Quiet, height);
            button.Node.Name = "choice " + key;
            // Zero preferred width and equal weights: every button of a group gets the same width.
            Ui.Size(button.Node, height, 0, 1);
            var text = button.Node.GetInChildren<UiText>()!;
            text.Size = 34;
            text.BestFit = true;
            text.MinSize = 22;
            text.MaxSize = 34;
            text.FitGroup = sizes;
        }
        int filled = options.Count % perRow;
        if (row == null || filled == 0) return;
        // Empty cells fill up the last row so its buttons stay as wide as those above. Five
        // options at three per row leave two in the last row and add one cell.
        for (int i = filled; i < perRow; i++) Ui.Size(Ui.Rect(row, "cell"), 104, 0, 1);
    }

    private void Swatches(string group, string selected, Action<string> pick)
    {
        UiNode? row = null;
        int i = 0;
        foreach (var key in LookCatalog.ColorKeys())
        {
            if (i++ % 6 == 0)
            {
                row = Ui.Row(_root, 14);
                row.Name = group;
            }
            bool on = key == selected;
            var swatch = Ui.Rect(row!, "swatch " + key);
            Ui.Size(swatch, 96, 0, 1);
            Ui.Panel(swatch, on ? Theme.Ink : Theme.Line);
            // The swatch panel shows around the inset colour as a frame: 10 wide in ink when
            // selected, 4 in the line colour otherwise.
            var inset = on ? 10 : 4;
            var colour = Ui.Fill(Ui.Rect(swatch, "colour"), inset, inset, inset, inset);
            var c = LookMaterials.ColorOf(key);
            // The colour lies over the swatch, which holds the tap handler, so it must let pointer
            // hits through.
            Ui.Panel(colour, new UiColor(c.R, c.G, c.B, c.A)).RaycastTarget = false;
            var k = key;
            Ui.Tappable(swatch, () => pick(k));
        }
        Ui.Label(_root, LookCatalog.ColorLabel(selected), Theme.Small, Theme.Muted);
    }

    /// <summary>"1.9 m" from a metre up, else the nearest 5 cm ("45 cm").</summary>
    public static string Metres(float m)
    {
        if (m >= 1) return OneDecimal(m) + " m";
        // Works in units of 5 cm: 0.47 m is 9.4 units, rounds to 9 and reads "45 cm".
        var fives = (int)MathF.Round(m * 100 / 5, MidpointRounding.ToEven);
        return (fives * 5).ToString(CultureInfo.InvariantCulture) + " cm";
    }

    /// <summary>
    /// Drops a zero decimal and rounds midpoints to the even digit: 2 gives "2", 0.25 gives "0.2".
    /// The invariant culture keeps the decimal point in every locale.
    /// </summary>
    private static string OneDecimal(float v) => Math.Round(v, 1, MidpointRounding.ToEven).ToString("0.#", CultureInfo.InvariantCulture);
}
