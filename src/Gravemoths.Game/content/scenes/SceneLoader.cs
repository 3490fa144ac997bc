namespace Gravemoths.Game;

/// <summary>Loads another scene once this one has started (the start-up scene's hand-over to the menu).</summary>
public sealed class SceneLoader : Behaviour
{
    public int buildIndex;
    public override void Start() => SceneManager.LoadScene(buildIndex);
}
