namespace Huehop.Engine;

/// <summary>One line of a laid-out label: its width and which runs it holds.</summary>
public readonly record struct TextLine(float Width, int FirstRun, int RunCount);
