namespace Shogi;

public static partial class KomaFunction
{
    /// <summary>
    /// Whether side <paramref name="reverse"/>, which has just moved, has mated. It relies on that ply's check test.
    /// </summary>
    public static bool isTumi(bool reverse) => new MateTest(attacker: reverse).IsMate();

    /// <summary>Whether side <paramref name="reverse"/>, which is to move, has any legal move or drop.</summary>
    public static bool HasLegalMove(bool reverse)
    {
        // The moves under check follow the checker, whom this test names.
        isOuKiki(!reverse);
        return Board.Hand(reverse).Any(held => LegalDrops(held.Koma).Count > 0)
            || Board.OccupiedSquares.Where(square => square.HoldsPieceOf(reverse)).ToList().Any(piece =>
                KomaBase.For(piece.Koma).LegalMoves(piece, reverse)
                    .Any(step => new KomaMove(piece.x + step.x, piece.y + step.y).IsOnBoard));
    }

    /// <summary>Whether a piece can give check from a distance.</summary>
    public static bool isTobi(string komaName)
    {
        Log.Info(komaName);
        return Koma.FromCode(komaName)?.Kind
            is KomaKind.Ry or KomaKind.Hi or KomaKind.Ka or KomaKind.Um or KomaKind.Ke or KomaKind.Ky;
    }

    /// <summary>The legal drop squares of each piece shown in the hand of side <paramref name="reverse"/>.</summary>
    public static List<KomaMove> GetMoveMotigoma(bool reverse) =>
        [.. HandPieces().Select(piece => Koma.Of(piece.komaName)).Where(koma => koma.IsTop == reverse)
            .SelectMany(LegalDrops)];

    /// <summary>The object of that name, then its active descendants.</summary>
    public static SceneObject[] GetChildren(string parentName) => [.. Scene.Find(parentName)?.Subtree() ?? []];

    /// <summary>The pieces shown on both stands.</summary>
    public static IEnumerable<KomaScript> HandPieces() =>
        GetChildren(Names.Canvas)
            .Where(item => item.Name.StartsWith(KomaConst.motigoma + KomaConst.komaPrefix, StringComparison.Ordinal))
            .Select(item => item.Get<KomaScript>())
            .OfType<KomaScript>();

    /// <summary>A piece's drop squares, less the one on which a pawn would mate, which shogi forbids.</summary>
    public static List<KomaMove> LegalDrops(Koma koma)
    {
        var squares = KomaBase.For(koma).GetMotigomaMoves(koma.IsTop);
        if (koma.Kind != KomaKind.Fu) return squares;

        var king = Kyokumen.GetMasuOu(!koma.IsTop);
        var pawnStep = new KomaMove(0, koma.IsTop ? 1 : -1);
        squares.RemoveAll(square => square.Reaches(king, pawnStep) && PawnWouldMate(koma, square));
        return squares;
    }

    public static bool FileHolds(int x, Koma koma) =>
        Enumerable.Range(1, 9).Any(y => Board.GetMasu(x, y).komaName == koma.Code);

    private static bool PawnWouldMate(Koma pawn, Square square)
    {
        Board.SetMasu(square.x, square.y, pawn.Code);
        bool mate = new MateTest(attacker: pawn.IsTop).IsMatedByAdjacent(square);
        Board.EmptyMasu(square.x, square.y);
        return mate;
    }
}
