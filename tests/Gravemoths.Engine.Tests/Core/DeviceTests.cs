/*
 * Checks that state belongs to a Device and not to the process: singletons, scenes, inputs, clocks
 * and random numbers. Code inside Run sees the device it was called on through static members such
 * as Input and GameObject, and input fed from outside is latched when the device steps. The other
 * tests pin down how random ranges, key presses and axes behave from one frame to the next.
 */
namespace Gravemoths.Engine.Tests;

public class DeviceTests
{
    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// The field is static and shared, but its value is looked up per current device, so S
        /// needs a device to be current, as it is inside Run and Awake.
        /// </summary>
        private static readonly DeviceLocal<Singleton> instance = new();
        public static Singleton? S { get => instance.Value; set => instance.Value = value; }
        public override void Awake() => S = this;
    }

    [Fact]
    public void Two_devices_in_one_process_keep_their_own_singletons_scenes_inputs_and_clocks()
    {
        Device a = TestDevices.Make("a"), b = TestDevices.Make("b");
        Singleton sa = a.Run(() => new GameObject("s").AddComponent<Singleton>());
        Singleton sb = b.Run(() => new GameObject("s").AddComponent<Singleton>());
        a.Run(() => Assert.Same(sa, Singleton.S));
        b.Run(() => Assert.Same(sb, Singleton.S));

        a.Input.SetKey(KeyCode.Space, true);
        // The key fed to the first device becomes visible with its step, and the different step
        // lengths tell the two clocks apart.
        a.Step(0.02f); b.Step(0.05f);
        a.Run(() => Assert.True(Input.GetKey(KeyCode.Space)));
        b.Run(() => Assert.False(Input.GetKey(KeyCode.Space)));
        Assert.Equal(0.02f, a.Time.time, 5);
        Assert.Equal(0.05f, b.Time.time, 5);

        a.Run(() => new GameObject("only-a"));
        b.Run(() => Assert.Null(GameObject.Find("only-a")));
        // Run leaves no device current once it returns.
        Assert.False(Device.HasCurrent);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_on_every_device()
    {
        // Each number mixes a float and an integer draw, so both kinds of range must repeat for
        // the same seed.
        float[] Draw(Device d) => d.Run(() => Enumerable.Range(0, 8).Select(_ => Random.Range(0f, 1f) + Random.Range(0, 100)).ToArray());
        Assert.Equal(Draw(TestDevices.Make(seed: 7)), Draw(TestDevices.Make(seed: 7)));
        Assert.NotEqual(Draw(TestDevices.Make(seed: 7)), Draw(TestDevices.Make(seed: 8)));
    }

    [Fact]
    public void Random_integer_ranges_are_half_open_and_float_ranges_closed()
    {
        var r = new DeviceRandom(3);
        // With 2000 draws from four values, missing one by chance is practically impossible, so
        // the set shows that 3 can come up and 4 cannot.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 4)).ToHashSet();
        Assert.Equal([0, 1, 2, 3], ints.Order());
        // An empty integer range gives its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void Keys_latch_per_frame_and_a_tap_between_frames_lasts_one_frame()
    {
        Device d = TestDevices.Make();
        d.Input.SetKey(KeyCode.E, true);
        d.Step(0.02f);
        Assert.True(d.Input.GetKeyDown(KeyCode.E));
        // The key is still held, but the press belongs to the previous frame alone.
        d.Step(0.02f);
        Assert.False(d.Input.GetKeyDown(KeyCode.E));
        Assert.True(d.Input.GetKey(KeyCode.E));
        d.Input.SetKey(KeyCode.E, false);
        d.Step(0.02f);
        Assert.True(d.Input.GetKeyUp(KeyCode.E));

        // A tap (or a press and release fed within one frame) lasts one frame, so held-state actions such as
        // firing see it too, and is released in the next.
        d.Input.TapKey(KeyCode.R);
        d.Input.SetKey(KeyCode.Mouse0, true);
        // The press and release arrive before any step, so without the latch the frame would see
        // no press at all.
        d.Input.SetKey(KeyCode.Mouse0, false);
        d.Step(0.02f);
        foreach (KeyCode k in new[] { KeyCode.R, KeyCode.Mouse0 })
        {
            Assert.True(d.Input.GetKeyDown(k));
            Assert.True(d.Input.GetKey(k));
            Assert.False(d.Input.GetKeyUp(k));
        }
        d.Step(0.02f);
        foreach (KeyCode k in new[] { KeyCode.R, KeyCode.Mouse0 })
        {
            Assert.False(d.Input.GetKeyDown(k));
            Assert.False(d.Input.GetKey(k));
            Assert.True(d.Input.GetKeyUp(k));
        }
    }

    [Fact]
    public void Axes_from_keys_are_raw_and_mouse_motion_lasts_one_frame()
    {
        Device d = TestDevices.Make();
        // An axis that is set holds its value until it is set again, while an added delta is used
        // up by one frame, as the second step shows.
        d.Input.SetAxis(InputState.Vertical, 1f);
        d.Input.AddAxisDelta(InputState.MouseX, 2.5f);
        d.Step(0.02f);
        Assert.Equal(1f, d.Input.GetAxis("Vertical"));
        Assert.Equal(2.5f, d.Input.GetAxis("Mouse X"));
        d.Step(0.02f);
        Assert.Equal(1f, d.Input.GetAxis("Vertical"));
        Assert.Equal(0f, d.Input.GetAxis("Mouse X"));
        // An unknown axis name throws instead of reading as 0.
        Assert.Throws<ArgumentException>(() => d.Input.GetAxis("Jump"));
    }
}
