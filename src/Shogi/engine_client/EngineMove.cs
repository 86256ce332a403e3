using System.Text.RegularExpressions;

namespace Shogi;

/// <summary>Holds what an engine sends against the game's own rules.</summary>
internal static partial class EngineMove
{
    /// <summary>A board move or a drop, each square a file digit and a rank letter, read loosely to tell what is off.</summary>
    [GeneratedRegex(@"\A(?:(?<from>[0-9][a-z])|(?<piece>[A-Z])\*)(?<to>[0-9][a-z])(?<promotes>\+?)\z")]
    private static partial Regex Shape { get; }

    public static bool IsDrop(string move) => move[1] == '*';

    /// <summary>Why the side to move may not play it, or null if it may. A compulsory promotion need not be spelt out.</summary>
    public static string? FaultOf(string move)
    {
        var shape = Shape.Match(move);
        if (!shape.Success) return $"\"{move}\" is no move";
        if (new[] { shape.Groups["from"], shape.Groups["to"] }.FirstOrDefault(square => square.Success && !IsOnBoard(square.Value))
            is { } off)
            return $"{off.Value} is off the board";

        var board = KyokumenManager.Instance;
        bool side = TaikyokuManager.Instance.nowPlayerReserve;
        var target = board.Target(move);
        if (IsDrop(move))
        {
            if (shape.Groups["promotes"].Length > 0) return "a drop cannot promote";
            if (Koma.FromLetters(move[..1]) is not { IsKing: false } kind) return $"{move[0]} is no piece that is dropped";
            var koma = kind with { IsTop = side };
            if (board.Held(koma) == 0) return $"the side to move holds no {move[0]}";

            // The drop squares under check follow the checker, whom this test names.
            KomaFunction.isOuKiki(!side);
            return target.IsAmong(KomaFunction.LegalDrops(koma)) ? null : $"{move[0]} may not be dropped on {move[2..]}";
        }

        var piece = board.Origin(move);
        if (!piece.HoldsPieceOf(side)) return $"the side to move has no piece on {move[..2]}";
        if (move.EndsWith('+') && !piece.Koma.MayPromote(piece.y, target.y))
            return $"the piece on {move[..2]} may not promote there";
        return KomaBase.For(piece.Koma).LegalMoves(piece, side).Any(step => piece.Reaches(target, step))
            ? null
            : $"the piece on {move[..2]} may not go to {move[2..4]}";
    }

    private static bool IsOnBoard(string square) => square[0] is >= '1' and <= '9' && square[1] is >= 'a' and <= 'i';
}
