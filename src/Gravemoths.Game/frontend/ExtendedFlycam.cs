/*
 * Turns mouse and key input into a rotation, then a position, each frame; turning first makes the
 * moves follow the new facing.
 */
namespace Gravemoths.Game;

/// <summary>The free-flying spectator camera of a player without a body.</summary>
public sealed class ExtendedFlycam : Behaviour
{
    public float cameraSensitivity = 90f;
    public float climbSpeed = 4f;
    public float normalMoveSpeed = 10f;
    public float slowMoveFactor = 0.25f;
    public float fastMoveFactor = 3f;
    public float rotationX;
    public float rotationY;

    public override void Update()
    {
        float dt = Time.deltaTime;
        rotationX += Input.GetAxis("Mouse X") * cameraSensitivity * dt;
        rotationY += Input.GetAxis("Mouse Y") * cameraSensitivity * dt;
        // Pitch stops at straight up or down, so the view cannot tip over backwards.
        rotationY = Mathf.Clamp(rotationY, -90f, 90f);
        // Rebuilt from the two stored angles, so a rotation set on the transform elsewhere is
        // overwritten; yaw on the left keeps the horizon level.
        transform.localRotation = Quaternion.AngleAxis(rotationX, Vector3.up) * Quaternion.AngleAxis(rotationY, Vector3.left);

        float v = normalMoveSpeed;
        // Shift wins over Control: by default 10 becomes 30, or 2.5 with Control alone.
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) v = normalMoveSpeed * fastMoveFactor;
        else if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) v = normalMoveSpeed * slowMoveFactor;

        transform.position += transform.forward * v * Input.GetAxis("Vertical") * dt;
        transform.position += transform.right * v * Input.GetAxis("Horizontal") * dt;
        // Climbing follows the camera's own tilted up axis, and Shift and Control leave its speed
        // alone.
        if (Input.GetKey(KeyCode.Q)) transform.position += transform.up * climbSpeed * dt;
        if (Input.GetKey(KeyCode.E)) transform.position -= transform.up * climbSpeed * dt;
        if (Input.GetKeyDown(KeyCode.End))
            Cursor.lockState = Cursor.lockState == CursorLockMode.None ? CursorLockMode.Locked : CursorLockMode.None;
    }
}
