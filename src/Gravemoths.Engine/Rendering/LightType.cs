namespace Gravemoths.Engine;

/// <summary>A directional light is a map's sun (with shadows); point lights light what lies within their range.</summary>
public enum LightType { Directional, Point }
