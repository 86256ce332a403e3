namespace Shogi.Harness;

public sealed partial class GameDriver
{
    public TaikyokuManager Manager => TaikyokuManager.Instance;

    public KyokumenManager Board => KyokumenManager.Instance;

    /// <summary>Board, side to move and hands, in the form that <see cref="SetUp"/> takes.</summary>
    public string Position => string.Join(
        ' ',
        PositionText.WriteBoard(Board),
        PositionText.SideLetter(Manager.nowPlayerReserve),
        MotigomaManager.Instance.GetSfen() is { Length: > 0 } hands ? hands : "-",
        Manager.nowPlayerReserve ? 2 : 1);

    /// <summary>The squares that have a marker, in the markers' order.</summary>
    public List<string> Markers => [.. Stage.Graph.Shown<KomaAble>().Select(marker => NameOf(marker.x, marker.y))];

    public IEnumerable<(Koma Koma, int Count)> Hands => Board.Hand(top: false).Concat(Board.Hand(top: true));

    public bool OffersPromotion => Scene.Find(Names.PromoteTile) is not null;

    /// <summary>Where the side to move has pieces: squares, and "P*" and the like for those in hand.</summary>
    public List<string> Origins =>
    [
        .. Board.OccupiedSquares.Where(square => square.HoldsPieceOf(Manager.nowPlayerReserve))
            .Select(square => NameOf(square.x, square.y)),
        .. Board.Hand(Manager.nowPlayerReserve).Select(held => held.Koma.Letters.ToUpperInvariant() + "*"),
    ];

    public static string NameOf(int x, int y) => $"{x}{(char)('a' + y - 1)}";

    /// <summary>Begins the game anew from a position, without leaving the board scene.</summary>
    public void SetUp(string position)
    {
        var masu = MasuScript.Current;
        masu.DestroyNarigomaBg();
        masu.narigomaBgFlag = false;
        masu.lastmaeKoma = "";
        if (Screen is { } screen) Scene.Require(Template.InstanceName(screen)).Destroy();

        string? letter = Board.teban;
        Matta.EmptyKoma();
        Matta.GetKyokumen2(position);
        Manager.EndGame();
        Manager.nowPlayerReserve = Board.teban == PositionText.Top;
        Board.teban = letter;
        masu.ShowPosition();
        Manager.StartFromPosition();
        Frame();
    }

    /// <summary>Taps a square, or a piece in the hand of the side to move.</summary>
    public void Tap(string place) => Click(PointOf(place));

    /// <summary>Taps beside the board, which puts down a selected piece.</summary>
    public void TapNothing() => Click(new(5.8f, 0));

    public bool CanPickUp(string place) => !Stage.Input.IsBlocked && Stage.Graph.Pick(PointOf(place)) is not null;

    /// <summary>The markers that a tap on a piece brings up.</summary>
    public List<string> TargetsOf(string origin)
    {
        Tap(origin);
        var targets = Markers;
        TapNothing();
        return targets;
    }

    public void Play(params string[] moves)
    {
        foreach (string move in moves)
        {
            Tap(move[..2]);
            if (!Markers.Contains(move[2..4]))
                throw new InvalidOperationException($"No marker for {move} in {Position}");
            Tap(move[2..4]);
            if (OffersPromotion) Press(move.EndsWith('+') ? Names.PromoteTile : Names.DeclineTile);
            Frame();
        }
    }

    /// <summary>What the rules allow the side to move, asked without a tap. It promotes wherever it may.</summary>
    public List<string> LegalMoves()
    {
        bool side = Manager.nowPlayerReserve;
        var moves =
            from piece in Board.OccupiedSquares.Where(square => square.HoldsPieceOf(side)).ToList()
            from step in KomaBase.For(piece.Koma).LegalMoves(piece, side)
            let to = new KomaMove(piece.x + step.x, piece.y + step.y)
            where to.IsOnBoard
            select NameOf(piece.x, piece.y) + NameOf(to.x, to.y) + (piece.Koma.MayPromote(piece.y, to.y) ? "+" : "");
        var drops =
            from held in Board.Hand(side)
            from square in KomaFunction.LegalDrops(held.Koma)
            select $"{held.Koma.Letters.ToUpperInvariant()}*{NameOf(square.x, square.y)}";

        KomaFunction.isOuKiki(!side);
        return [.. drops, .. moves];
    }

    public Vector2 PointOf(string place)
    {
        if (place is [var letter, '*'])
        {
            var koma = Koma.FromLetters($"{letter}")!.Value with { IsTop = Manager.nowPlayerReserve };
            return Scene.Require(koma.HandObjName).Centre;
        }

        var centre = BoardLayout.Centre(place[0] - '0', place[1] - 'a' + 1);
        return new(centre.X, centre.Y);
    }
}
