using static Shogi.BoardLayout;

namespace Shogi.Scenes;

/// <summary>Every sprite of the game with its size. The window holds a painter for each name.</summary>
public static class Sprites
{
    public const string PieceSheet = "koma", DigitSheet = "Num";

    private static readonly Vector2 Square = new(per1x, per1y);

    public static readonly Sprite Backdrop = new("Backdrop", View.Size);
    public static readonly Sprite TitleKing = new("TitleKing", new(3.5f, 4));
    public static readonly Sprite StoryTitle = new("StoryTitle", new(10, 6));

    /// <summary>The board with its margin, in which the files and ranks are numbered.</summary>
    public static readonly Sprite Board = new("Board", new(10.8f, 11.42f));

    public static readonly Vector2 BoardCentre = new(-0.1f, -0.09f);

    /// <summary>The stands on which the bottom and the top side keep their pieces in hand.</summary>
    public static readonly Sprite Stand1 = new("Stand1", new(10.06f, 1.36f)), Stand2 = new("Stand2", new(9.86f, 1.24f));

    /// <summary>A faint tint along the view's edge.</summary>
    public static readonly Sprite CheckLayer = new("TumiLayer", View.Size);

    public static readonly Sprite Spark = new("Spark", new(0.5f));

    /// <summary>The three calls that open a game against the computer.</summary>
    public static readonly Sprite Shobu = Call("shobu"), Shobu2 = Call("shobu2"), Mairu = Call("mairu");

    /// <summary>The cut-in for a check given by the computer.</summary>
    public static readonly Sprite Nanz = new("nanz", new(12, 2.4f));

    public static readonly Sprite[] Pieces =
        [.. Enumerable.Range(0, 30).Select(code => OnCanvas($"koma_{code}", Square, PieceScale))];

    public static readonly Sprite[] Digits =
        [.. Enumerable.Range(0, 10).Select(digit => OnCanvas(DigitName(digit), new(0.4f, 0.48f), DigitScale))];

    public static readonly Sprite MoveMarker = OnCanvas("KomaAble", Square, MarkScale);
    public static readonly Sprite PromotionTile = OnCanvas("NarigomaBg", new(1, 1.4f), TileScale);

    public static readonly Sprite LastMoveMark = OnCanvas(Names.LastMoveMark, Square, MarkScale);
    public static readonly Sprite KingMark = OnCanvas(Names.KingMark, Square, MarkScale);
    public static readonly Sprite Thinking = OnCanvas(Names.Thinking, Vector2.One, ThinkingScale);
    public static readonly Sprite CheckCutIn = OnCanvas("Oute", Nanz.Size, CheckCutInScale);
    public static readonly Sprite MateCutIn = OnCanvas("Tumi2", new(12, 3), MateCutInScale);

    /// <summary>The images that are loaded by address. The last are the n-move problems' titles.</summary>
    public static readonly Sprite[] Images =
        [LastMoveMark, KingMark, Thinking, CheckCutIn, MateCutIn, .. Modes.MateLengths.Select(Modes.Tag).Select(Call)];

    public static IEnumerable<Sprite> All =>
    [
        Backdrop, TitleKing, StoryTitle, Board, Stand1, Stand2, CheckLayer, Spark, Shobu, Shobu2, Mairu, Nanz,
        MoveMarker, PromotionTile, .. Pieces, .. Digits, .. Images,
    ];

    public static string DigitName(int digit) => $"Num_{digit}";

    private static Sprite Call(string name) => new(name, new(9, 2.6f));

    /// <summary>A sprite that covers <paramref name="size"/> when it is put under "Canvas" at that scale.</summary>
    private static Sprite OnCanvas(string name, Vector2 size, Vector2 scale) => new(name, size / (scale * CanvasScale));
}
