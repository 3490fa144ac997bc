namespace Gravemoths.Game;

/// <summary>The role change of the local body: decided here, announced to every device by the body's skin switcher.</summary>
public sealed partial class RigidbodyFirstPersonController
{
    /// <summary>Turns the local player into a zombie or void, re-makes a dead zombie, or removes its body between waves.</summary>
    public void SetZombie(float speed, float health, string zombieName, float JumpStrength)
    {
        GameSetup? gs = GameSetup.GS;
        GameMaster? gm = GameMaster.GM;
        m_Capsule ??= GetComponent<CapsuleCollider>();
        // Before the match starts both are 0, which reads as a wave.
        bool waveRunning = gs == null || gs.round == gs.nextRound;
        if (waveRunning) TurnDuringWave(gs, gm, speed, health, zombieName);
        else TurnBetweenWaves(gs, gm, speed, health, zombieName);
    }

    private void TurnDuringWave(GameSetup? gs, GameMaster? gm, float speed, float health, string zombieName)
    {
        int round = gs?.round ?? 0;
        int m = 50 * (gs?.Zombies ?? 0) + 50;
        Debug.Log(m);
        int r = Random.Range(0, m);
        bool wasZombie = Zombie;
        Zombie = true;
        bool isVoid = round > r;
        float s = isVoid ? speed / 2f : speed;
        float h = isVoid ? 10f * health : health;

        if (!wasZombie && gm != null) gm.Zombie = true;
        SetSpeeds(s);
        // A survivor who turns into a plain zombie keeps its points; every other change starts from nothing.
        if (gm != null && (wasZombie || isVoid)) gm.Points = 0f;
        SetVitals(gm, h);

        ExchangeItems(isVoid ? ZombieValues.VoidWeapon : zombieName);
        if (PM != null)
        {
            if (isVoid) PM.BecomeVoid();
            else PM.BecomeZombie(Random.Range(0, PM.Zombie.Count));
        }

        if (wasZombie)
        {
            if (gs != null && gs.spawnPoints.Length > 0)
                MoveTo(gs.spawnPoints[Random.Range(0, gs.spawnPoints.Length)].position);
            gm?.StartCoroutine("StartInvincibility");
        }
        else if (PointShop.PS is { Panel.activeSelf: true } shop) shop.Open();

        StandUp();
        gs?.SurvivorControls?.SetActive(false);
    }

    private void TurnBetweenWaves(GameSetup? gs, GameMaster? gm, float speed, float health, string zombieName)
    {
        if (gm is { Zombie: true })
        {
            // A zombie killed between waves watches until the next wave gives it a new body.
            gs?.SurvivorControls?.SetActive(false);
            gs?.PlayerControls?.SetActive(false);
            gs?.GunControls?.SetActive(false);
            gs?.FlyCam?.SetActive(true);
            if (RoomService.HasInstance) RoomService.Instance.Destroy(PV);
            return;
        }

        Zombie = true;
        if (gm != null) gm.Zombie = true;
        SetSpeeds(speed);
        SetVitals(gm, health);
        gs?.SurvivorControls?.SetActive(false);
        ExchangeItems(zombieName);
        if (PM != null) PM.BecomeZombie(Random.Range(0, PM.Zombie.Count));
        if (PointShop.PS is { Panel.activeSelf: true } shop) shop.Open();
        gs?.CallPlayerCount();
    }

    private void SetSpeeds(float s)
    {
        movementSettings.ForwardSpeed = s;
        movementSettings.BackwardSpeed = s;
        movementSettings.StrafeSpeed = s;
    }

    private static void SetVitals(GameMaster? gm, float h)
    {
        if (gm == null) return;
        gm.StartHealth = h;
        gm.Health = h;
        gm.DisplayStats();
        gm.Conversion?.SetActive(true);
    }

    private void MoveTo(Vector3 position)
    {
        transform.position = position;
        if (m_RigidBody != null)
        {
            m_RigidBody.position = position;
            m_RigidBody.velocity = Vector3.Zero;
        }
    }

    /// <summary>Every owned item goes back to the unowned holder, then the named weapon becomes the only one held.</summary>
    public void ExchangeItems(string weaponName)
    {
        if (Items == null || UnobtainedItems == null) return;
        Transform owned = Items.transform, spare = UnobtainedItems.transform;

        Debug.LogDetail(owned.childCount);
        foreach (Transform child in ChildrenOf(owned))
        {
            Debug.LogDetail(child.name + owned.childCount);
            child.gameObject.SetActive(false);
        }
        for (int i = owned.childCount - 1; i >= 0; i--)
        {
            Transform child = owned.GetChild(i);
            Debug.LogDetail("moving object: " + child.name);
            child.SetParent(spare, true);
        }
        foreach (Transform child in ChildrenOf(spare))
        {
            if (child.name != weaponName) continue;
            child.SetParent(owned, true);
            child.gameObject.SetActive(true);
        }
    }

    private static List<Transform> ChildrenOf(Transform t)
    {
        var list = new List<Transform>(t.childCount);
        foreach (Transform c in t) list.Add(c);
        return list;
    }
}
