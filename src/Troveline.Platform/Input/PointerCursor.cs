namespace Troveline.Platform.Input;

/// <summary>The mouse cursor a window shows: the arrow, the hand over something to press, the I-beam over text to edit.</summary>
public enum PointerCursor { Arrow, Hand, Text }
