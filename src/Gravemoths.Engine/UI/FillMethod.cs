namespace Gravemoths.Engine;

/// <summary>Horizontal fills from the left, Vertical from the bottom.</summary>
public enum FillMethod { Horizontal, Vertical }
