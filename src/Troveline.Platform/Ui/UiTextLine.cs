using Troveline.Platform.Render;

namespace Troveline.Platform.Ui;

/// <summary>One laid-out line: glyphs [G0, G1) of a shaped paragraph, covering characters [CharStart, CharEnd) of the
/// whole text. Width excludes trailing spaces; sizes are canvas units at the layout's font size.</summary>
internal readonly record struct UiTextLine(SkiaShapedRun Run, int G0, int G1, int CharStart, int CharEnd, int ParagraphStart, float Width);
