/*
 * Pairs a line's level with its text, without the prefix or timestamp Log writes.
 */
namespace Huehop.Engine;

public readonly record struct LogLine(LogLevel Level, string Message);
