/*
 * Pins down how a device's profile reaches disk and comes back. Tests change values through the
 * static ProfilePrefs inside Device.Run, let Step or Shutdown write the file, then build another
 * device on the same folder to see what was really stored. Damaged files are planted before a
 * device is made, because loading happens during construction. The tests share no state, since
 * each case works in a folder of its own that Dispose removes.
 */
namespace Gravemoths.Engine.Tests;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case gets a fresh folder
    /// name. The folder is not created here; tests that plant files in it must create it first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gm-profile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test that fails before its first save
        // may not have one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_profile_survives_a_restart_and_is_written_at_the_end_of_the_frame()
    {
        Device first = TestDevices.Make(profileDir: dir);
        first.Run(() =>
        {
            // The quotes need escaping in JSON and the last letter is outside ASCII, so this
            // covers both on the way out and back.
            ProfilePrefs.SetString("Username", "Ann \"quoted\" \u00e9");
            ProfilePrefs.SetInt("UserLevel", 7);
            ProfilePrefs.SetFloat("Experience", 12.5f);
        });
        // Setting values changes memory only; the file appears when Step ends the frame.
        Assert.False(File.Exists(Path.Combine(dir, ProfileStore.FileName)));
        first.Step(0.02f);
        Assert.True(File.Exists(Path.Combine(dir, ProfileStore.FileName)));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // A new device on the same folder stands for the restart, as it can know the values only
        // from the file.
        Device second = TestDevices.Make(profileDir: dir);
        Assert.Equal("Ann \"quoted\" \u00e9", second.Profile.GetString("Username"));
        Assert.Equal(7, second.Profile.GetInt("UserLevel"));
        Assert.Equal(12.5f, second.Profile.GetFloat("Experience"));
        Assert.Equal(50f, second.Profile.GetFloat("StartingPoints", 50f));
        Assert.Equal(3, second.Profile.GetInt("Username", 3)); // a key read as another type gives the default
    }

    /// <summary>
    /// The cases are, in order: broken syntax, a root that is not an object, a value that does not
    /// match its type, an unknown type name, a key given twice, and floats out of range. The last
    /// two also hold a good UserLevel of 5, yet 0 is expected, so one bad entry rejects the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"UserLevel\": {\"type\": \"int\", \"value\": \"seven\"}}")]
    [InlineData("{\"UserLevel\": {\"type\": \"blob\", \"value\": 1}}")]
    [InlineData("{\"UserLevel\": {\"type\": \"int\", \"value\": 1}, \"UserLevel\": {\"type\": \"int\", \"value\": 2}}")]
    // Beyond a float's range: read as infinity, which the next save could not write.
    [InlineData("{\"UserLevel\": {\"type\": \"int\", \"value\": 5}, \"Experience\": {\"type\": \"float\", \"value\": 1e39}}")]
    [InlineData("{\"UserLevel\": {\"type\": \"int\", \"value\": 5}, \"Experience\": {\"type\": \"float\", \"value\": -1e39}}")]
    public void A_corrupt_profile_is_kept_aside_reported_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ProfileStore.FileName), content);
        Device d = TestDevices.Make(profileDir: dir);
        // No step has run yet, so the error comes from loading in the constructor.
        Assert.Equal(1, d.Log.ErrorCount);
        Assert.Equal(0, d.Profile.GetInt("UserLevel"));
        string aside = Assert.Single(Directory.GetFiles(dir, ProfileStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(aside, d.Profile.SetAsidePath);

        // Having set a file aside must not stop later saves: the new value goes to the normal file
        // name and loads again.
        d.Profile.SetInt("UserLevel", 2);
        d.Step(0.02f);
        Assert.Equal(2, TestDevices.Make(profileDir: dir).Profile.GetInt("UserLevel"));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_float_json_cannot_hold_is_refused_and_the_profile_is_still_saved(float value)
    {
        Device d = TestDevices.Make(profileDir: dir);
        d.Run(() =>
        {
            ProfilePrefs.SetFloat("Experience", 12.5f);
            ProfilePrefs.SetInt("UserLevel", 3);
        });
        // Puts 12.5 on disk first, so the refused value has something valid to leave in place.
        d.Step(0.02f);
        d.Run(() =>
        {
            ProfilePrefs.SetFloat("Experience", value);
            // Set next to the refused float to show that one bad value does not hold back the rest
            // of the save.
            ProfilePrefs.SetInt("UserLevel", 4);
        });
        d.Step(0.3f); // past the frame loop's pause between writes
        Assert.Equal(1, d.Log.ErrorCount);
        Assert.Equal(12.5f, d.Profile.GetFloat("Experience"));

        Device again = TestDevices.Make(profileDir: dir);
        // A clean load shows that the refused value never got into the file, where it would have
        // made the whole profile unreadable.
        Assert.Equal(0, again.Log.ErrorCount);
        Assert.Equal(12.5f, again.Profile.GetFloat("Experience"));
        Assert.Equal(4, again.Profile.GetInt("UserLevel"));
    }

    [Fact]
    public void A_profile_that_could_not_be_written_is_written_by_a_later_frame()
    {
        Device d = TestDevices.Make(profileDir: dir);
        string blocker = Path.Combine(dir, ProfileStore.FileName + ".tmp");
        // A folder that already has the temporary file's name makes creating that file fail, until
        // the test deletes it.
        Directory.CreateDirectory(blocker); // the temporary file cannot be made
        d.Run(() => ProfilePrefs.SetInt("UserLevel", 9));
        d.Step(0.02f);
        d.Step(0.3f);
        d.Step(0.3f);
        Assert.Equal(1, d.Log.ErrorCount); // the retries say nothing more
        Assert.False(File.Exists(Path.Combine(dir, ProfileStore.FileName)));

        Directory.Delete(blocker);
        d.Step(0.3f); // nothing changed in this frame, and it is past the pause between writes: the earlier change is still unsaved
        Assert.Equal(9, TestDevices.Make(profileDir: dir).Profile.GetInt("UserLevel"));
    }

    [Fact]
    public void Changes_in_quick_frames_are_written_together_once_the_pause_between_writes_is_over()
    {
        Device d = TestDevices.Make(profileDir: dir);
        // Reads what is on disk through a fresh device; d.Profile would show the unsaved value in
        // memory.
        int Stored() => TestDevices.Make(profileDir: dir).Profile.GetInt("UserLevel");
        d.Run(() => ProfilePrefs.SetInt("UserLevel", 1));
        // Nothing has been written before, so the first change does not have to wait.
        d.Step(0.02f);
        Assert.Equal(1, Stored());
        d.Run(() => ProfilePrefs.SetInt("UserLevel", 2));
        d.Step(0.02f);
        d.Run(() => ProfilePrefs.SetInt("UserLevel", 3));
        d.Step(0.02f);
        // Only 0.04 s have passed since the first write, so 2 and 3 are still in memory. The next
        // step brings it to 0.34 s, and one write stores the latest value, 3.
        Assert.Equal(1, Stored());
        d.Step(0.3f);
        Assert.Equal(3, Stored());
        d.Run(() => ProfilePrefs.SetInt("UserLevel", 4));
        d.Shutdown(); // a device that stops writes at once
        Assert.Equal(4, Stored());
    }

    [Fact]
    public void A_second_damaged_profile_in_the_same_second_does_not_replace_the_first_copy()
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, ProfileStore.FileName);
        File.WriteAllText(file, "{ first");
        // Building the device moves the damaged text aside, which frees the normal name for the
        // second one. Both copies are made within moments, so a name based on the second alone
        // would clash.
        TestDevices.Make(profileDir: dir);
        File.WriteAllText(file, "{ second");
        TestDevices.Make(profileDir: dir);
        // Directory listings have no promised order, so the contents are sorted before comparing.
        string[] copies = Directory.GetFiles(dir, ProfileStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ first", "{ second"], copies);
    }

    [Fact]
    public void Two_devices_keep_separate_profiles()
    {
        Device a = TestDevices.Make(profileDir: Path.Combine(dir, "a"));
        Device b = TestDevices.Make(profileDir: Path.Combine(dir, "b"));
        // Both calls use the same static class and the same key; the device whose Run is active
        // decides which profile changes.
        a.Run(() => ProfilePrefs.SetString("UserID", "A"));
        b.Run(() => ProfilePrefs.SetString("UserID", "B"));
        a.Step(0.02f); b.Step(0.02f);
        Assert.Equal("A", TestDevices.Make(profileDir: Path.Combine(dir, "a")).Profile.GetString("UserID"));
        Assert.Equal("B", TestDevices.Make(profileDir: Path.Combine(dir, "b")).Profile.GetString("UserID"));
    }
}
