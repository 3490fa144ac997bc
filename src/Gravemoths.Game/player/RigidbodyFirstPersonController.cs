using System.Runtime.CompilerServices;

namespace Gravemoths.Game;

/// <summary>
/// Moves the local player's body: impulses toward a target speed along the camera's directions, projected
/// onto the ground; turns body and camera with the look; jumps, crouches, climbs and feeds the model's
/// animation. Every copy of a body carries one, but only the owner's copy is enabled.
/// </summary>
public sealed partial class RigidbodyFirstPersonController : Behaviour
{
    private static readonly DeviceLocal<RigidbodyFirstPersonController> instance = new();
    private static readonly DeviceLocal<Rigidbody> held = new();
    private static readonly DeviceLocal<StrongBox<bool>> crouchFlag = new();

    /// <summary>The local body's controller.</summary>
    public static RigidbodyFirstPersonController? controller { get => instance.Value; set => instance.Value = value; }

    public GameObject? cam;
    public MovementSettings movementSettings = new();
    public MouseLook mouseLook = new();
    public AdvancedSettings advancedSettings = new();

    public Rigidbody? m_RigidBody;
    public CapsuleCollider? m_Capsule;
    public Vector3 m_GroundContactNormal;
    public bool m_Jump;
    public bool m_PreviouslyGrounded;
    public bool m_Jumping;
    public bool m_IsGrounded;

    /// <summary>The carried prop; it belongs to the local player, not to one body.</summary>
    public static Rigidbody? heldObject { get => held.Value; set => held.Value = value; }
    public bool holding;
    public GameObject? hand;
    public int Mask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);
    public int NailMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);
    public int GroundMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);
    public bool rotatingObject;
    public PlayermodelMaster? PM;
    public NetworkedObject PV = null!;
    public float height = 1.6f;

    /// <summary>The local body crouches; kept across bodies like the carried prop.</summary>
    public static bool crouching
    {
        get => crouchFlag.Value?.Value == true;
        set => (crouchFlag.Value ??= new StrongBox<bool>()).Value = value;
    }

    public bool Zombie;
    public bool Climbing;
    public Transform? parentTransform;
    public Vector3 parentRelativePosition;
    public GameObject? UnobtainedItems;
    public GameObject? Items;
    public Animator? PlayerModel;
    public List<GameObject> PlayerMesh = new();

    public Vector3 Velocity => m_RigidBody?.velocity ?? Vector3.Zero;
    public bool Grounded => m_IsGrounded;
    public bool Jumping => m_Jumping;
    public bool Running => false;

    private Transform CamTransform => cam != null ? cam.transform : transform;

    public override void Awake()
    {
        if (PV != null && PV.IsMine) controller = this;
        mouseLook.XSensitivity *= 2f;
        mouseLook.YSensitivity *= 2f;
    }

    public override void OnDestroy()
    {
        if (controller == this) controller = null;
    }

    public override void Start()
    {
        m_RigidBody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        // Crouched, the eyes sit above the shortened capsule: this device's own rays (shots, blows, the
        // hammer, the pick-up) would strike the player's own body when looking down.
        if (m_Capsule != null) m_Capsule.ignoredByQueries = true;
        mouseLook.Init(transform, CamTransform);
        if (m_Capsule != null) m_Capsule.height = height;

        GameSetup? gs = GameSetup.GS;
        gs?.PlayerControls?.SetActive(true);
        gs?.SurvivorControls?.SetActive(true);

        StartupRole(gs);
    }

    /// <summary>Before wave 1 a body starts as a survivor; a body made later starts as a zombie of the wave.</summary>
    private void StartupRole(GameSetup? gs)
    {
        int round = gs?.round ?? 0;
        if (round == 0)
        {
            if (PM != null) PM.BecomeSurvivor(Random.Range(0, PM.SurvivorSkins.Count));
        }
        else
        {
            SetZombie(ZombieValues.Speed(round), ZombieValues.Health(round), ZombieValues.ClawWeapon, ZombieValues.JumpStrength);
        }
    }

    public override void Update()
    {
        RotateView();

        if (PlayerModel != null)
        {
            PlayerModel.SetFloat("HeadRot", CamTransform.localRotation.X);
            PlayerModel.SetFloat("Forward", Input.GetAxis(InputState.Horizontal));
            PlayerModel.SetFloat("Sideways", Input.GetAxis(InputState.Vertical));
        }

        rotatingObject = Input.GetKey(KeyCode.LeftAlt);

        if (Input.GetKeyDown(KeyCode.Space) && !m_Jump) m_Jump = true;

        if (holding && CarryStep()) return;

        if (Input.GetKeyDown(KeyCode.E) && !Zombie) PickUp();

        if (Input.GetKeyDown(KeyCode.LeftControl) && !crouching && !Zombie)
        {
            crouching = true;
            gameObject.layer = Layers.Crouching;
            if (m_Capsule != null) m_Capsule.height = height / 2.5f;
            PlayerModel?.SetBool("Crouching", crouching);
        }

        if (Input.GetKeyUp(KeyCode.LeftControl) && crouching)
        {
            // Standing up from a crouch springs, on ground or not, unless already in a jump.
            if (!m_Jumping && m_RigidBody != null)
            {
                m_RigidBody.drag = 0f;
                Vector3 v = m_RigidBody.velocity;
                m_RigidBody.velocity = new Vector3(v.X, 0f, v.Z);
                m_RigidBody.AddForce(new Vector3(0f, movementSettings.JumpForce, 0f), ForceMode.Impulse);
                m_Jumping = true;
            }
            StandUp();
        }
    }

    /// <summary>Back to the standing capsule, layer and animation.</summary>
    internal void StandUp()
    {
        crouching = false;
        gameObject.layer = Layers.OtherPlayer;
        if (m_Capsule != null) m_Capsule.height = height;
        PlayerModel?.SetBool("Crouching", crouching);
    }

    private void RotateView()
    {
        // Paused, turning a carried prop, or a panel covers the screen.
        if (MathF.Abs(Time.timeScale) < float.Epsilon) return;
        if (rotatingObject) return;
        if (GameMaster.GM is { ScreenCovered: true }) return;

        float oldYaw = transform.eulerAngles.Y;
        mouseLook.LookRotation(transform, CamTransform);

        if ((m_IsGrounded || advancedSettings.airControl) && m_RigidBody != null)
        {
            // Keep moving the way the body now faces.
            Quaternion turn = Quaternion.AngleAxis(transform.eulerAngles.Y - oldYaw, Vector3.up);
            m_RigidBody.velocity = turn * m_RigidBody.velocity;
        }
    }

    public override void FixedUpdate()
    {
        if (m_RigidBody == null || m_Capsule == null) return;
        GroundCheck();
        Vector2 input = GetInput();

        bool moving = MathF.Abs(input.X) > float.Epsilon || MathF.Abs(input.Y) > float.Epsilon;
        bool walking = false;
        if (moving && (advancedSettings.airControl || m_IsGrounded || Climbing))
        {
            float target = movementSettings.CurrentTargetSpeed;
            if (m_RigidBody.velocity.sqrMagnitude < target * target)
            {
                Transform c = CamTransform;
                Vector3 desiredMove = c.forward * input.Y + c.right * input.X;
                desiredMove = Vector3.ProjectOnPlane(desiredMove, m_GroundContactNormal).normalized;
                desiredMove *= target;
                m_RigidBody.AddForce(desiredMove * SlopeMultiplier(), ForceMode.Impulse);
                walking = true;
            }
        }
        PlayerModel?.SetBool("Walking", walking);

        if (Climbing) Climb(input);

        if (m_IsGrounded || Climbing)
        {
            m_RigidBody.drag = Climbing ? 0.01f : 5f;
            if (m_Jump)
            {
                m_RigidBody.drag = 0f;
                Vector3 v = m_RigidBody.velocity;
                m_RigidBody.velocity = new Vector3(v.X, 0f, v.Z);
                m_RigidBody.AddForce(new Vector3(0f, movementSettings.JumpForce, 0f), ForceMode.Impulse);
                m_Jumping = true;
            }
            else if (MathF.Abs(input.X) < float.Epsilon && MathF.Abs(input.Y) < float.Epsilon && !m_Jumping && m_RigidBody.velocity.magnitude < 1f)
            {
                m_RigidBody.Sleep();
            }
        }
        else
        {
            m_RigidBody.drag = 0.1f;
            if (m_PreviouslyGrounded && !m_Jumping) StickToGroundHelper();
        }
        // A jump asked for in the air is dropped, not saved for the landing.
        m_Jump = false;

        if (parentTransform != null) m_RigidBody.position = parentTransform.TransformPoint(parentRelativePosition);
    }

    private void Climb(Vector2 input)
    {
        Rigidbody rb = m_RigidBody!;
        Transform c = CamTransform;
        Vector3 desired = c.forward * input.Y + c.right * (input.X / 10f);
        desired = Vector3.ProjectOnPlane(desired, m_GroundContactNormal).normalized;
        rb.velocity *= 0.9f;
        rb.AddForce(desired * (movementSettings.CurrentTargetSpeed / 50f) * SlopeMultiplier(), ForceMode.Impulse);
        // Pushing forward while looking up climbs, while looking down descends.
        rb.AddForce(transform.up * input.Y * (c.localRotation.X / -1.5f), ForceMode.VelocityChange);
        PlayerModel?.SetBool("Walking", false);
    }

    private float SlopeMultiplier()
    {
        float angle = Vector3.Angle(m_GroundContactNormal, Vector3.up);
        return movementSettings.SlopeCurveModifier.Evaluate(angle);
    }

    private Vector2 GetInput()
    {
        var input = new Vector2(Input.GetAxis(InputState.Horizontal), Input.GetAxis(InputState.Vertical));
        // A prop left behind by a scene change no longer weighs on the new body.
        movementSettings.UpdateDesiredTargetSpeed(input, crouching, heldObject is { IsAlive: true } carried ? carried : null);
        return input;
    }

    private float CastRadius => m_Capsule!.radius * (1f - advancedSettings.shellOffset);

    private void GroundCheck()
    {
        m_PreviouslyGrounded = m_IsGrounded;
        float reach = (m_Capsule!.height / 2f - m_Capsule.radius) + advancedSettings.groundCheckDistance;
        if (Physics.SphereCast(transform.position, CastRadius, Vector3.down, out RaycastHit hit, reach, GroundMask, QueryTriggerInteraction.Ignore))
        {
            m_IsGrounded = true;
            m_GroundContactNormal = hit.normal;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundContactNormal = Vector3.up;
        }
        if (!m_PreviouslyGrounded && m_IsGrounded && m_Jumping) m_Jumping = false;
    }

    private void StickToGroundHelper()
    {
        float reach = (m_Capsule!.height / 2f - m_Capsule.radius) + advancedSettings.stickToGroundHelperDistance;
        if (!Physics.SphereCast(transform.position, CastRadius, Vector3.down, out RaycastHit hit, reach, AllLayers, QueryTriggerInteraction.Ignore))
            return;
        if (MathF.Abs(Vector3.Angle(hit.normal, Vector3.up)) < 85f)
            m_RigidBody!.velocity = Vector3.ProjectOnPlane(m_RigidBody.velocity, hit.normal);
    }

    /// <summary>Every layer: a cast ignores the body's own colliders, which it starts inside.</summary>
    private const int AllLayers = ~0;
}
