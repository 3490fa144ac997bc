using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>Ends the run cleanly after a number of seconds of game time (--exit-after).</summary>
public sealed class ExitAfter : Behaviour
{
    public float Seconds;

    public override void Update()
    {
        if (Time.time < Seconds) return;
        Debug.Log($"Exiting after {Seconds:0.#} s of game time");
        Application.Quit();
    }
}
