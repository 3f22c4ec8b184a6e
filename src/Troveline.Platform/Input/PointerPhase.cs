/*
 * Names the stages of a touch that a PointerEvent can report.
 */
namespace Troveline.Platform.Input;

public enum PointerPhase { Down, Move, Up, Cancel }
