namespace Gravemoths.Game;

/// <summary>A point a walker can stand on (its feet, on the floor), what kind of place it is, and a name for logs and tests.</summary>
public readonly record struct NavNode(Vector3 Position, NavNodeKind Kind, string Name);
