namespace Gravemoths.Game;

/// <summary>Fires a configurable list of actions when an animation reaches a marked frame.</summary>
public sealed class AnimationEvent : Behaviour
{
    public List<Action> TheEvent = new();

    public void TriggerEvent()
    {
        foreach (Action a in TheEvent.ToArray()) a();
    }
}
