/*
 * Covers the screen with a name prompt until the profile holds a name. Build wires both the
 * field's submit and the Play button to Save, and Start hides the panel when a name is already
 * stored. Save checks the entry, then stores it and hides the panel.
 */
namespace Gravemoths.Game;

/// <summary>First launch: asks for the player's name before anything else; stores it in the profile.</summary>
public sealed class NamePanel : Behaviour
{
    public InputField Field = null!;
    public Text Hint = null!;

    public static void Build(Transform canvas)
    {
        Panel panel = Ui.Cover(canvas, "NamePanel", new Color(0.03f, 0.03f, 0.04f, 0.96f));
        Ui.Label(panel.transform, "Ask", "What should the others call you?", Ui.Center, new Vector2(0f, -110f), new Vector2(900f, 60f), 34f);
        var p = panel.gameObject.AddComponent<NamePanel>();
        p.Field = Ui.Input(panel.transform, "Name", "your name", Ui.Center, new Vector2(0f, -20f), new Vector2(420f, 56f), 16);
        p.Field.onSubmit.AddListener(_ => p.Save());
        p.Hint = Ui.Label(panel.transform, "Hint", "", Ui.Center, new Vector2(0f, 40f), new Vector2(700f, 36f), 20f, color: Ui.Danger);
        Ui.Button(panel.transform, "Save", "Play", Ui.Center, new Vector2(0f, 100f), new Vector2(220f, 56f), p.Save);
    }

    public override void Start()
    {
        // Only the key's presence counts; the stored name is not checked again.
        if (ProfilePrefs.HasKey(ProfileKeys.Username)) gameObject.SetActive(false);
        else Field.ActivateInputField();
    }

    public void Save()
    {
        string name = (Field.text ?? "").Trim();
        // Length is measured after trimming, so " Al " passes as "Al" while "A" or blanks are
        // refused and the panel stays open.
        if (name.Length < 2 || name.Length > 16 || name.Any(char.IsControl))
        {
            Hint.text = "2 to 16 characters, please";
            return;
        }
        ProfilePrefs.SetString(ProfileKeys.Username, name);
        gameObject.SetActive(false);
    }
}
