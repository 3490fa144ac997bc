namespace Gravemoths.Game;

/// <summary>What close-range weapons need of a barricade prop on the body they hit.</summary>
public interface IProp
{
    /// <summary>At least one nail holds it: a shove does not move it.</summary>
    bool IsNailed { get; }

    /// <summary>Sends damage to every copy of the prop.</summary>
    void DamageSync(float value);

    /// <summary>A blow's shove with an ordinary force; a nailed prop does not move.</summary>
    void Push(Vector3 force);
}
