using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// Shows a match from a fixed place instead of the player's eyes (--camera X,Y,Z,YAW,PITCH): a tool for
/// screenshots of what happens away from the player, such as a barricade clawed down while the player's own
/// bot looks elsewhere. It draws over the player's view with a camera of its own, so the player, the bot
/// that plays it and the HUD go on as before.
/// </summary>
public sealed class ViewFrom : Behaviour
{
    public Vector3 Position;
    public float Yaw, Pitch;
    private GameObject? view;

    public override void LateUpdate()
    {
        // Only in a match: the menu keeps its own view. A scene load destroys the camera; the next match gets a new one.
        if (GameSetup.GS == null) return;
        if (view == null || !view.IsAlive)
        {
            view = new GameObject("Screenshot view");
            Camera cam = view.AddComponent<Camera>();
            cam.depth = 100f;
            cam.farClipPlane = 400f;
            Debug.Log($"Viewing from {Position} at yaw {Yaw:0.#}, pitch {Pitch:0.#}");
        }
        view.transform.position = Position;
        view.transform.rotation = Quaternion.Euler(Pitch, Yaw, 0f);
    }
}
