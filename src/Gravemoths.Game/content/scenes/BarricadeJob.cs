namespace Gravemoths.Game;

/// <summary>
/// One piece of a planned barricade: the doorway, the node on the side it is built from, what the prop does
/// there, the network identity of the prop meant for it, and where it goes: <see cref="Inset"/> metres from
/// the doorway's middle toward that side.
/// </summary>
public sealed record BarricadeJob(string Doorway, string Side, BarricadeRole Role, int PropView, float Inset);
