using System.Collections;

namespace Gravemoths.Game;

/// <summary>
/// Rides on the local join camera: waits for the round state, then creates the local player's networked
/// body at a spawn point and switches itself off. Gives up after 10 s without the round state.
/// </summary>
public sealed class JoinObject : Behaviour
{
    public const string BodyTemplate = "Characters/Player";
    public const float TimeOut = 10f;

    public override void OnEnable()
    {
        if (GameSetup.GS != null) GameSetup.GS.JoinObject = gameObject;
        StartCoroutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        StartCoroutine(TimeOutRoutine());
        if (GameSetup.GS is not { GotInfo: true })
        {
            yield return new WaitUntil(() => GameSetup.GS != null);
            yield return new WaitUntil(() => GameSetup.GS is { GotInfo: true });
            yield return new WaitForEndOfFrame();
            GameSetup.GS!.JoinObject = gameObject;
            GameSetup.GS.GettingInfoScreen?.SetActive(false);
        }
        // The round state may have carried this player's name on the kick list: it has left, so no body.
        if (!RoomService.Instance.InRoom)
        {
            gameObject.SetActive(false);
            yield break;
        }
        GameSetup setup = GameSetup.GS!;
        Vector3 at = setup.spawnPoints.Length > 0
            ? setup.spawnPoints[Random.Range(0, setup.spawnPoints.Length)].position
            : Vector3.Zero;
        setup.Player = RoomService.Instance.Instantiate(BodyTemplate, at, Quaternion.Identity, 0);
        gameObject.SetActive(false);
    }

    private IEnumerator TimeOutRoutine()
    {
        yield return new WaitForSeconds(TimeOut);
        RoomService.Instance.Disconnect();
    }
}
