namespace Gravemoths.Server;

/// <summary>An achievement the server knows: its identifier and what the achievements screen says of it.</summary>
public sealed record AchievementInfo(string Id, string Name, string Description);
