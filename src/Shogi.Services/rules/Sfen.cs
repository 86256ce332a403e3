/*
 * Converts between a position text and a Board. Parse splits the text with one regular expression,
 * places the pieces rank by rank, then fills the hands and sets the turn, and last tests the
 * position as a whole; Require turns a failed test into a FormatException. Write builds the same
 * fields from a board. Both directions share the letter table, which must stay in step with Kind.
 */
using System.Text.RegularExpressions;

namespace Shogi.Services.Rules;

/// <summary>Reads and writes position texts: board, side to move, hands and a number.</summary>
public static partial class Sfen
{
    public const string Start = "lnsgkgsnl/1r5b1/ppppppppp/9/9/9/PPPPPPPPP/1B5R1/LNSGKGSNL b - 1";

    // Both in the order of Kind.
    private const string Letters = " PLNSBRGK";
    private static readonly int[] PiecesInSet = [0, 18, 4, 4, 4, 2, 2, 4, 2];

    private const string HandOrder = "RBGSNLPrbgsnlp";

    /// <summary>Reads a position, with or without a leading "sfen". The letter alone tells the side to move.</summary>
    /// <exception cref="FormatException">The text is malformed, or no game could reach the position.</exception>
    public static Board Parse(string text)
    {
        // The closing number must be present but is not read, so Write cannot give it back.
        var fields = Fields().Match(text).Groups;
        Require(fields[0].Success, "A position reads: sfen <board> <b|w> <hands|-> <number>.");

        var board = new Board();
        foreach (var (rank, row) in fields["row"].Captures.Index()) ReadRow(board, rank, row.Value);
        foreach (Capture held in fields["held"].Captures)
            board.AddToHand(ReadPiece(held.Value[^1]), held.Length > 1 ? int.Parse(held.ValueSpan[..^1]) : 1);
        // This has to precede RequirePossible, which judges check by whose turn it is.
        if (fields["side"].Value == "w") board.Pass();
        RequirePossible(board);
        return board;
    }

    /// <summary>Writes a position whose number is odd when the bottom side is to move.</summary>
    public static string Write(Board board)
    {
        var rows = string.Join('/', Enumerable.Range(0, 9).Select(rank => WriteRow(board, rank)));
        var hands = string.Concat(HandOrder.Select(letter => WriteHeld(letter, board.InHand(ReadPiece(letter)))));
        var (side, number) = board.Turn == Side.Bottom ? ('b', 1) : ('w', 2);
        return $"{rows} {side} {(hands == "" ? "-" : hands)} {number}";
    }

    /// <summary>
    /// Covers None to King only; a promoted kind would index past the end, so WritePiece strips the
    /// promotion first.
    /// </summary>
    public static char Letter(Kind kind) => Letters[(int)kind];

    /// <summary>
    /// Each row ends at a slash or just before a space, and no row can start with a space, so
    /// exactly nine rows match. A held count runs from 1 to 99 without a leading zero.
    /// </summary>
    [GeneratedRegex("""
        \A(?:sfen\ )?
        (?:(?<row>(?:[1-9GKgk]|\+?[PLNSBRplnsbr]){1,9})(?:/(?!\ )|(?=\ ))){9}
        \ (?<side>[bw])
        \ (?:-|(?<held>(?:[1-9][0-9]?)?[PLNSBRGplnsbrg])+)
        \ [0-9]+\z
        """, RegexOptions.IgnorePatternWhitespace)]
    private static partial Regex Fields();

    [GeneratedRegex("1+")]
    private static partial Regex EmptyRun();

    private static void ReadRow(Board board, int rank, string row)
    {
        // Tested before anything is placed, so that file stays within 0 to 8 below: "1r5b1" gives
        // 1+1+5+1+1 = 9.
        Require(row.Sum(c => char.IsDigit(c) ? c - '0' : c == '+' ? 0 : 1) == 9, "A rank has nine squares.");
        var file = 9;
        foreach (var (index, c) in row.Index())
        {
            if (char.IsDigit(c)) file -= c - '0';
            else if (c != '+') Put(index > 0 && row[index - 1] == '+' ? ReadPiece(c).Promoted : ReadPiece(c));
        }

        void Put(Piece piece)
        {
            // Text runs from file 9 down: in "1r5b1" the 1 leaves file at 8, and r lands on index
            // 7, named 8.
            var square = Square.At(--file, rank);
            Require(Geometry.LivingSquares(piece).Has(square), $"The piece on {Square.Name(square)} can never move.");
            // This test and the next must run before the piece is put down, or it would count
            // itself.
            Require(piece.Kind != Kind.King || board.King(piece.Side) == Square.None, "A side has two kings.");
            Require(piece.Kind != Kind.Pawn || (board.Pawns(piece.Side) & Geometry.FileOf(square)).IsEmpty,
                $"A side has two pawns on file {file + 1}.");
            board.Put(piece, square);
        }
    }

    private static Piece ReadPiece(char letter) =>
        new(char.IsUpper(letter) ? Side.Bottom : Side.Top, (Kind)Letters.IndexOf(char.ToUpperInvariant(letter)));

    private static void RequirePossible(Board board)
    {
        for (var kind = Kind.Pawn; kind <= Kind.Gold; kind++)
        {
            // Promoted pieces count as their plain kind, and both hands are included.
            var count = Square.All.Count(square => board[square].Unpromoted.Kind == kind)
                + board.InHand(new(Side.Bottom, kind)) + board.InHand(new(Side.Top, kind));
            Require(count <= PiecesInSet[(int)kind], $"A set has only {PiecesInSet[(int)kind]} of the kind {kind}.");
        }
        Require(!board.IsAttacked(board.King(board.Turn.Opponent), board.Turn, board.Occupied),
            "The side that has just moved is in check.");
    }

    private static void Require(bool condition, string reason)
    {
        if (!condition) throw new FormatException(reason);
    }

    private static string WriteRow(Board board, int rank)
    {
        var squares = Enumerable.Range(0, 9).Reverse().Select(file => WritePiece(board[Square.At(file, rank)]));
        // Each empty square arrives as "1", so "1r11111b1" shrinks to "1r5b1".
        return EmptyRun().Replace(string.Concat(squares), run => $"{run.Length}");
    }

    private static string WritePiece(Piece piece)
    {
        if (!piece.Exists) return "1";
        var text = (piece.IsPromoted ? "+" : "") + Letter(piece.Unpromoted.Kind);
        return piece.Side == Side.Bottom ? text : text.ToLowerInvariant();
    }

    private static string WriteHeld(char letter, int count) =>
        count switch { 0 => "", 1 => $"{letter}", _ => $"{count}{letter}" };
}
