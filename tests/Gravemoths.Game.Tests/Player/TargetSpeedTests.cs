/*
 * Checks how MovementSettings turns input, aiming, crouching and the mass of a carried body into
 * one target speed, and how its slope curve falls with the angle. The speed theory runs inside an
 * OfflineMatch because a carried prop is a real GameObject with a Rigidbody; the other tests
 * create the settings directly and carry nothing. The result is read from CurrentTargetSpeed after
 * UpdateDesiredTargetSpeed has run.
 */
namespace Gravemoths.Game.Tests.Player;

public class TargetSpeedTests
{
    [Theory]
    [InlineData(0f, 1f, false, false, 0f, 8f)]     // forward
    [InlineData(1f, 1f, false, false, 0f, 8f)]     // forward and sideways: forward wins
    [InlineData(1f, 0f, false, false, 0f, 4f)]     // sideways alone
    [InlineData(-1f, 0f, false, false, 0f, 4f)]
    [InlineData(1f, -1f, false, false, 0f, 4f)]    // backward and sideways: backward
    [InlineData(0f, -1f, false, false, 0f, 4f)]
    [InlineData(0f, 1f, true, false, 0f, 2f)]      // aiming
    [InlineData(0f, 1f, true, true, 0f, 1.5f)]     // aiming while crouched: the crouch wins
    [InlineData(0f, 1f, true, false, 30f, 2f)]     // carrying 30 while aiming
    [InlineData(0f, 1f, false, true, 120f, -1f)]   // a prop heavier than 90 pushes against the input
    public void Input_picks_the_target_speed(float x, float y, bool aiming, bool crouching, float carriedMass, float expected)
    {
        using var match = new OfflineMatch();
        float speed = match.Get(() =>
        {
            var settings = new MovementSettings { aiming = aiming };
            Rigidbody? carried = null;
            // A mass of 0 in the data means empty hands: carried stays null and no prop is
            // created.
            if (carriedMass > 0f)
            {
                carried = new GameObject("Prop").AddComponent<Rigidbody>();
                carried.mass = carriedMass;
            }
            settings.UpdateDesiredTargetSpeed(new Vector2(x, y), crouching, carried);
            return settings.CurrentTargetSpeed;
        });
        Assert.Equal(expected, speed, 4);
    }

    [Fact]
    public void No_input_keeps_the_last_target_speed()
    {
        var settings = new MovementSettings();
        settings.UpdateDesiredTargetSpeed(new Vector2(1f, 0f), false, null);
        // The sideways call set 4, and the zero vector leaves that 4 standing even though
        // crouching is passed as true.
        settings.UpdateDesiredTargetSpeed(Vector2.Zero, true, null);
        Assert.Equal(4f, settings.CurrentTargetSpeed);
    }

    [Theory]
    [InlineData(-90f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(45f, 0.5f)]
    [InlineData(90f, 0f)]
    public void Slope_factor_falls_to_zero_at_a_wall(float angle, float factor) =>
        Assert.Equal(factor, new MovementSettings().SlopeCurveModifier.Evaluate(angle), 4);
}
