/*
 * Checks which physical keys feed a key code, passing key state in as a predicate so that no
 * device is needed.
 */
namespace Gravemoths.Engine.Tests.UI;

public class KeyBindingsTests
{
    [Theory]
    [InlineData(KeyCode.E, KeyCode.E, true)]     // unbound: its own key
    [InlineData(KeyCode.E, KeyCode.F, false)]
    [InlineData(KeyCode.R, KeyCode.T, true)]     // bound to T and G
    [InlineData(KeyCode.R, KeyCode.G, true)]
    [InlineData(KeyCode.R, KeyCode.R, false)]    // its own key no longer feeds it
    [InlineData(KeyCode.Q, KeyCode.Q, false)]    // bound to nothing
    public void A_code_is_held_by_the_keys_bound_to_it_or_else_by_its_own(KeyCode code, KeyCode down, bool held)
    {
        var b = new KeyBindings();
        b.Bind(KeyCode.R, KeyCode.T, KeyCode.G);
        // An empty binding differs from no binding: it silences Q, where an unbound code falls
        // back to its own key.
        b.Bind(KeyCode.Q);
        Assert.Equal(held, b.IsHeld(code, k => k == down));
    }

    [Fact]
    public void A_reset_binding_is_fed_by_its_own_key_again()
    {
        var b = new KeyBindings();
        b.Bind(KeyCode.R, KeyCode.T);
        // Resetting removes the binding altogether, so T stops feeding R.
        b.ResetBinding(KeyCode.R);
        Assert.True(b.IsHeld(KeyCode.R, k => k == KeyCode.R));
        Assert.False(b.IsHeld(KeyCode.R, k => k == KeyCode.T));
    }
}
