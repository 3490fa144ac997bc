using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Gravemoths.Game;

namespace Gravemoths.Tests;

/// <summary>The whole game in a real window under the virtual display: menu, a match with bots, the pause menu.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameScreenTests(VirtualDisplay display) : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("gravemoths-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    /// <summary>Runs the game for a number of frames of 1/30 s on free ports, then reads the last frame.</summary>
    private Shot Play(int frames, string? join = null, int bots = 0, string? keys = null, string? open = null, (int w, int h)? size = null, string? phase = null)
    {
        Skip.IfNot(display.Available, display.Why);
        var settings = GameProcess.FreeSettings();
        string settingsFile = Path.Combine(profile, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        string png = Path.Combine(profile, "shot.png");
        var args = new List<string> { "--profile", profile, "--name", "Tester", "--frames", frames.ToString(), "--screenshot", png, "--fixed-step", "0.0333", "--mute" };
        if (join != null) args.AddRange(["--join", join]);
        if (bots > 0) args.AddRange(["--bots", bots.ToString()]);
        if (keys != null) args.AddRange(["--keys", keys]);
        if (open != null) args.AddRange(["--open", open]);
        if (size is { } wh) args.AddRange(["--width", wh.w.ToString(), "--height", wh.h.ToString()]);
        if (phase != null) args.AddRange(["--phase", phase]);
        LaunchOptions options = LaunchOptions.Parse(args);
        Assert.Empty(options.Errors);
        using (var launcher = new GameLauncher(options)) Assert.Equal(0, launcher.Run());
        Assert.True(File.Exists(png));
        return new Shot(png);
    }

    /// <summary>Share of the sampled pixels in a rectangle that pass a test.</summary>
    private static float Share(Shot shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = shot.At(x, y);
                all++;
                if (test(r, g, b)) hit++;
            }
        return hit / (float)all;
    }

    private static bool Accent(int r, int g, int b) => r > 170 && g is > 60 and < 150 && b < 90;
    private static bool Light(int r, int g, int b) => r > 200 && g > 200 && b > 190;

    [SkippableFact]
    public void The_menu_shows_its_title_and_a_server_button()
    {
        using Shot shot = Play(frames: 90);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.InRange(Share(shot, 340, 80, 940, 170, Accent), 0.08f, 0.9f);   // the orange title
        Assert.InRange(Share(shot, 460, 392, 820, 434, Accent), 0.5f, 1f);     // the Farmhouse button
        Assert.InRange(Share(shot, 460, 392, 820, 434, Light), 0.01f, 0.5f);    // with its label
    }

    [SkippableFact]
    public void A_match_with_bots_shows_the_timer_health_and_crosshair()
    {
        using Shot shot = Play(frames: 240, join: "Farmhouse", bots: 2);
        Assert.InRange(Share(shot, 440, 14, 840, 50, Light), 0.03f, 0.6f);       // "Preparation time : ..."
        Assert.InRange(Share(shot, 440, 14, 840, 50, (r, g, b) => r < 60 && g < 60 && b < 70), 0.3f, 1f); // on its dark panel
        Assert.InRange(Share(shot, 490, 680, 790, 690, (r, g, b) => r > 150 && g < 80 && b < 80), 0.6f, 1f); // the full health bar
        Assert.InRange(Share(shot, 620, 340, 660, 380, Light), 0.02f, 0.6f);     // the crosshair
    }

    private static bool Red(int r, int g, int b) => r > 150 && g < 80 && b < 80;

    [SkippableFact]
    public void At_800x600_the_health_bar_sits_clear_of_the_chat_box()
    {
        using Shot shot = Play(frames: 200, join: "Farmhouse", bots: 1, size: (800, 600));
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        // The canvas scales by the mean of width and height: 1108 units wide, 0.72 pixels a unit. The chat box
        // ends at 436 units (315 px); the vitals plate lies between it and the ammunition.
        Assert.InRange(Share(shot, 345, 569, 560, 578, Red), 0.6f, 1f);
        Assert.InRange(Share(shot, 14, 540, 312, 596, Red), 0f, 0.02f);
        // The chat's input field is still drawn whole, dark, where it always was.
        Assert.InRange(Share(shot, 20, 566, 300, 584, (r, g, b) => r < 90 && g < 90 && b < 100), 0.6f, 1f);
    }

    [SkippableFact]
    public void The_kill_feed_says_who_turned_when_the_first_wave_picks_a_zombie()
    {
        // The wave starts 7.5 s of game time after the join, and the join itself takes however many frames pass
        // while it waits on the network: the faster the frames and the busier the machine, the more game time.
        // The line shows for 6 s at full strength, so shots every 2 s catch it for a join of up to half a minute.
        string shots = Path.Combine(profile, "screenshots");
        string keys = string.Join(",", Enumerable.Range(0, 16).Select(i => $"{9 + 2 * i}:F12"));
        using (Play(frames: 1200, join: "Farmhouse", bots: 3, phase: "0,1,7.5", keys: keys)) { }
        string[] taken = Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png") : [];
        Assert.NotEmpty(taken);
        bool seen = false;
        foreach (string png in taken)
        {
            using var shot = new Shot(png);
            // Top right, below the last-human banner's band: a dark strip with the line's light text.
            if (Share(shot, 850, 158, 1262, 180, (r, g, b) => r + g + b < 200) < 0.3f) continue;
            // The line's text: light, or the void's violet when the first zombie rose as the VOID.
            if (Share(shot, 850, 158, 1262, 180, (r, g, b) => (r > 170 && g > 150) || (r > 150 && b > 190 && g < 160)) is < 0.005f or > 0.5f) continue;
            seen = true;
            // Nothing of the banner's red reaches into the feed's first line.
            Assert.InRange(Share(shot, 850, 158, 1262, 180, (r, g, b) => r > 90 && g < 40 && b < 40), 0f, 0.02f);
        }
        if (!seen)
        {
            // Kept for a look: what the screen showed instead.
            string kept = Directory.CreateTempSubdirectory("gravemoths-kill-feed-").FullName;
            foreach (string png in taken) File.Copy(png, Path.Combine(kept, Path.GetFileName(png)));
            Assert.Fail($"no line in the kill feed in any of {taken.Length} shots; they are in {kept}");
        }
    }

    [SkippableFact]
    public void Escape_opens_the_pause_menu_over_the_running_match()
    {
        using Shot shot = Play(frames: 240, join: "Farmhouse", bots: 1, keys: "5:Escape");
        Assert.InRange(Share(shot, 500, 270, 780, 310, Accent), 0.5f, 1f);       // "Resume"
        Assert.InRange(Share(shot, 500, 480, 780, 520, (r, g, b) => r > 150 && g < 60 && b < 60), 0.5f, 1f); // "Quit game"
    }

    [SkippableFact]
    public void A_survivor_holds_a_pistol_with_its_readout_and_F2_opens_the_shop_over_the_match()
    {
        using (Shot hud = Play(frames: 240, join: "Farmhouse", bots: 1))
        {
            // The pistol in the lower right of the view: dark grey steel and polymer, not grass or sky.
            Assert.InRange(Share(hud, 790, 480, 850, 640, (r, g, b) => r < 110 && Math.Abs(r - g) < 16 && Math.Abs(g - b) < 20), 0.3f, 1f);
            Assert.InRange(Share(hud, 1060, 622, 1256, 654, (r, g, b) => r > 200 && g > 190 && b > 140), 0.04f, 0.6f); // "Pistol (12 / 64)"
        }
        using Shot shop = Play(frames: 270, join: "Farmhouse", bots: 1, keys: "6:F2");
        Assert.InRange(Share(shop, 134, 78, 312, 104, Accent), 0.1f, 0.9f);                              // "POINT SHOP"
        Assert.InRange(Share(shop, 1020, 76, 1146, 106, (r, g, b) => r > 200 && g > 140 && b < 100), 0.05f, 0.8f); // "50 Points"
        Assert.InRange(Share(shop, 500, 535, 884, 577, Accent), 0.6f, 1f);                               // the purchase button
        Assert.InRange(Share(shop, 145, 165, 265, 220, (r, g, b) => r > 45 || g > 45), 0.1f, 0.8f);       // the SMG's picture
        Assert.InRange(Share(shop, 600, 610, 900, 650, (r, g, b) => r < 40 && g < 40 && b < 50), 0.8f, 1f); // the panel over the view
        Assert.InRange(Share(shop, 440, 14, 840, 50, Light), 0f, 0.01f);                                 // the match display hidden
    }

    [SkippableFact]
    public void The_menu_shows_the_profile_card_and_the_services_column()
    {
        using Shot shot = Play(frames: 90);
        Assert.InRange(Share(shot, 40, 484, 200, 508, Accent), 0.02f, 0.9f);    // the name "Tester"
        Assert.InRange(Share(shot, 40, 520, 300, 542, Light), 0.004f, 0.6f);     // "Level 1 | 0/16 XP"
        Assert.InRange(Share(shot, 972, 412, 1240, 452, (r, g, b) => Math.Abs(r - 51) < 20 && Math.Abs(g - 56) < 20 && b is > 55 and < 95), 0.4f, 1f); // the Leaderboard button
        Assert.InRange(Share(shot, 972, 516, 1240, 556, Accent), 0.4f, 1f);     // "Watch an ad"
    }

    [SkippableFact]
    public void The_leaderboard_lists_the_signed_in_player_on_a_lit_row()
    {
        using Shot shot = Play(frames: 150, open: "leaderboard");
        Assert.InRange(Share(shot, 520, 70, 760, 105, Accent), 0.05f, 0.9f);    // "Top players"
        Assert.InRange(Share(shot, 290, 60, 990, 660, (r, g, b) => r < 40 && g < 40 && b < 50), 0.5f, 1f); // the dark panel
        // Tester's own row, first and lit in the accent: rank, name and level on it.
        Assert.InRange(Share(shot, 300, 160, 980, 185, (r, g, b) => r > g + 20 && r > 60), 0.5f, 1f);
        Assert.InRange(Share(shot, 300, 160, 980, 185, Light), 0.002f, 0.4f);
    }

    [SkippableFact]
    public void An_interstitial_covers_the_menu_with_its_picture_title_and_countdown()
    {
        using Shot shot = Play(frames: 150, open: "ad");
        Assert.InRange(Share(shot, 400, 100, 880, 140, (r, g, b) => b > r), 0.5f, 1f);           // the dusk sky, blue at the top
        Assert.InRange(Share(shot, 400, 330, 880, 350, (r, g, b) => r > 120 && r > b + 40), 0.5f, 1f); // orange at the horizon
        Assert.InRange(Share(shot, 380, 445, 900, 485, Accent), 0.05f, 0.9f);   // the ad's title
        Assert.InRange(Share(shot, 1100, 20, 1260, 48, Light), 0.01f, 0.7f);    // the countdown
        Assert.InRange(Share(shot, 20, 640, 300, 700, (r, g, b) => r < 30 && g < 30 && b < 40), 0.9f, 1f); // the menu hidden under it
    }
}
