/*
 * Lists three texture filtering choices; Point, being first, is the default value.
 */
namespace Gravemoths.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
