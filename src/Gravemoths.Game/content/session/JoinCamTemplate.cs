namespace Gravemoths.Game;

/// <summary>The local join camera: shows the scene while the round state is on its way, and carries the join spawner.</summary>
public static class JoinCamTemplate
{
    public const string Path = "JoinCam";

    public static void Register(Catalog c) => c.RegisterTemplate(Path, () =>
    {
        var root = new GameObject("JoinCam");
        var pivot = new GameObject("View");
        pivot.transform.SetParent(root.transform, false);
        pivot.transform.localPosition = new Vector3(0f, 6f, -8f);
        pivot.transform.localRotation = Quaternion.Euler(30f, 0f, 0f);
        var cam = pivot.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.cullingMask = Layers.Everything & ~Layers.Mask(Layers.OwnBody, Layers.UI);
        pivot.tag = Tags.MainCamera;
        root.AddComponent<JoinObject>();
        return root;
    });
}
