namespace Gravemoths.Engine;

/// <summary>
/// Width of a string at a size and weight, in the same units as the size. The desktop host installs the real
/// font's measure; without a window an average glyph width stands in, close enough for layout checks.
/// </summary>
public delegate float TextMeasure(string text, float fontSize, bool bold);
