/*
 * Checks the wire codecs and the pose interpolator directly, with no server, network or waiting.
 * Most codec tests encode into a PacketWriter and read its WrittenSpan back through a fresh
 * PacketReader, while the refusal tests feed hand-made bytes and expect a ProtocolException.
 * Rotation tests call Pack and Unpack with no writer between them. The interpolator test passes
 * each time in as a number, so its expected positions are exact.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Tests.Protocol;

public sealed class ProtocolTests
{
    [Fact]
    public void Parameters_of_every_kind_survive_the_round_trip()
    {
        // Holds the edges of each kind: both int limits, NaN, an empty string, multi-byte text and
        // an array with an empty element. The final comparison passes only if NaN counts as equal
        // to itself and arrays compare by content.
        CallArg[] args = [0, -1, int.MinValue, int.MaxValue, 1.5f, float.NaN, true, false, "", "é漢🎉", new[] { "a", "", "b" }];
        var w = new PacketWriter();
        CallArgsCodec.Write(w, args);
        var r = new PacketReader(w.WrittenSpan);
        CallArgsCodec.Validate(ref r, NetLimits.Default);
        Assert.True(r.AtEnd);
        // Validate moved the first reader to the end of the block, so reading the values needs a
        // new reader over the same bytes.
        r = new PacketReader(w.WrittenSpan);
        Assert.Equal(args, CallArgsCodec.Read(ref r, NetLimits.Default));
    }

    /// <summary>
    /// Each block starts with the parameter count, then a kind byte and its payload. FF FF FF FF 07
    /// carries seven bits per byte, low bits first, and gives 2^31 - 1; starting with FE gives one
    /// less. In the UTF-8 case 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "string length near 2^31", [1, 5, 0xFF, 0xFF, 0xFF, 0xFF, 0x07] },
        { "array length near 2^31", [1, 6, 0xFE, 0xFF, 0xFF, 0xFF, 0x07] },
        { "varint longer than five bytes", [1, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "truncated float", [1, 2, 0, 0] },
        { "unknown kind", [1, 99] },
        { "more parameters than allowed", [200] },
        { "string that is not UTF-8", [1, 5, 2, 0xC3, 0x28] },
        { "count promises more than is there", [3, 1, 4] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_parameter_blocks_are_refused_without_allocating_their_claimed_size(string what, byte[] bytes)
    {
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            CallArgsCodec.Read(ref r, NetLimits.Default);
        });
        // 64 KB leaves room for the exception and test overhead, yet is far below the nearly 2 GB
        // some blocks claim.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, what);
        Assert.NotEmpty(e.Message);
    }

    [Fact]
    public void A_frame_longer_than_the_limit_is_too_large()
    {
        var w = new PacketWriter();
        // The frame is written by hand as length plus body. All 60000 bytes are present, so it is
        // the 32768 limit that refuses it, not a short packet.
        w.WriteVarUInt(60000);
        w.WriteBytes(new byte[60000]);
        var e = Assert.Throws<ProtocolException>(() => new PacketReader(w.WrittenSpan).ReadFrame(32 * 1024).Length);
        Assert.True(e.TooLarge);
    }

    /// <summary>
    /// In the first case the fifth byte adds 0x10 &lt;&lt; 28 = 2^32, one past the largest uint; a
    /// decoder that dropped the overflow would see length 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x10 }, "a frame length of 2^32")]
    [InlineData(new byte[] { 0x05, 1, 2 }, "a frame longer than the packet")]
    [InlineData(new byte[] { 0x00 }, "an empty frame")]
    public void Bad_frames_are_refused(byte[] packet, string what)
    {
        Assert.Throws<ProtocolException>(() => new PacketReader(packet).ReadFrame(32 * 1024).Length);
        Assert.NotEmpty(what);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.2f, -0.4f, 3.0f)]
    [InlineData(3.14159f, 1.5f, -2f)]
    [InlineData(-2.5f, 0.01f, 0.7f)]
    public void Packed_rotations_are_within_a_fraction_of_a_degree(float yaw, float pitch, float roll)
    {
        var q = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var back = RotationCodec.Unpack(RotationCodec.Pack(q));
        // Abs is needed because q and -q are the same rotation, and Min because rounding can lift
        // the dot product above 1, where Acos gives NaN.
        var angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(q, back)))) * 180 / MathF.PI;
        Assert.InRange(angle, 0, 0.25f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12.3456f, -0.001f, 1000.5f)]
    [InlineData(-32000f, 31999.9f, 0.5f)]
    public void Positions_survive_within_two_millimetres(float x, float y, float z)
    {
        var w = new PacketWriter();
        PositionCodec.Write(w, new Vector3(x, y, z));
        Assert.Equal(PositionCodec.Bytes, w.Length);
        var r = new PacketReader(w.WrittenSpan);
        var back = PositionCodec.Read(ref r);
        // The bound is on straight-line distance: 2 mm off on all three axes gives 2 × √3 ≈ 3.46
        // mm.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 0.0035f, back.ToString());
    }

    [Fact]
    public void Positions_beyond_the_range_are_clamped_not_wrapped()
    {
        var w = new PacketWriter();
        PositionCodec.Write(w, new Vector3(1e9f, -1e9f, float.NaN));
        var r = new PacketReader(w.WrittenSpan);
        var back = PositionCodec.Read(ref r);
        // A wrapped value could come back small or with the wrong sign, so both ends must stay
        // past 32000 on their own side; NaN is written as 0.
        Assert.True(back.X > 32000 && back.Y < -32000 && back.Z == 0);
    }

    [Fact]
    public void A_degenerate_rotation_packs_as_identity()
    {
        Assert.Equal(Quaternion.Identity, RotationCodec.Unpack(RotationCodec.Pack(new Quaternion(float.NaN, 0, 0, 0))));
    }

    [Fact]
    public void The_interpolator_shows_the_object_between_samples_a_little_in_the_past()
    {
        var interpolator = new PoseInterpolator(delayMs: 100);
        Assert.False(interpolator.TrySample(0, out _, out _));
        // Eleven samples 50 ms apart, with X equal to the index. The second time argument is on
        // the scale TrySample uses: 5500 less the 100 ms delay is 5400, which is sample 8, and
        // 5475 gives 5375, halfway between 7 and 8. At 9000 there is nothing newer, so the last
        // position holds.
        for (var i = 0; i <= 10; i++) interpolator.Add(1000 + i * 50, 5000 + i * 50, new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.True(interpolator.TrySample(5500, out var p, out _));
        Assert.Equal(8f, p.X, 3);
        interpolator.TrySample(5475, out p, out _);
        Assert.Equal(7.5f, p.X, 3);
        interpolator.TrySample(9000, out p, out _);
        Assert.Equal(10f, p.X, 3);
        // Arrives last (5700) but its first time, 1200, is older than the newest sample's 1500, so
        // it must not move the object back.
        interpolator.Add(1200, 5700, new Vector3(-5, 0, 0), Quaternion.Identity);
        interpolator.TrySample(9000, out p, out _);
        Assert.Equal(10f, p.X, 3);
    }
}
