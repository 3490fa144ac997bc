/*
 * Checks what a Camera draws, which camera counts as the main one, and how screen points and world
 * rays correspond. Each test makes a Device and does its work inside one Run, where it creates the
 * objects and queries them directly; no step or rendered frame is needed. Visibility is read from
 * RenderQueue.Collect, which returns the renderers for a given camera.
 */
namespace Gravemoths.Engine.Tests.Rendering;

public class CameraTests
{
    private const int OwnBody = 8, OtherPlayers = 7;

    [Fact]
    public void A_camera_draws_only_visible_renderers_on_layers_of_its_culling_mask()
    {
        Device d = TestDevices.Make();
        d.Run(() =>
        {
            Camera cam = new GameObject("cam").AddComponent<Camera>();
            // Sets all bits but bit 8, so layer 8 is left out and other layers, such as 7, stay
            // in.
            cam.cullingMask = ~(1 << OwnBody);
            GameObject own = GameObject.CreatePrimitive(PrimitiveType.Capsule, "own body");
            own.layer = OwnBody;
            GameObject other = GameObject.CreatePrimitive(PrimitiveType.Capsule, "other body");
            other.layer = OtherPlayers;
            GameObject crate = GameObject.CreatePrimitive(PrimitiveType.Cube, "crate");
            GameObject off = GameObject.CreatePrimitive(PrimitiveType.Cube, "switched off");
            off.GetComponent<MeshRenderer>()!.enabled = false;
            GameObject hidden = GameObject.CreatePrimitive(PrimitiveType.Cube, "inactive");
            hidden.SetActive(false);
            // Two objects drop out for different reasons: one has its renderer disabled, the other
            // is inactive as a whole. The comparison also fixes the order of the result.
            Assert.Equal(["other body", "crate"], RenderQueue.Collect(cam).Select(r => r.name).ToArray());
            // Now only bit 8 is set, so the same scene gives the opposite choice.
            cam.cullingMask = 1 << OwnBody;
            Assert.Equal(["own body"], RenderQueue.Collect(cam).Select(r => r.name).ToArray());
        });
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_else_the_deepest()
    {
        Device d = TestDevices.Make();
        d.Run(() =>
        {
            Assert.Null(Camera.main);
            Camera a = new GameObject("a").AddComponent<Camera>();
            Camera b = new GameObject("b").AddComponent<Camera>();
            b.depth = 2;
            Assert.Same(b, Camera.main);
            // The tag outranks depth: a wins although b is deeper.
            a.gameObject.tag = Camera.MainCameraTag;
            Assert.Same(a, Camera.main);
            // Still tagged but disabled, a no longer counts, and the choice falls back to depth.
            // It also leaves allCameras.
            a.enabled = false;
            Assert.Same(b, Camera.main);
            Assert.Equal([a.name, b.name], new[] { "a", "b" });
            Assert.Equal(["b"], Camera.allCameras.Select(c => c.name).ToArray());
        });
    }

    [Fact]
    public void Rays_and_screen_points_agree_with_the_engines_frame()
    {
        Device d = TestDevices.Make();
        d.Run(() =>
        {
            var go = new GameObject("cam");
            go.transform.position = new Vector3(1, 2, 3);
            go.transform.rotation = Quaternion.Euler(0, 90, 0); // looking along +X
            Camera cam = go.AddComponent<Camera>();
            Ray centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
            Assert.True(Vector3.Distance(centre.direction, Vector3.UnitX) < 1e-4f);
            Ray left = cam.ScreenPointToRay(new Vector2(0, 360));
            Assert.True(left.direction.Z > 0.5f, "the left edge of a camera facing +X looks toward +Z");
            // Viewport y runs downwards: 0 is the top edge, so this ray must point up.
            Ray top = cam.ViewportPointToRay(new Vector3(0.5f, 0f, 0));
            Assert.True(top.direction.Y > 0.4f, "the top of the screen looks up");
            // Seen from the camera this point is 10 ahead, 2 up and 3 to the right, so a swapped
            // or mirrored screen axis would break the round trip.
            Vector3 p = new(11, 4, 0);
            Vector3 s = cam.WorldToScreenPoint(p);
            Ray back = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Takes the point on the ray nearest to p, by projecting p onto the direction. If the
            // ray passes through p, the two coincide.
            Vector3 onRay = back.origin + back.direction * Vector3.Dot(p - back.origin, back.direction);
            Assert.True(Vector3.Distance(onRay, p) < 1e-3f, $"{onRay} vs {p}");
        });
    }
}
