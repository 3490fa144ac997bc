namespace Gravemoths.Engine;

/// <summary>A device's physics world. (Being built on Jitter2.)</summary>
public sealed class PhysicsWorld
{
    private readonly Device device;
    internal PhysicsWorld(Device device) => this.device = device;
    internal void Simulate(float dt) { }
    internal void OnSceneUnloaded() { }
}
