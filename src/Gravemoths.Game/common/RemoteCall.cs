namespace Gravemoths.Game;

/// <summary>A call by name on a networked object, with its parameters and delivery scope.</summary>
public sealed record RemoteCall(int ViewId, string Method, DeliveryScope Scope, object[] Args);
