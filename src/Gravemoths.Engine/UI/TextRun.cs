namespace Gravemoths.Engine;

/// <summary>A piece of text in one colour, weight and size; <see cref="color"/> null means the label's own colour.</summary>
public readonly record struct TextRun(string text, Color? color, bool bold, float? size);
