using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

/// <summary>Switching the held item the way a player does: the scroll wheel, one step at a time.</summary>
public static class Holding
{
    public static void Hold(this OfflineMatch match, string item) => Hold(match.Device, () => match.Step(), item);

    public static void Hold(this TestPlayer player, string item) => Hold(player.Device, () => player.World.Step(), item);

    private static void Hold(Device device, Action step, string item)
    {
        for (int i = 0; i < 12; i++)
        {
            if (device.Run(() => RigidbodyFirstPersonController.controller?.Items?.GetComponent<ItemScroll>()?.currentWeapon?.name) == item) return;
            device.Input.AddAxisDelta(InputState.ScrollWheel, -0.1f);
            step();
        }
        throw new InvalidOperationException($"{item} is not among the held items");
    }
}
