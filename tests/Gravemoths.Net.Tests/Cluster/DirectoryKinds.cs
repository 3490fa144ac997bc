using Gravemoths.Net.Cluster;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Time;
using Gravemoths.Server.Cluster;

namespace Gravemoths.Net.Tests.Cluster;

/// <summary>The two directories every cluster test runs against: in one process on a manual clock, and on a real Redis.</summary>
public static class DirectoryKinds
{
    public const string InProcess = "in-process", Redis = "redis";

    public static TheoryData<string> All => [InProcess, Redis];

    public static void SkipUnlessAvailable(string kind, RedisProcess redis) =>
        Skip.If(kind == Redis && !redis.Available, redis.Why);

    /// <summary>A fresh directory of the kind, on the given clock when it keeps time itself.</summary>
    public static IRoomDirectory Create(string kind, RedisProcess redis, IClock clock) => kind == Redis
        ? RedisRoomDirectory.Connect(redis.Address, RedisProcess.NewPrefix())
        : new InProcessRoomDirectory(clock);

    /// <summary>Lets time pass for the directory: the manual clock moves, or (Redis keeps real time) the test waits.</summary>
    public static void Pass(string kind, ManualClock clock, int ms)
    {
        if (kind == Redis) Thread.Sleep(ms);
        else clock.Advance(ms);
    }
}
