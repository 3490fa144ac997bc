namespace Gravemoths.Engine;

/// <summary>One laid-out line: its runs, width and height in reference units.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> runs, float width, float height);
