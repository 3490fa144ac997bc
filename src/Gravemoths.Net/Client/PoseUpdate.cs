using System.Numerics;

namespace Gravemoths.Net.Client;

/// <summary>A pose of another member's object.</summary>
/// <param name="SenderTimeMs">The sender's clock when it sent, made continuous per sender.</param>
/// <param name="ReceivedAtMs">This client's clock when it arrived.</param>
public readonly record struct PoseUpdate(int ObjectId, int SenderActor, Vector3 Position, Quaternion Rotation, long SenderTimeMs, long ReceivedAtMs);
