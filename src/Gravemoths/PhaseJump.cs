using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>
/// Moves this device's own match timeline once it holds the round state (--phase ROUND,NEXT,SECONDS): a
/// tool for screenshots and checks of late phases. Every client counts its timeline by itself, so it
/// changes what this device shows and does, nobody else's clock.
/// </summary>
public sealed class PhaseJump : Behaviour
{
    public int Round, NextRound;
    public float Seconds;
    private bool done;

    public override void Update()
    {
        if (done || GameSetup.GS is not { GotInfo: true, GameStarted: true } gs || gs.Player == null) return;
        done = true;
        gs.round = Round;
        gs.nextRound = NextRound;
        gs.time = Seconds;
        Debug.Log($"Phase set to ({Round}, {NextRound}) with {Seconds:0.#} s left");
    }
}
