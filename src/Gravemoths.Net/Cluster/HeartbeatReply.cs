namespace Gravemoths.Net.Cluster;

/// <param name="WasRegistered">False when the node's entry had lapsed (or never existed): its rooms must be claimed again.</param>
/// <param name="Nodes">Every live node, the caller included.</param>
public sealed record HeartbeatReply(bool WasRegistered, IReadOnlyList<DirectoryNode> Nodes);
