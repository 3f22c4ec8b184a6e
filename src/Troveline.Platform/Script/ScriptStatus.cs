/*
 * Tracks a script run: Running must stay first, as the runner's unset default; Passed and Failed
 * are final.
 */
namespace Troveline.Platform.Script;

public enum ScriptStatus { Running, Passed, Failed }
