/*
 * Grades log lines by severity, numbered upward from Info (0) to Error (2).
 */
namespace Lanefire.Engine;

public enum LogLevel { Info, Warning, Error }
