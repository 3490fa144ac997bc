using System.Collections;
using System.Globalization;

namespace Gravemoths.Game;

/// <summary>
/// Tells the local player what is right in front of them: a prop's name, health and stability with two bars,
/// or another player's name. It looks along the view twice a second and reads the prop's own fields.
/// </summary>
public sealed class ObjectHealthPanel : Behaviour
{
    private static readonly DeviceLocal<ObjectHealthPanel> instance = new();
    public static ObjectHealthPanel? OHP { get => instance.Value; set => instance.Value = value; }

    public const float Reach = 1.5f;
    public const float LookInterval = 0.5f;

    public GameObject? ObjectPanel;
    public Text? Name;
    public Text? Health;
    public Slider? HealthSlider;
    public Slider? StabilitySlider;
    public GameObject? Panel;
    /// <summary>The view the look starts from; the local body's camera when none is set.</summary>
    public GameObject? cam;
    public RaycastHit HitInfo;
    public int Mask = PlayerTemplate.PickUpMask;

    public override void Awake()
    {
        OHP = this;
        Panel?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (OHP == this) OHP = null;
    }

    // The look loop starts whenever the panel is switched on, not only once: a hidden HUD would end it for good.
    public override void OnEnable() => StartCoroutine(ShowObject());

    public IEnumerator ShowObject()
    {
        bool wanted = false;
        GameObject? view = cam != null ? cam : RigidbodyFirstPersonController.controller?.cam;
        if (view != null && Physics.Raycast(view.transform.position, view.transform.forward, out HitInfo, Reach, Mask))
        {
            if (HitInfo.collider.gameObject.CompareTag(Tags.Prop) && HitInfo.collider.gameObject.GetComponent<Prop>() is { } prop)
            {
                UpdateValues(prop);
                wanted = true;
            }
            // A survivor's hit zones are untagged children of its body: a look at one is a look at the survivor.
            else if (HitInfo.collider.gameObject.CompareTag(Tags.Player) || HitInfo.transform.gameObject.CompareTag(Tags.Player))
            {
                UpdateValuesPlayer(HitInfo.transform);
                wanted = true;
            }
        }
        Panel?.SetActive(wanted);
        yield return new WaitForSeconds(LookInterval);
        StartCoroutine(ShowObject());
    }

    public void UpdateValues(Prop prop)
    {
        ObjectPanel?.SetActive(true);
        FitPanel(ObjectHealthPanelBuilder.Size.Y);
        if (Name != null) Name.text = prop.gameObject.name;
        if (Health != null) Health.text = prop.health.ToString("0", CultureInfo.InvariantCulture) + " / " + prop.maxHealth.ToString("0", CultureInfo.InvariantCulture);
        if (HealthSlider != null)
        {
            HealthSlider.maxValue = prop.maxHealth;
            HealthSlider.value = prop.health;
        }
        if (StabilitySlider != null)
        {
            StabilitySlider.maxValue = prop.maxStability;
            StabilitySlider.value = prop.stability;
        }
    }

    public void UpdateValuesPlayer(Transform Player)
    {
        ObjectPanel?.SetActive(false);
        FitPanel(ObjectHealthPanelBuilder.NameOnlyHeight);
        // A body carries its owner's nickname: shown as typed, never as markup.
        if (Name != null) { Name.richText = false; Name.text = Player.gameObject.name; }
    }

    private void FitPanel(float height)
    {
        if (Panel?.GetComponent<RectTransform>() is { } r && r.sizeDelta.Y != height) r.sizeDelta = new Vector2(r.sizeDelta.X, height);
    }
}
