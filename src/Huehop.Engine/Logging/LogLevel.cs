/*
 * Ranks log lines by severity; declaration order matters, because Log compares levels with >=.
 */
namespace Huehop.Engine;

public enum LogLevel { Info, Warning, Error }
