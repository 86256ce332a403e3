namespace Shogi;

/// <summary>
/// The rules of one kind of piece. They hold no state and read the live board. Every operation takes the piece's square
/// and its side (<c>reverse</c>, true for the top side) and gives a new list, which may run off the board. An operation
/// with "Absolute" in its name lists squares; the other move operations list steps from the piece.
/// </summary>
public abstract partial class KomaBase(KomaKind kind)
{
    private static readonly KomaBase[] ByKind =
    [
        new KomaOu(), new KomaHi(), new KomaKa(), new KomaKi(), new KomaGi(), new KomaKe(), new KomaKy(), new KomaFu(),
        new KomaOu(), new KomaRy(), new KomaUm(), new KomaNg(), new KomaNk(), new KomaNy(), new KomaTo(),
    ];

    /// <summary>Which of the piece's names an absolute list carries.</summary>
    protected enum Naming { None, Object, ObjectAndCode }

    protected KomaKind Kind => kind;

    protected static KyokumenManager Board => KyokumenManager.Instance;

    public static KomaBase For(Koma koma) => ByKind[(int)koma.Kind];

    /// <summary>The piece's ordinary moves, with no regard to check.</summary>
    public abstract List<KomaMove> GetMoves(Kyokumen selfKoma, bool reverse);

    /// <summary>The squares that the piece attacks: its share of every attack map.</summary>
    public abstract List<KomaMove> GetAbsoluteMoves(Kyokumen selfKoma, bool reverse);

    /// <summary>The steps that the selected piece may legally take.</summary>
    public abstract List<KomaMove> LegalMoves(Kyokumen selfKoma, bool reverse);

    /// <summary>
    /// Lists the steps that <paramref name="keep"/> accepts, given the target and the step as stored.
    /// </summary>
    protected static List<KomaMove> Step(
        Square from, bool reverse, Offset[] steps, Func<Kyokumen, Offset, bool>? keep = null)
    {
        var moves = new List<KomaMove>(steps.Length);
        foreach (var stored in steps)
        {
            var (dx, dy) = stored.For(reverse);
            if (keep?.Invoke(Board.GetMasu(from.x + dx, from.y + dy), stored) != false) moves.Add(new(dx, dy));
        }

        return moves;
    }

    /// <summary>The steps that do not land on a piece of the own side.</summary>
    protected static List<KomaMove> FreeSteps(Kyokumen selfKoma, bool reverse, Offset[] steps) =>
        Step(selfKoma, reverse, steps, (target, _) => !IsOwn(selfKoma, target));

    protected static bool IsOwn(Kyokumen selfKoma, Kyokumen target) =>
        target.selfFlag == selfKoma.selfFlag && target.enemyFlag == selfKoma.enemyFlag;

    /// <summary>Turns steps into squares, in place.</summary>
    protected static List<KomaMove> Absolute(Kyokumen selfKoma, List<KomaMove> moves, Naming naming = Naming.None)
    {
        foreach (var move in moves)
        {
            move.x += selfKoma.x;
            move.y += selfKoma.y;
            if (naming != Naming.None) move.objName = selfKoma.objName;
            if (naming == Naming.ObjectAndCode) move.komaName = selfKoma.komaName;
        }

        return moves;
    }
}
