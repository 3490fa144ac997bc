namespace Gravemoths.Engine;

/// <summary>Simple draws the whole image; Filled draws the part given by the fill amount (bars).</summary>
public enum ImageType { Simple, Filled }
