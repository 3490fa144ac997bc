namespace Gravemoths.Game;

/// <summary>One primitive of a gun model, in the gun's own space: metres, +Z along the barrel, +Y up.</summary>
public sealed record GunPart(string Name, PrimitiveType Shape, Vector3 At, Vector3 Size, Color Color, bool Moves = false);
