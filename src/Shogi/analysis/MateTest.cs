/*
 * Decides whether the defending king has an answer to a check, and logs reasons along the way.
 * IsMate starts from CameraScript's Oute and CanBlock from MasuScript's OuteKoma, so both must
 * describe the present position before the call. The order matters: a capture is looked at once
 * the king cannot step, and a block once no capture works. IsMatedByAdjacent is handed its checker
 * instead and tries no block.
 */
using static Shogi.KomaFunction;

namespace Shogi;

/// <summary>Tries the ways out of a check in turn: the king's step, a capture, a block by a move, and a drop.</summary>
internal sealed class MateTest(bool attacker)
{
    private readonly bool defender = !attacker;
    private readonly Kyokumen king = Kyokumen.GetMasuOu(!attacker);
    private readonly KomaOu kingRules = new();

    public bool IsMate()
    {
        if (!CameraScript.Current.Oute) return Verdict(false, "(確)王に対して攻めの利きがない");
        Log.Info("王に対して攻めの利きがある");

        if (KingCanStep()) return Verdict(false, "(確)王が移動できる");
        Log.Info("(確)王が移動できない");

        // The king cannot step by now, and one capture or block answers only one of several
        // checkers, so two or more are mate at once. A king off the board gives an empty list,
        // which is no mate.
        return Checkers() switch
        {
            [] => false,
            [var checker] => !CanCapture(checker) && !CanBlock(),
            _ => Verdict(true, "(確)再王手で詰み"),
        };
    }

    /// <summary>The short test for a lone checker next to the king, which needs no scene object for it.</summary>
    public bool IsMatedByAdjacent(Square checker) =>
        !KingCanStep() && GetKomaAllKiki4(checker, defender).All(IsPinned);

    /// <summary>
    /// Hands the answer back so that a reason can be logged inside an expression; after || it is
    /// logged only if the terms before it failed.
    /// </summary>
    private static bool Verdict(bool answer, string reason)
    {
        Log.Info(reason);
        return answer;
    }

    /// <summary>
    /// Path leaves out the pinner's own square: from a pinner on (5, 9) to a king on (5, 1) it runs
    /// from (5, 8) to (5, 1), so a piece on (5, 4) is pinned.
    /// </summary>
    private bool IsPinned(Square piece) =>
        Pinners(king, attacker).Any(pinner => piece.IsAmong(new Line(pinner, king).Path));

    private bool KingCanStep() => kingRules.GetKikiMoves3(king, attacker).Count > 0;

    private List<KomaMove> Checkers()
    {
        var checkers = king.IsOnBoard ? GetKomaOuKiki2(king, defender) : [];
        foreach (var checker in checkers) Log.Info($"(確)王に利いている駒={checker.komaName} x={checker.x} y={checker.y}");
        Log.Info("王手駒の数確認:" + checkers.Count);
        return checkers;
    }

    private bool CanCapture(KomaMove checker)
    {
        LogWhyKingCannotCapture(checker);
        if (GetKomaAllKiki25(defender).Find(checker.IsAt) is not { } attack) return false;
        new[] { checker, attack }.LogEach();

        // The x-rays miss a horse's straight step, whether it gives the check or answers it.
        var bearing = GetKomaOuKiki33(king, defender).SelectMany(aimed => GetKikikoma(aimed, defender)).ToList();
        bearing.LogEach();
        var candidates = bearing.Concat(GetKomaAllKiki4(checker, defender));

        var pinSquares = PinSquares();
        // The candidates come from two searches, so a piece is kept only if its own reach holds
        // the checker's square.
        var capturers = candidates.Where(piece => checker.IsAmong(GetKikikoma2(defender, piece.x, piece.y)));
        return capturers.Any(piece => !piece.IsAmong(pinSquares))
            ? Verdict(true, "王手している駒は王以外の駒で取れた")
            : Verdict(false, "王手している駒は王以外の駒でも取れない");
    }

    /// <summary>
    /// Affects the log only: IsMate comes here after KingCanStep has failed, so a capture by the
    /// king is already ruled out.
    /// </summary>
    private void LogWhyKingCannotCapture(KomaMove checker)
    {
        kingRules.GetKikiMoves3(king, attacker);
        if (kingRules.GetMoves(king, attacker).Any(step => king.Reaches(checker, step)))
        {
            Log.Info("王手している駒は王で取れる");
            foreach (var _ in GetKomaAllKiki25(attacker).Where(checker.IsAt)) Log.Info("王の移動先に利きがあるため王で取れない");
        }

        Log.Info(checker.komaName);
        Log.Info("王手している駒は王では取れない");
    }

    private List<KomaMove> PinSquares()
    {
        var squares = new List<KomaMove>();
        foreach (var pinner in Pinners(king, attacker))
        {
            var between = Kidou2(pinner, king)[..^1];
            between.LogEach();
            squares.AddRange(between);
        }

        return squares;
    }

    private bool CanBlock()
    {
        Log.Info("(確)王手してる駒は取れない");
        var checker = KomaScript.SquareOf(MasuScript.Current.OuteKoma);
        var line = Kidou2(checker, king);
        if (!isTobi(checker.Koma.Code)) return Verdict(false, "確認①");

        Log.Info("(確)王手している駒は取れない2");
        // On a straight or diagonal line a difference of 1 leaves no square between: on one file,
        // ranks 4 and 5 stop here, while ranks 2 and 5 differ by 3 and go on.
        if (Math.Abs(king.x - checker.x) == 1 || Math.Abs(king.y - checker.y) == 1)
            return Verdict(false, "軌道上に移動できない");

        var reach = GetKomaAllKiki26(defender);
        return line.Any(square => CanBlockByMove(square, reach) || CanBlockByDrop(square)) || Verdict(false, "確認");
    }

    private bool CanBlockByMove(Square square, List<KomaMove> reach)
    {
        // Nothing can block on the king's own square, so entries there are skipped; a pinned piece
        // is passed over for the next one.
        foreach (var entry in reach.Where(entry => entry.IsAt(square) && !entry.IsAt(king)))
        {
            if (!IsPinned(KomaScript.SquareOf(entry.objName!))) return Verdict(true, "(確)軌道上に移動して王手が防げた");
            Log.Info("王が取られるため軌道上に移動できない");
        }

        return Verdict(false, "(確)軌道上に移動しても王手が防げない");
    }

    private bool CanBlockByDrop(Square square)
    {
        var hand = Kyokumen.GetMotigomas(attacker);
        hand.ForEach(Log.Info);
        if (hand.Count == 0) return false;

        var drops = GetMoveMotigoma(defender);
        Log.Info(drops.Count);
        foreach (var drop in drops)
        {
            Square[] compared = [drop, square];
            compared.LogEach();
            if (!drop.IsAt(square)) continue;
            compared.LogEach();
            return Verdict(true, "(確)軌道上に駒打ちできるので王手が防げる");
        }

        // The answer is already no here; this test only logs that a pawn on the same file forbids
        // the drop.
        var pawn = new Koma(KomaKind.Fu, defender);
        if (!square.IsAt(king) && hand.Contains(pawn.Code) && FileHolds(square.x, pawn))
        {
            Log.Info("2歩判定");
            Log.Info("(確)2歩のため軌道上に駒打ちできない");
        }

        return false;
    }
}
