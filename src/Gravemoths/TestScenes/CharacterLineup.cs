/*
 * Builds the farm map, stands one posed body per skin in a row across the yard, and places a
 * camera chosen by the view number on the command line. Skins and poses are two lists paired by
 * index. Poses are animator settings made once during the build, except the attack, whose trigger
 * RepeatAttack fires again each second. For view 1 a coroutine brings on the night one frame after
 * the build.
 */
using System.Globalization;
using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// Every skin of the body on the farm's yard, posed: survivors idle, walking, running and armed, zombies
/// reaching and clawing, the void prowling, seen from a few metres ("--view 1": at night from thirty metres;
/// "--view 2": the zombies close up).
/// </summary>
public static class CharacterLineup
{
    public const string Name = "characters";

    public static void Build()
    {
        FarmhouseMap.Build();
        QualitySettings.current.SetLevel(PlayerPreferences.Current.GraphicsQuality);
        int view = ViewFromCommandLine();
        List<Material> skins = [.. BodySkins.Survivors(), .. BodySkins.Zombies(), BodySkins.Doom()];
        // Read by skin index, so a list shorter than the skins makes the loop throw. "idle" and
        // "reach" match none of the checks below and leave both flags false.
        string[] poses = ["idle", "walk", "run", "armed", "reach", "attack", "walk", "prowl"];
        for (int i = 0; i < skins.Count; i++)
        {
            var root = new GameObject("Body " + skins[i].name);
            // With eight skins the row runs from x = -6.3 to -6.3 + 7 * 1.8 = 6.3, centred on x =
            // 0. The yaw cycles through 165, 180 and 195 degrees.
            root.transform.position = new Vector3(-6.3f + i * 1.8f, 0.8f + FarmhouseGrounds.Paved, -4f);
            root.transform.rotation = Quaternion.Euler(0f, 180f + (i % 3 - 1) * 15f, 0f);
            DamageHandler host = root.AddComponent<DamageHandler>();
            BodyModel model = BodyModelBuilder.Build(root.transform, host);
            foreach (GameObject part in model.Meshes) part.layer = Layers.OtherPlayer;
            model.Dresser.Dress(skins[i]);
            Animator a = model.Animator;
            string pose = poses[i];
            a.SetBool("Walking", pose is "walk" or "run" or "prowl");
            a.SetFloat("Sideways", a.GetBool("Walking") ? 1f : 0f);
            a.SetBool("Armed", pose == "armed");
            if (pose == "run") model.Poser.RunSpeed = 0f;
            if (pose == "attack") root.AddComponent<RepeatAttack>().Model = a;
        }
        if (view == 1)
        {
            // Night, from thirty metres.
            new GameObject("Nightfall").AddComponent<Nightfall>().StartCoroutine(NightAtOnce());
        }
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = view switch { 1 => new Vector3(0f, 1.7f, -34f), 2 => new Vector3(2.2f, 1.55f, -6.9f), _ => new Vector3(0f, 1.5f, -9.5f) };
        cam.transform.LookAt(view == 2 ? new Vector3(2.9f, 1.05f, -4f) : new Vector3(0f, 0.9f, -4f));
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = view switch { 1 => 40f, 2 => 55f, _ => 60f };
        cam.AddComponent<AudioListener>();
    }

    private static System.Collections.IEnumerator NightAtOnce()
    {
        // Resumes a frame later, then turns each Nightfall off, so its own updates stop, before
        // applying the value by hand.
        yield return null;
        foreach (Nightfall n in GameObject.FindObjectsOfType<Nightfall>()) { n.enabled = false; n.Apply(1f); }
    }

    /// <summary>
    /// The first "--view" followed by a whole number wins, and without one the result is 0. The
    /// number is not clamped: Build gives anything but 1 and 2 the default camera.
    /// </summary>
    private static int ViewFromCommandLine()
    {
        string[] args = Environment.GetCommandLineArgs();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--view" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        return 0;
    }

    /// <summary>Swings once a second, for the lineup's attacking zombie.</summary>
    private sealed class RepeatAttack : Behaviour
    {
        public Animator? Model;
        private float next;

        public override void Update()
        {
            // As next starts at 0, the first swing comes on the first update after Model is set.
            if (Model == null || Time.time < next) return;
            next = Time.time + 1f;
            Model.SetTrigger("Attack");
        }
    }
}
