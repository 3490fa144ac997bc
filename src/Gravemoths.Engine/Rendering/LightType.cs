namespace Gravemoths.Engine;

/// <summary>Only directional light is drawn; the sun of a map.</summary>
public enum LightType { Directional }
