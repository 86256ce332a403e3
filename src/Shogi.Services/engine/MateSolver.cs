using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>A forced mate by checks: its first move, and its length against the best defence.</summary>
public readonly record struct Mate(Move Move, int Plies);

/// <summary>The replies to a check that hold out longest, and whether even they are proven to be mated.</summary>
public readonly record struct Defence(Move[] Replies, bool IsLost);

/// <summary>
/// Solves mates by checks. Every attacking position is deepened two plies at a time, so the first mate found is
/// the shortest. A spent budget can hide a mate, but never makes one up.
/// </summary>
public sealed class MateSolver
{
    public const int MaxPlies = 11;
    private const int TableSize = 1 << 18;

    private readonly Entry[] table = new Entry[TableSize];
    private readonly MoveList[] lists = MoveList.PerPly(MaxPlies + 1);
    private Board board = new();
    private Budget budget = new();

    /// <summary>The shortest mate that the side to move can force.</summary>
    public Mate? FindMate(Board position, Budget limit, int maxPlies = MaxPlies)
    {
        Begin(position, limit);
        return Attack(maxPlies);
    }

    /// <summary>Every check that forces mate within so many plies, itself included.</summary>
    public Move[] FindMatingChecks(Board position, Budget limit, int plies)
    {
        Begin(position, limit);
        return Array.FindAll(MoveGenerator.LegalMoves(board, MoveFilter.Checks), check => ForcesMate(check, plies));
    }

    /// <summary>Sifts the replies to a check through ever longer mates, and keeps the last ones left.</summary>
    public Defence FindDefence(Board position, Budget limit)
    {
        Begin(position, limit);
        var replies = MoveGenerator.LegalMoves(board);
        for (var plies = 1; plies <= MaxPlies && replies.Length > 1; plies += 2)
        {
            var survivors = Array.FindAll(replies, reply => Survives(reply, plies));
            if (survivors.Length == 0) return new(replies, IsLost: true);
            replies = survivors;
        }
        return new(replies, IsLost: false);
    }

    // Starting afresh makes the effort depend on the position alone, which is what the problems are chosen by.
    private void Begin(Board position, Budget limit)
    {
        (board, budget) = (position, limit);
        Array.Clear(table);
    }

    private Mate? Attack(int maxPlies)
    {
        var known = Slot.Key == board.Key ? Slot : new Entry(board.Key, default, Plies: -1);
        while (!known.Move.Exists && known.Plies + 2 <= maxPlies)
        {
            var check = FindMatingCheck(known.Plies + 2);
            if (budget.IsSpent) return null;
            Slot = known = new(board.Key, check, known.Plies + 2);
        }
        return known.Move.Exists && known.Plies <= maxPlies ? new(known.Move, known.Plies) : null;
    }

    private Move FindMatingCheck(int plies)
    {
        foreach (var check in lists[plies].Fill(board, MoveFilter.Checks).Moves)
            if (ForcesMate(check, plies)) return check;
        return default;
    }

    private bool ForcesMate(Move check, int plies)
    {
        if (budget.IsSpent) return false;
        budget.CountNode();
        board.Play(check);
        var holds = plies == 1 ? MoveGenerator.HasLegalMove(board) : CanHoldOut(plies - 1);
        board.Undo(check);
        return !holds;
    }

    private bool CanHoldOut(int plies)
    {
        // The reply that held against a shorter mate usually holds again, and saves listing the others.
        var lastResort = Slot.Key == board.Key ? Slot.Move : default;
        if (lastResort.Exists && Survives(lastResort, plies - 1)) return true;

        var replies = lists[plies].Fill(board);
        for (var i = 0; i < replies.Count; i++) replies.Prioritize(i, Promise(replies.Moves[i]));
        while (replies.TryTake(out var reply))
        {
            if (reply == lastResort || !Survives(reply, plies - 1)) continue;
            Slot = new(board.Key, reply, plies);
            return true;
        }
        return false;
    }

    private bool Survives(Move reply, int plies)
    {
        budget.CountNode();
        board.Play(reply);
        var survives = Attack(plies) is null;
        board.Undo(reply);
        return survives;
    }

    /// <summary>Taking a piece ends an attack soonest, then running; an interposed piece mostly feeds it.</summary>
    private static int Promise(Move reply) =>
        2 * Material.Value(reply.Captured) + (reply.Piece.Kind == Kind.King ? 1 : -Material.Value(reply.Piece) / 10);

    private ref Entry Slot => ref table[board.Key % TableSize];

    /// <summary>
    /// For the attacker, a move mates in exactly <c>Plies</c>, and no move means no mate within <c>Plies</c>.
    /// For the defender, the move is the reply that last held.
    /// </summary>
    private readonly record struct Entry(ulong Key, Move Move, int Plies);
}
