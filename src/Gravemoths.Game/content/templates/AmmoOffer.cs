namespace Gravemoths.Game;

/// <summary>An ammunition offer of the shop: so many rounds (or nails) of one pool for a price.</summary>
public sealed record AmmoOffer(string AmmoType, int Price, int Amount);
