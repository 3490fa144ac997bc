/*
 * Fetches the published version number over the network and compares it with this build's index,
 * switching on the update screen when the build is behind. Start registers the instance and runs
 * Check as a coroutine, so results arrive frames later. DownloadUpdate separately fetches the text
 * that holds the download address and opens it.
 */
using System.Collections;

namespace Gravemoths.Game;

/// <summary>Stand-alone version check: once when it starts, shows the update screen when a newer version is out.</summary>
public sealed class UpdateChecker : Behaviour
{
    private static readonly DeviceLocal<UpdateChecker> instance = new();
    public static UpdateChecker? UC { get => instance.Value; set => instance.Value = value; }

    public string URL = GameSettings.Current.VersionUrl;
    public string UpdateUrl = GameSettings.Current.UpdateLinkUrl;
    public bool isLatest;
    private bool convertSuccesful;
    public int currentVersionIndex = GameSettings.Current.VersionIndex;
    public string? Hyperlink;
    public GameObject? UpdateScreen;
    private string webContent = "";

    public bool ConvertSuccesful => convertSuccesful;
    public string WebContent => webContent;

    public override void Start()
    {
        UC = this;
        StartCoroutine(Check());
    }

    public override void OnDestroy()
    {
        // Clears the slot only while it still holds this instance, so a checker registered later
        // stays reachable.
        if (UC == this) UC = null;
    }

    public IEnumerator Check()
    {
        TextRequest request = TextRequest.Get(URL);
        yield return request.Wait();
        if (request.error != null)
        {
            Debug.Log("Error at page: " + request.error);
            // A failed request counts as up to date, so being offline brings up no update screen.
            isLatest = true;
            yield break;
        }
        webContent = request.text;
        bool number = VersionDocument.TryRead(webContent, out int latest);
        convertSuccesful = true;
        if (!number) yield break;
        // Index 7 against a published 8 shows the screen; 8 or 9 against 8 counts as latest.
        if (currentVersionIndex < latest)
        {
            isLatest = false;
            UpdateScreen?.SetActive(true);
        }
        else isLatest = true;
    }

    public void DownloadUpdate() => StartCoroutine(UpdateLink());

    public IEnumerator UpdateLink()
    {
        TextRequest request = TextRequest.Get(UpdateUrl);
        yield return request.Wait();
        if (request.error != null)
        {
            Debug.Log("Error at page: " + request.error);
            yield break;
        }
        // The response body is itself the address; trimming drops a trailing line break.
        AddressOpener.Open(request.text.Trim());
    }
}
