/*
 * Joins the game's parts into one stage: a table leads from each scene name to the method that
 * builds that scene, and a catalogue holds sprites and templates. Start hands both to a new Stage,
 * with the caller's log, speaker and online services, and names the title as the scene to open.
 */
namespace Shogi.Scenes;

/// <summary>Puts the game together from its scenes and assets.</summary>
public static class ShogiGame
{
    /// <summary>
    /// The values are method groups, so filling the table builds no scene; objects are made when an
    /// entry is invoked.
    /// </summary>
    private static readonly Dictionary<string, Action> Scenes = new()
    {
        [SceneNames.Title] = TitleScene.Create,
        [SceneNames.Story] = StoryScene.Create,
        [SceneNames.SideChoice] = MenuScenes.CreateSideChoice,
        [SceneNames.ClassicMenu] = MenuScenes.CreateClassicMenu,
        [SceneNames.ProblemMenu] = MenuScenes.CreateProblemMenu,
        [SceneNames.GameOver] = MenuScenes.CreateGameOver,
        [SceneNames.Battle] = BattleScene.Create,
    };

    /// <summary>Starts a run on this thread. Its first frame shows the title.</summary>
    public static Stage Start(ILogSink log, ISpeaker speaker, OnlineServices online, Random? random = null) => new(
        new StageSetup(Scenes, Catalog(), log, speaker, online, new PlacardAdvertising(), random ?? new Random()),
        SceneNames.Title);

    private static AssetCatalog Catalog()
    {
        var catalog = new AssetCatalog();
        catalog.AddResource(Sprites.PieceSheet, Sprites.Pieces);
        catalog.AddResource(Sprites.DigitSheet, Sprites.Digits);
        catalog.AddResource(Names.Marker, Sprites.MoveMarker);
        catalog.AddResource(KomaConst.narigomaBg, Sprites.PromotionTile);

        foreach (var image in Sprites.Images) catalog.Add(image);
        // A template is given the method that builds the screen, so no result screen is built
        // here.
        foreach (var screen in ResultScreens.All) catalog.Add(new Template(screen.Name, screen.Create));
        catalog.Add(new Template(Names.Explosion, BattleScene.CreateExplosion));
        catalog.Add(Clips.CheckCutIn);
        catalog.Add(Clips.MateCutIn);
        return catalog;
    }
}
