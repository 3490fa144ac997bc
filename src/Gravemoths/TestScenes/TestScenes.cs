/*
 * Registers the test scenes in the catalog under indices 900 to 904, pairing each name with its
 * build method.
 */
using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>Scenes that show the renderer at work without the game: reachable with --scene NAME.</summary>
public static class TestScenes
{
    public const string Test = "test", Primitives2000 = "primitives2000";
    /// <summary>
    /// Kept by hand beside Register: a new scene needs an entry in both.
    /// </summary>
    public static readonly string[] Names = [Test, Primitives2000, FarmhouseOverview.Name, CharacterLineup.Name, BarricadeScene.Name];

    public static void Register(Catalog catalog)
    {
        catalog.RegisterScene(900, Test, RenderTestScene.Build);
        catalog.RegisterScene(901, Primitives2000, PrimitivesScene.Build);
        catalog.RegisterScene(902, FarmhouseOverview.Name, FarmhouseOverview.Build);
        catalog.RegisterScene(903, CharacterLineup.Name, CharacterLineup.Build);
        // Registers itself under 904, since it also needs its nail template in the catalog.
        BarricadeScene.Register(catalog);
    }
}
