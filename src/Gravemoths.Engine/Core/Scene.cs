namespace Gravemoths.Engine;

/// <summary>A loaded scene, named and addressed by its build index.</summary>
public readonly record struct Scene(int buildIndex, string name)
{
    public bool IsValid => buildIndex >= 0;
}

public enum LoadSceneMode { Single, Additive }
