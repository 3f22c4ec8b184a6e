/*
 * Selects which of a UiFont's two faces shapes and measures text.
 */
namespace Troveline.Platform.Ui;

public enum UiFontStyle { Normal, Bold }
