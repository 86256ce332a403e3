using System.Text.RegularExpressions;

namespace Shogi;

/// <summary>Holds what an engine sends against the game's own rules.</summary>
internal static partial class EngineMove
{
    [GeneratedRegex(@"\A(([1-9][a-i]){2}\+?|[PLNSGBR]\*[1-9][a-i])\z")]
    private static partial Regex Notation { get; }

    public static bool IsDrop(string move) => move[1] == '*';

    /// <summary>Whether the side to move may play it. A compulsory promotion need not be spelt out.</summary>
    public static bool IsLegal(string move)
    {
        if (!Notation.IsMatch(move)) return false;

        var board = KyokumenManager.Instance;
        bool side = TaikyokuManager.Instance.nowPlayerReserve;
        var target = board.Target(move);
        if (IsDrop(move))
        {
            var koma = Koma.FromLetters(move[..1])!.Value with { IsTop = side };

            // The drop squares under check follow the checker, whom this test names.
            KomaFunction.isOuKiki(!side);
            return board.Held(koma) > 0 && target.IsAmong(KomaFunction.LegalDrops(koma));
        }

        var piece = board.Origin(move);
        return piece.HoldsPieceOf(side)
            && (!move.EndsWith('+') || piece.Koma.MayPromote(piece.y, target.y))
            && KomaBase.For(piece.Koma).LegalMoves(piece, side).Any(step => piece.Reaches(target, step));
    }
}
