using Troveline.Platform.Render;

namespace Troveline.Platform.Ui;

/// <summary>One laid-out line: glyphs [G0, G1) (visual order) of a shaped paragraph, covering characters
/// [CharStart, CharEnd) of the whole text. Width excludes trailing spaces; sizes are canvas units at the layout's font
/// size. <see cref="Origin"/> is the run x (reference size) drawn at the line's left end; <see cref="EndsInSpace"/>
/// tells whether the line's logically last character is the space it was broken at.</summary>
internal readonly record struct UiTextLine(SkiaShapedRun Run, int G0, int G1, int CharStart, int CharEnd, int ParagraphStart, float Width, float Origin, bool EndsInSpace);
