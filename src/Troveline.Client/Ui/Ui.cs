using System.Numerics;
using Troveline.Platform.Ui;

namespace Troveline.Client.Ui;

/// <summary>The app's code-built layout primitives and controls. Sizes are canvas reference units (1080 across),
/// text sizes em units of the canvas. Everything runs on the main thread; <see cref="Init"/> must have run before
/// anything that draws a sprite or a text.</summary>
public static class Ui
{
    // The pressed tint of a tap target that is not a button; the other states keep the platform's defaults, but the
    // mouse's hover tint is deep enough to see on a white card.
    private static readonly UiTint TapTint = UiTint.Default with
    {
        Highlighted = new UiColor(0.94f, 0.94f, 0.93f, 1f), Pressed = new UiColor(0.90f, 0.90f, 0.88f, 1f), FadeDuration = 0.05f,
    };

    private static readonly UiTint ButtonTint = new(
        UiColor.White, new UiColor(0.91f, 0.91f, 0.91f, 1f), new UiColor(0.82f, 0.82f, 0.82f, 1f), UiColor.White, new UiColor(1f, 1f, 1f, 0.45f), 0.06f);

    /// <summary>The built-in UI font; null until <see cref="Init"/>.</summary>
    public static UiFont? Font => _font;

    private static volatile UiFont? _font;

    /// <summary>Rounded square, 24-pixel corners (nine-sliced by them): panels, cards, inputs, badges.</summary>
    public static UiSprite Rounded { get; private set; } = null!;

    /// <summary>Rounded square, 32-pixel corners: pills (buttons, chips).</summary>
    public static UiSprite Round { get; private set; } = null!;

    /// <summary>256-pixel ring, 4 pixels thick.</summary>
    public static UiSprite Ring { get; private set; } = null!;

    /// <summary>128-pixel arrowhead pointing up.</summary>
    public static UiSprite Arrow { get; private set; } = null!;

    /// <summary>128-pixel check mark: the tick of a ticked check box.</summary>
    public static UiSprite TickMark { get; private set; } = null!;

    /// <summary>Loads the font and generates the four sprites, once per process; later calls do nothing.</summary>
    public static void Init()
    {
        if (_font != null) return;
        lock (InitGate)
        {
            if (_font != null) return;
            var font = UiFont.Default;
            Rounded = MakeRounded(64, 24);
            Round = MakeRounded(64, 32);
            Ring = MakeRing(256, 4);
            Arrow = MakeArrow(128);
            TickMark = ToSprite(SpritePixels.Tick(128, 16), 128, "tick", UiInsets.Zero);
            // Published last: whoever sees the font set also sees the sprites (tests build screens in parallel).
            _font = font;
        }
    }

    private static readonly object InitGate = new();

    // ---- layout primitives

    /// <summary>A new node under parent, 100 x 100 units at the parent's centre until something sizes it.</summary>
    public static UiNode Rect(UiNode parent, string name = "rect")
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name);
    }

    /// <summary>Stretches rt over its parent, inset by the margins.</summary>
    public static UiNode Fill(UiNode rt, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary><see cref="Fill(UiNode, float, float, float, float)"/> on the element's node.</summary>
    public static UiNode Fill(UiElement e, float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        Fill(e.Node, left, top, right, bottom);

    /// <summary>Full-width band of the given height along the parent's top edge.</summary>
    public static UiNode Top(UiNode rt, float height) => Band(rt, 1f, height);

    /// <summary>Full-width band of the given height along the parent's bottom edge.</summary>
    public static UiNode Bottom(UiNode rt, float height) => Band(rt, 0f, height);

    private static UiNode Band(UiNode rt, float edge, float height)
    {
        rt.AnchorMin = new Vector2(0, edge);
        rt.AnchorMax = new Vector2(1, edge);
        rt.Pivot = new Vector2(0.5f, edge);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>Sets the size hints a parent stack reads. height or width >= 0 sets both preferred and minimum;
    /// flexWidth/flexHeight >= 0 set the flexible weights; a negative argument leaves that hint as it was.</summary>
    public static UiSizeHints Size(UiNode c, float height = -1, float width = -1, float flexWidth = -1, float flexHeight = -1)
    {
        var hints = c.GetOrAdd<UiSizeHints>();
        if (height >= 0) { hints.PreferredHeight = height; hints.MinHeight = height; }
        if (width >= 0) { hints.PreferredWidth = width; hints.MinWidth = width; }
        if (flexWidth >= 0) hints.FlexibleWidth = flexWidth;
        if (flexHeight >= 0) hints.FlexibleHeight = flexHeight;
        return hints;
    }

    /// <summary><see cref="Size(UiNode, float, float, float, float)"/> on the element's node.</summary>
    public static UiSizeHints Size(UiElement c, float height = -1, float width = -1, float flexWidth = -1, float flexHeight = -1) =>
        Size(c.Node, height, width, flexWidth, flexHeight);

    /// <summary>The node's element of type T, added if it has none.</summary>
    public static T Get<T>(UiNode node) where T : UiElement, new() => node.GetOrAdd<T>();

    /// <summary>Destroys every child of t, last first; they leave the tree at the end of the frame.</summary>
    public static void Clear(UiNode t) => t.DestroyChildren();

    /// <summary>A vertical stack on rt: children get their heights, are stretched to the full width, and are not
    /// stretched vertically. Calling it again restyles the same stack.</summary>
    public static UiVStack VStack(UiNode rt, float spacing, float pad = 0, UiAlign align = UiAlign.UpperLeft)
    {
        var stack = rt.GetOrAdd<UiVStack>();
        stack.Spacing = spacing;
        stack.Padding = UiInsets.All(pad);
        stack.ChildAlignment = align;
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ForceExpandWidth = true;
        stack.ForceExpandHeight = false;
        return stack;
    }

    public static UiNode Column(UiNode parent, float spacing = 24, float pad = 0)
    {
        var column = Rect(parent, "column");
        VStack(column, spacing, pad);
        return column;
    }

    /// <summary>A horizontal stack, children vertically centred at their preferred sizes; height > 0 also fixes the
    /// row's height.</summary>
    public static UiNode Row(UiNode parent, float spacing = 24, float height = -1)
    {
        var row = Rect(parent, "row");
        var stack = row.Add<UiHStack>();
        stack.Spacing = spacing;
        stack.Padding = UiInsets.Zero;
        stack.ChildAlignment = UiAlign.MiddleLeft;
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ForceExpandWidth = false;
        stack.ForceExpandHeight = false;
        if (height > 0) Size(row, height);
        return row;
    }

    /// <summary>A list row: a surface panel whose children sit side by side, vertically centred at their own sizes,
    /// <paramref name="padX"/> in from the sides and <paramref name="padY"/> from top and bottom, 28 apart.</summary>
    public static UiNode ListRow(UiNode parent, string name, float padX, float padY)
    {
        var row = Rect(parent, name);
        Panel(row, Theme.Surface);
        var stack = row.Add<UiHStack>();
        stack.Padding = new UiInsets(padX, padY, padX, padY);
        stack.Spacing = 28;
        stack.ChildAlignment = UiAlign.MiddleLeft;
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ForceExpandWidth = false;
        stack.ForceExpandHeight = false;
        return row;
    }

    /// <summary>Units one wheel notch scrolls: three lines of body text, as desktop lists do.</summary>
    public const float WheelStep = 3 * 48;

    /// <summary>Makes area a vertical scroll view and returns its content node, which grows with what is added.</summary>
    public static UiNode Scroll(UiNode area, float spacing = 24, float pad = 48)
    {
        // A clear image so a drag anywhere over the area scrolls, not only over content.
        var catcher = area.GetOrAdd<UiImage>();
        catcher.Sprite = null;
        catcher.Color = UiColor.Clear;
        catcher.RaycastTarget = true;

        var viewport = Fill(Rect(area, "viewport"));
        viewport.Add<UiMask>();

        var content = Rect(viewport, "content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        VStack(content, spacing, pad);
        content.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;

        var scroll = area.GetOrAdd<UiScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.Elastic = true;
        scroll.Inertia = true;
        scroll.WheelSensitivity = WheelStep;
        return content;
    }

    /// <summary>A vertical gap inside a stack.</summary>
    public static UiNode Space(UiNode parent, float height)
    {
        var space = Rect(parent, "space");
        Size(space, height);
        return space;
    }

    /// <summary>A 2-unit line in <see cref="Theme.Line"/>.</summary>
    public static UiImage Divider(UiNode parent)
    {
        var divider = Rect(parent, "divider");
        var image = divider.Add<UiImage>();
        image.Color = Theme.Line;
        image.RaycastTarget = false;
        Size(divider, 2);
        return image;
    }

    /// <summary>Gets or adds rt's image and styles it as a nine-sliced sprite (<see cref="Rounded"/> when null).
    /// cornerScale is the pixels-per-unit multiplier: the drawn corner is the sprite's radius / cornerScale units.</summary>
    public static UiImage Panel(UiNode rt, UiColor color, UiSprite? sprite = null, float cornerScale = 1)
    {
        var image = rt.GetOrAdd<UiImage>();
        image.Sprite = sprite ?? Rounded
            ?? throw new InvalidOperationException("Ui.Init has not run: it makes the sprites panels are drawn with. Call it once at start-up.");
        image.Type = UiImageType.Sliced;
        image.Color = color;
        image.PixelsPerUnitMultiplier = cornerScale;
        return image;
    }

    /// <summary>A wrapping text that ignores taps; null shows as empty. color null is <see cref="Theme.Ink"/>.</summary>
    public static UiText Label(UiNode parent, string? text, float size = 40, UiColor? color = null,
        UiFontStyle style = UiFontStyle.Normal, UiAlign align = UiAlign.UpperLeft)
    {
        var label = Rect(parent, "label").Add<UiText>();
        label.Font = Font;
        label.Size = size;
        label.Color = color ?? Theme.Ink;
        label.Style = style;
        label.Alignment = align;
        label.HorizontalOverflow = UiHorizontalOverflow.Wrap;
        label.VerticalOverflow = UiVerticalOverflow.Overflow;
        label.RaycastTarget = false;
        label.LineSpacing = 1.08f;
        label.Text = text ?? "";
        return label;
    }

    /// <summary>Makes rt a tap target that tints rt's image, or, if it has none, a clear panel over the whole
    /// rectangle. onClick may be null (the target still tints).</summary>
    public static UiTapTarget Tappable(UiNode rt, Action? onClick)
    {
        var image = rt.Get<UiImage>() ?? Panel(rt, UiColor.Clear);
        var tap = rt.GetOrAdd<UiTapTarget>();
        tap.Colors = TapTint;
        tap.TargetGraphic = image;
        // Whatever a tap does, the keyboard reaches too: rows, tabs, check boxes and map pins are Tab stops.
        tap.TabStop = true;
        if (onClick != null) tap.OnClick += onClick;
        return tap;
    }

    // ---- controls

    /// <summary>A pill-shaped button of the given kind; a null onClick gives a button that tints but does nothing.</summary>
    public static UiTapTarget Button(UiNode parent, string label, Action? onClick, Kind kind = Kind.Primary, float height = 128)
    {
        var (background, ink) = Colours(kind);
        var button = Rect(parent, "button");
        // 32-pixel corners at this scale are exactly half the height: round ends at any height.
        var image = Panel(button, kind == Kind.Quiet ? Theme.Line : background, Round, 32f / (height * 0.5f));
        if (kind == Kind.Quiet)
        {
            // A white pill on a white card would read as plain bold text: a thin rim in the line colour shows the button.
            var face = Fill(Rect(button, "face"), QuietRim, QuietRim, QuietRim, QuietRim);
            image = Panel(face, background, Round, 32f / (height * 0.5f - QuietRim));
            image.RaycastTarget = false;
        }
        var tap = button.Add<UiTapTarget>();
        tap.Colors = ButtonTint;
        tap.TabStop = true;
        tap.TargetGraphic = image;
        var text = Label(button, label, 40, ink, UiFontStyle.Bold, UiAlign.MiddleCenter);
        text.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        // A long label (a workspace's name) ends in "…" inside the pill; the tooltip has it whole.
        text.Ellipsis = true;
        text.EllipsisSlack = 18;
        Fill(text, 24, 0, 24, 0);
        Size(button, height);
        if (onClick != null) tap.OnClick += onClick;
        return tap;
    }

    private const float QuietRim = 3;

    /// <summary>Background and label colour of a button kind; numbers outside the enumeration draw as Primary.</summary>
    internal static (UiColor Background, UiColor Label) Colours(Kind kind) => kind switch
    {
        Kind.Secondary => (Theme.AccentSoft, Theme.Accent),
        Kind.Quiet => (Theme.Surface, Theme.Ink),
        Kind.Danger => (Theme.DangerSoft, Theme.Danger),
        _ => (Theme.Accent, UiColor.White),
    };

    /// <summary>Replaces the button's label.</summary>
    public static void SetText(UiTapTarget b, string s)
    {
        var text = b.Node.GetInChildren<UiText>()
            ?? throw new InvalidOperationException($"'{b.Node.Path}' has no label to change; SetText expects a node made by Ui.Button.");
        text.Text = s ?? "";
    }

    /// <summary>A rounded surface whose children stack vertically; add children to the returned node.</summary>
    public static UiNode Card(UiNode parent, UiColor? color = null, float spacing = 14, float pad = 36)
    {
        var card = Rect(parent, "card");
        Panel(card, color ?? Theme.Surface, Rounded, 1);
        VStack(card, spacing, pad);
        return card;
    }

    /// <summary>A small pill with one line of bold text; its width follows the text.</summary>
    public static UiNode Chip(UiNode parent, string text, UiColor bg, UiColor fg)
    {
        var chip = Rect(parent, "chip");
        Panel(chip, bg, Round, 1.4f);
        var stack = chip.Add<UiHStack>();
        stack.Padding = new UiInsets(26, 10, 26, 10);
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ForceExpandWidth = false;
        // Nor vertically: a chip in a taller row stays a slim pill instead of filling the row's height.
        stack.ForceExpandHeight = false;
        var label = Label(chip, text, Theme.Tiny, fg, UiFontStyle.Bold, UiAlign.MiddleCenter);
        label.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        // Beside a long name that wraps, the pill keeps its padding and its word.
        label.KeepsWidth = true;
        return chip;
    }

    /// <summary>A rounded square of the given size with one centred letter at 46 % of it (whole units).</summary>
    public static UiNode Badge(UiNode parent, string letter, UiColor bg, UiColor fg, float size = 96)
    {
        var badge = Rect(parent, "badge");
        Panel(badge, bg, Rounded, 1.2f);
        Size(badge, size, size);
        var label = Label(badge, letter, (int)(size * 0.46f), fg, UiFontStyle.Bold, UiAlign.MiddleCenter);
        Fill(label);
        return badge;
    }

    /// <summary>A text box; the caller reads and writes its <see cref="UiInputField.Text"/>. limit 0 is no limit.</summary>
    public static UiInputField Input(UiNode parent, string placeholder, UiContentType type = UiContentType.Standard,
        int limit = 0, bool multiline = false, float height = 128)
    {
        var input = Rect(parent, "input");
        Panel(input, Theme.Surface);
        var align = multiline ? UiAlign.UpperLeft : UiAlign.MiddleLeft;
        var wrap = multiline ? UiHorizontalOverflow.Wrap : UiHorizontalOverflow.Overflow;

        var text = Fill(Rect(input, "text"), 36, 22, 36, 22).Add<UiText>();
        text.Font = Font;
        text.Size = 40;
        text.Color = Theme.Ink;
        text.Alignment = align;
        text.HorizontalOverflow = wrap;
        text.RaycastTarget = false;

        var hint = Fill(Rect(input, "placeholder"), 36, 22, 36, 22).Add<UiText>();
        hint.Font = Font;
        hint.Size = 40;
        hint.Color = Theme.Muted;
        hint.Alignment = align;
        hint.HorizontalOverflow = wrap;
        hint.RaycastTarget = false;
        hint.Text = placeholder ?? "";

        var field = input.Add<UiInputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        field.Multiline = multiline;
        field.CharacterLimit = limit;
        Size(input, height);
        return field;
    }

    /// <summary>A line under a text field with a limit: hidden while the text is far from it, then "19,950 of 20,000
    /// characters" as it nears it, and in the danger colour what did not fit when typed or pasted text was longer than
    /// the room left. what names the field for that sentence ("A note", "The name").</summary>
    public static UiText LimitHint(UiNode parent, UiInputField field, string what)
    {
        var hint = Label(parent, "", Theme.Small, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        hint.Node.Name = "limit";
        static string N(int n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        void Count()
        {
            int n = field.Text.Length, limit = field.CharacterLimit;
            bool near = limit > 0 && n >= limit - Math.Max(10, limit / 10);
            hint.Node.ActiveSelf = near;
            if (!near) return;
            hint.Color = n >= limit ? Theme.Gold : Theme.Muted;
            hint.Text = N(n) + " of " + N(limit) + " characters";
        }
        field.OnValueChanged += _ => Count();
        field.OnCut += cut =>
        {
            hint.Node.ActiveSelf = true;
            hint.Color = Theme.Danger;
            hint.Text = what + " can be at most " + N(field.CharacterLimit) + " characters: the last " + N(cut)
                + (cut == 1 ? " character" : " characters") + " you typed or pasted didn't fit.";
        };
        Count();
        return hint;
    }

    /// <summary>A check box with a label; a tap anywhere on the row flips it and then calls changed (if given).
    /// Returns a reader of the current state.</summary>
    public static Func<bool> Check(UiNode parent, string label, bool on, Action<bool>? changed = null)
    {
        var row = Row(parent, 28, 96);
        var box = Rect(row, "box");
        Size(box, 72, 72);
        var boxImage = Panel(box, Theme.Surface, Rounded, 1.6f);
        // An empty box is a white square with a rim; a ticked one is filled with a white check mark in it.
        var face = Fill(Rect(box, "face"), 4, 4, 4, 4);
        var faceImage = Panel(face, Theme.Surface, Rounded, 1.8f);
        faceImage.RaycastTarget = false;
        var tick = Fill(Rect(box, "tick"), 6, 6, 6, 6);
        var tickImage = tick.Add<UiImage>();
        tickImage.Sprite = TickMark;
        tickImage.Color = UiColor.White;
        tickImage.RaycastTarget = false;
        Size(Label(row, label, 40, Theme.Ink, UiFontStyle.Normal, UiAlign.MiddleLeft), -1, -1, 1);

        bool state = on;
        void Paint()
        {
            boxImage.Color = state ? Theme.Accent : Theme.Muted;
            face.ActiveSelf = !state;
            tick.ActiveSelf = state;
        }
        Paint();
        Tappable(row, () =>
        {
            state = !state;
            Paint();
            changed?.Invoke(state);
        });
        return () => state;
    }

    /// <summary>A label with "-" and "+" buttons around the value. Each press moves by step and snaps to a multiple
    /// of it (halves round to even), clamped to [min, max]; the starting value is shown as given. Returns a reader.</summary>
    public static Func<float> Stepper(UiNode parent, string label, float value, float min, float max, float step, Func<float, string> format)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (!(step > 0) || float.IsInfinity(step))
            throw new ArgumentOutOfRangeException(nameof(step), step, "A stepper's step must be a positive, finite number.");
        if (min > max)
            throw new ArgumentException($"A stepper's minimum ({min}) must not exceed its maximum ({max}).", nameof(min));

        float v = value;
        var row = Row(parent, 20, 128);
        Size(Label(row, label, 40, Theme.Ink, UiFontStyle.Normal, UiAlign.MiddleLeft), -1, -1, 1);
        UiText display = null!;
        var minus = Button(row, "-", () =>
        {
            v = Snap(MathF.Max(min, step * MathF.Round((v - step) / step, MidpointRounding.ToEven)));
            display.Text = format(v);
        }, Kind.Secondary, 128);
        Size(minus.Node, 128, 128);
        display = Label(row, format(value), 40, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleCenter);
        Size(display, -1, 190);
        var plus = Button(row, "+", () =>
        {
            v = Snap(MathF.Min(max, step * MathF.Round((v + step) / step, MidpointRounding.ToEven)));
            display.Text = format(v);
        }, Kind.Secondary, 128);
        Size(plus.Node, 128, 128);
        return () => v;
    }

    // Rounding -0.5 gives -0, which would display as "-0".
    private static float Snap(float v) => v + 0f;

    // ---- generated sprites

    private static UiSprite MakeRounded(int size, int radius) =>
        ToSprite(SpritePixels.Rounded(size, radius), size, $"rounded-{radius}", UiInsets.All(radius));

    private static UiSprite MakeRing(int size, int thickness) =>
        ToSprite(SpritePixels.Ring(size, thickness), size, "ring", UiInsets.Zero);

    private static UiSprite MakeArrow(int size) =>
        ToSprite(SpritePixels.Arrow(size), size, "arrow", UiInsets.Zero);

    private static UiSprite ToSprite(byte[] rgba, int size, string name, UiInsets border)
    {
        // The texture copies the pixels; nothing keeps the array, so the sprite is not readable back.
        var texture = UiTexture.FromRgba(size, size, rgba, name);
        texture.Smooth = true;
        return UiSprite.Create(texture, border, 100, pivot: new Vector2(0.5f, 0.5f), name: name);
    }
}
