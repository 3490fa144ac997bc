namespace Gravemoths.Game;

/// <summary>
/// Where one loose prop waits at scene start: its kind, the point of the surface it rests on (the middle of
/// its footprint) and its heading in degrees.
/// </summary>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float Yaw = 0f);
