namespace Gravemoths.Game;

/// <summary>
/// Rooms a room walk passes over for a while: ones whose host never started the server's match (no scene,
/// or one that is no map of this game). Such a room stays open and its number comes first, so without this
/// every search of the server would land in it again.
/// </summary>
public sealed class AvoidedRooms
{
    private static readonly DeviceLocal<AvoidedRooms> instance = new();
    public static AvoidedRooms Current => instance.Value ??= new AvoidedRooms();

    /// <summary>How long a room is passed over: its host may be gone by then, and its number free again.</summary>
    public const float Seconds = 120f;

    private readonly Dictionary<string, float> until = new(StringComparer.Ordinal);

    public void Avoid(string room)
    {
        Debug.Log($"Passing over {room} for {Seconds:0} s: its host started no match");
        until[room] = Time.unscaledTime + Seconds;
    }

    public bool Has(string room) => until.TryGetValue(room, out float end) && Time.unscaledTime < end;
}
