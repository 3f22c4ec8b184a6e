/*
 * Severity of a log line; Log marks warnings W, others I.
 */
namespace Troveline.Platform.Device;

public enum LogLevel { Info, Warning }
