namespace Shogi.Scenes;

public static class SceneNames
{
    public const string Title = "StartScene";
    public const string Story = "Story";
    public const string SideChoice = "Select";
    public const string ClassicMenu = "Tsume";
    public const string ProblemMenu = "Maitsume";
    public const string Battle = "BattleScene";
    public const string GameOver = "GameOver";
}

/// <summary>The names by which behaviours find the objects that the scenes make, and each other's.</summary>
public static class Names
{
    // In more than one scene.
    public const string Sound2 = "Sound2";
    public const string Canvas = "Canvas";
    public const string Text = "Text";

    // The title and the story.
    public const string TsumeStartButton = "TsumeStartButton";
    public const string StoryTitle = "title";
    public const string StorySound = "oto";

    // The board scene.
    public const string MainCamera = "Main Camera";
    public const string Masu = "Masu";
    public const string Counter = "Counter";
    public const string TopResign = "Toryou2";
    public const string TumiLayer = "TumiLayer";
    public const string CheckTint = "Tint";
    public const string PieceSound = "koma_uti";
    public const string Shobu = "shobu";
    public const string Shobu2 = "shobu2";
    public const string Mairu = "mairu";
    public const string Nanz = "nanz";

    // Made during a game.
    public const string KomaManager = "KomaManager";
    public const string MotigomaManager = "MotigomaManager";
    public const string Thinking = "Thinking";
    public const string Marker = "KomaAble";
    public const string PromoteTile = KomaConst.narigomaBg + "1";
    public const string DeclineTile = KomaConst.narigomaBg + "2";
    public const string LastMoveMark = "laskoma";
    public const string KingMark = "laskoma2";
    public const string CheckCutIn = "Oute2";
    public const string MateCutIn = "Tumi2";
    public const string Explosion = "BigExplosion";

    // The screen of a win over the computer.
    public const string NameEntry = "InputField";
    public const string NamePrompt = "Text2";
    public const string NameFault = "NameFault";
    public const string SubmitButton = "Button";
    public const string RankingToggle = "Button2";
    public const string RankingPanel = "Panel2";
    public const string RankingStatus = "RankingStatus";

    public static string HandPanel(bool top) => top ? "Motigoma2" : "Motigoma1";

    public static string Matta(bool top) => top ? "Matta2" : "Matta";
}

/// <summary>What is drawn over what on the board's canvas, where z does not settle it.</summary>
public static class SortingOrders
{
    public const int OverPieces = 1;
    public const int CutIn = 2;
}
