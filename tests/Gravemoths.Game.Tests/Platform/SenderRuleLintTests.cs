/*
 * Searches by reflection the assembly that holds NetworkedObject and fails with a list of the
 * instance methods whose RemoteCall attribute leaves the sender undeclared.
 */
using System.Reflection;

namespace Gravemoths.Game.Tests.Platform;

public sealed class SenderRuleLintTests
{
    [Fact]
    public void Every_remote_call_handler_of_the_game_declares_who_may_send_it()
    {
        // DeclaredOnly lists an inherited handler once, under the type that declares it.
        var undeclared = typeof(NetworkedObject).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<RemoteCallAttribute>() is { From: CallFrom.Undeclared })
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToList();
        Assert.Empty(undeclared);
    }
}
