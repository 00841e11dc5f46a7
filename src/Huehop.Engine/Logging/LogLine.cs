namespace Huehop.Engine;

public readonly record struct LogLine(LogLevel level, string message);
