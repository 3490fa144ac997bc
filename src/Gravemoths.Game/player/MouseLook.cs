namespace Gravemoths.Game;

/// <summary>
/// Turns the body (yaw) and its camera (pitch) from the look axes toward two target rotations, keeps the
/// pitch within limits, manages the cursor lock and takes the kick of a shot.
/// </summary>
public sealed class MouseLook
{
    public float XSensitivity = 2f;
    public float YSensitivity = 2f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool smooth;
    public float smoothTime = 5f;
    public bool lockCursor = true;

    public Quaternion m_CharacterTargetRot = Quaternion.Identity;
    public Quaternion m_CameraTargetRot = Quaternion.Identity;
    public bool m_cursorIsLocked = true;

    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRot = character.localRotation;
        m_CameraTargetRot = camera.localRotation;
    }

    public void LookRotation(Transform character, Transform camera)
    {
        float yaw = Input.GetAxis(InputState.MouseX) * XSensitivity;
        float pitch = Input.GetAxis(InputState.MouseY) * YSensitivity;

        m_CharacterTargetRot *= Quaternion.Euler(0f, yaw, 0f);
        // Pushing the axis up looks up, and a positive pitch looks down.
        m_CameraTargetRot *= Quaternion.Euler(-pitch, 0f, 0f);

        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);

        if (smooth)
        {
            character.localRotation = Quaternion.Slerp(character.localRotation, m_CharacterTargetRot, smoothTime * Time.deltaTime);
            camera.localRotation = Quaternion.Slerp(camera.localRotation, m_CameraTargetRot, smoothTime * Time.deltaTime);
        }
        else
        {
            character.localRotation = m_CharacterTargetRot;
            camera.localRotation = m_CameraTargetRot;
        }

        UpdateCursorLock();
    }

    public void SetCursorLock(bool value)
    {
        lockCursor = value;
        if (!lockCursor)
        {
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
    }

    public void UpdateCursorLock()
    {
        if (lockCursor) InternalLockUpdate();
    }

    private void InternalLockUpdate()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) m_cursorIsLocked = false;
        else if (Input.GetMouseButtonUp(0)) m_cursorIsLocked = true;

        if (m_cursorIsLocked)
        {
            Cursor.lockState = CursorLockMode.Locked;
            Cursor.visible = false;
        }
        else
        {
            Cursor.lockState = CursorLockMode.None;
            Cursor.visible = true;
        }
    }

    /// <summary>Recoil: the view rises by <paramref name="force"/> degrees and the body turns by at most half of it either way.</summary>
    public void Shoot(float force)
    {
        m_CameraTargetRot *= Quaternion.Euler(-force, 0f, 0f);
        m_CharacterTargetRot *= Quaternion.Euler(0f, Random.Range(-force, force) * 0.5f, 0f);
    }

    /// <summary>A random jolt of the view and the body.</summary>
    public void Knockback(float force)
    {
        float u1 = Random.Range(-force, force);
        m_CameraTargetRot *= Quaternion.Euler(u1, 0f, 0f);
        float u2 = Random.Range(-force, force);
        m_CharacterTargetRot *= Quaternion.Euler(0f, u2, 0f);
    }

    /// <summary>Clamps the pitch of a rotation about x, keeping its other parts as they are.</summary>
    public Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        q.X /= q.W;
        q.Y /= q.W;
        q.Z /= q.W;
        q.W = 1f;

        float angleX = 2f * Mathf.Rad2Deg * MathF.Atan(q.X);
        angleX = Mathf.Clamp(angleX, MinimumX, MaximumX);
        q.X = MathF.Tan(0.5f * Mathf.Deg2Rad * angleX);
        return q;
    }
}
