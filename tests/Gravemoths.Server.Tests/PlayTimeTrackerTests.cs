using Microsoft.Data.Sqlite;

namespace Gravemoths.Server.Tests;

/// <summary>The play-time clock runs on a timer thread, where one exception would end the server's process.</summary>
public sealed class PlayTimeTrackerTests
{
    [Fact]
    public void A_failing_count_is_logged_and_the_clock_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("gm-play-").FullName;
        try
        {
            var store = new GameServicesStore(new ServicesDatabase(Path.Combine(folder, "services.db")));
            int calls = 0;
            var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
            IReadOnlyCollection<string> Playing()
            {
                // The first seconds fail as they did while the relay was not built yet; then play goes on.
                if (Interlocked.Increment(ref calls) <= 2) throw new NullReferenceException("no relay yet");
                return ["ann"];
            }
            using (var tracker = new PlayTimeTracker(store, Playing, flushEverySeconds: 1, logged.Enqueue))
            {
                var limit = DateTime.UtcNow.AddSeconds(30);
                while (tracker.PlaySeconds("ann") == 0 && DateTime.UtcNow < limit) Thread.Sleep(50);
                Assert.True(tracker.PlaySeconds("ann") > 0, "the clock stopped after the failing seconds");
            }
            Assert.Contains(logged, line => line.StartsWith("play time not counted this second", StringComparison.Ordinal));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
