/*
 * Runs the update check end to end, once as a bare UpdateChecker in a one-object scene and once as
 * the real Menu in a TestWorld. Each case sets the text its loopback servers return, then steps
 * frames until a flag, a log line or a caught address shows the fetch is over, and only then
 * asserts. The launcher is static, so the constructor swaps it and Dispose puts the old one back;
 * the shared collection keeps other tests from swapping it meanwhile.
 */
namespace Gravemoths.Game.Tests.Frontend;

/// <summary>The version check against a real loopback document; the opener is caught instead of starting a browser.</summary>
[Collection(OpenerCollection.Name)]
public sealed class VersionCheckTests : IDisposable
{
    private readonly DocumentServer version = new("1");
    /// <summary>
    /// The trailing newline is there for the trimming test, which expects the address without it.
    /// </summary>
    private readonly DocumentServer link = new("https://example.org/get\n");
    private readonly List<string> opened = new();
    private readonly Action<string, string> savedLauncher = AddressOpener.Launcher;

    public VersionCheckTests() => AddressOpener.Launcher = (_, address) => { lock (opened) opened.Add(address); };

    public void Dispose()
    {
        AddressOpener.Launcher = savedLauncher;
        version.Dispose();
        link.Dispose();
    }

    /// <summary>
    /// The scene callback fills in the addresses before the first frame is stepped, and leaves the
    /// update screen inactive, so finding it active later means the checker turned it on. The
    /// null-forgiving return relies on loading the scene having run that callback.
    /// </summary>
    private (Device, UpdateChecker) Checker(string versionUrl, string? linkUrl = null)
    {
        var catalog = new Catalog();
        UpdateChecker? checker = null;
        catalog.RegisterScene(0, "Check", () =>
        {
            checker = new GameObject("UpdateChecker").AddComponent<UpdateChecker>();
            checker.URL = versionUrl;
            checker.UpdateUrl = linkUrl ?? link.Url;
            checker.UpdateScreen = new GameObject("UpdateScreen");
            checker.UpdateScreen.SetActive(false);
        });
        var device = new Device(new DeviceOptions { Name = "check", Catalog = catalog });
        device.LoadFirstScene(0);
        device.Step(0.02f);
        return (device, checker!);
    }

    private static void RunUntil(Device device, Func<bool> done)
    {
        // The limit is wall time because the fetch is real HTTP; the short sleep gives it time to
        // answer between frames. One more frame is stepped once the condition holds, so work due
        // right after it lands before the assertions.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out; log:\n" + string.Join("\n", device.Log.Lines));
            device.Step(0.02f);
            Thread.Sleep(2);
        }
        device.Step(0.02f);
    }

    /// <summary>
    /// The build counts as 1: 2 is newer, 1 itself is not, and 0 and -3 are older. Surrounding
    /// whitespace and a leading plus sign must still parse.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData(" 3 \n", true)]
    [InlineData("+7", true)]
    [InlineData("1", false)]
    [InlineData("0", false)]
    [InlineData("-3", false)]
    public void A_number_above_the_build_shows_the_update_screen(string body, bool newer)
    {
        version.Text = body;
        var (device, c) = Checker(version.Url);
        RunUntil(device, () => c.ConvertSuccesful);
        Assert.Equal(newer, c.UpdateScreen!.activeSelf);
        Assert.Equal(!newer, c.isLatest);
        Assert.Same(c, device.Run(() => UpdateChecker.UC));
    }

    /// <summary>
    /// ConvertSuccesful turns true even for these bodies, so it marks the end of the attempt and
    /// not a parsed number. The last body is all digits but exceeds the largest 32-bit int,
    /// 2147483647. Both the screen and isLatest must stay false.
    /// </summary>
    [Theory]
    [InlineData("two")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_body_that_is_not_a_number_changes_nothing(string body)
    {
        version.Text = body;
        var (device, c) = Checker(version.Url);
        RunUntil(device, () => c.ConvertSuccesful);
        Assert.False(c.UpdateScreen!.activeSelf);
        Assert.False(c.isLatest);
        Assert.Equal(body, c.WebContent);
    }

    [Fact]
    public void An_unreachable_server_counts_as_up_to_date_with_one_log_line()
    {
        var (device, c) = Checker(DocumentServer.UnreachableUrl);
        // Waits on isLatest, since ConvertSuccesful stays false when nothing was fetched.
        RunUntil(device, () => c.isLatest);
        Assert.False(c.UpdateScreen!.activeSelf);
        Assert.False(c.ConvertSuccesful);
        Assert.Single(device.Log.Lines, l => l.Contains("Error at page: "));
    }

    [Fact]
    public void The_update_control_opens_the_trimmed_link()
    {
        var (device, c) = Checker(version.Url);
        device.Run(c.DownloadUpdate);
        RunUntil(device, () => { lock (opened) return opened.Count > 0; });
        Assert.Equal(["https://example.org/get"], opened);
    }

    /// <summary>
    /// Null stands for a link server that refuses the connection; the other two bodies are fetched,
    /// but what they hold must not be opened.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void An_unreachable_or_unsafe_link_opens_nothing(string? body)
    {
        string url = DocumentServer.UnreachableUrl;
        if (body != null) { link.Text = body; url = link.Url; }
        var (device, c) = Checker(version.Url, url);
        device.Run(c.DownloadUpdate);
        // The log line shows the attempt has ended; without this wait the list would be empty
        // merely because nothing had happened yet. The version server does answer here, so a page
        // error can only come from the link.
        RunUntil(device, () => device.Log.Lines.Any(l => l.Contains(body == null ? "Error at page: " : "Not opening")));
        Assert.Empty(opened);
    }

    /// <summary>The fetch runs in real time: step slowly, bounded by the clock on the wall.</summary>
    private static void StepUntil(TestWorld world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out\n" + world.Dump());
            world.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_menu_runs_its_own_check_on_every_start()
    {
        using var world = new TestWorld();
        // Set before the player is added, because AddPlayer loads the menu that makes the check.
        world.Versions.Text = "5";
        TestPlayer p = world.AddPlayer("Ann");
        StepUntil(world, () => p.Get(() => EngineObject.FindObjectOfType<Menu>()!.ConvertSuccesful));
        Menu menu = p.Get(() => EngineObject.FindObjectOfType<Menu>()!);
        Assert.True(menu.UpdateScreen!.activeSelf);
        Assert.False(menu.isLatest);
        world.Versions.Text = "1";
        p.Do(() => p.Device.Scenes.LoadScene(GameContent.MenuScene));
        // Lets the reloaded scene replace the old menu, whose ConvertSuccesful is already true and
        // would end the next wait at once.
        world.Step(2);
        StepUntil(world, () => p.Get(() => EngineObject.FindObjectOfType<Menu>()!.ConvertSuccesful));
        Menu again = p.Get(() => EngineObject.FindObjectOfType<Menu>()!);
        Assert.NotSame(menu, again);
        Assert.False(again.UpdateScreen!.activeSelf);
        Assert.True(again.isLatest);
    }
}
