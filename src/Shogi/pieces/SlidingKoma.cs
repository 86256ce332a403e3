namespace Shogi;

/// <summary>A piece that moves along rays.</summary>
public abstract class SlidingKoma(KomaKind kind, Offset[] rays) : NonKingKoma(kind)
{
    private const int RayLength = 8;

    public override List<KomaMove> GetMoves(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, RayRule.Move);

    /// <summary>The rays by which the piece attacks and defends.</summary>
    public virtual List<KomaMove> GetMoves2(Kyokumen selfKoma, bool reverse) => Walk(selfKoma, reverse, RayRule.Attack);

    /// <summary>The x-ray, which sees a king behind any number of his own pieces.</summary>
    public abstract List<KomaMove> GetMoves33(Kyokumen selfKoma, bool reverse);

    /// <summary>The squares of <see cref="GetMoves33"/>.</summary>
    public abstract List<KomaMove> GetAbsoluteMoves33(Kyokumen selfKoma, bool reverse);

    /// <summary>The lines of the pin search: they hold the opposing king whenever he stands on one.</summary>
    public abstract List<KomaMove> GetAbsoluteMoves3(Kyokumen selfKoma, bool reverse);

    protected List<KomaMove> Walk(Kyokumen selfKoma, bool reverse, RayRule rule) => Walk(selfKoma, reverse, rule.At);

    /// <summary>Walks each ray outward, past the board's edge too, until <paramref name="decide"/> stops it.</summary>
    protected List<KomaMove> Walk(Kyokumen selfKoma, bool reverse, Func<RayPoint, Ray> decide)
    {
        var moves = new List<KomaMove>();
        foreach (var ray in rays)
        {
            var (dx, dy) = ray.For(reverse);
            for (int i = 1; i <= RayLength; i++)
            {
                int x = selfKoma.x + i * dx, y = selfKoma.y + i * dy;
                var action = decide(new(x, y, OccupantOf(selfKoma, x, y), OnFirstRay: ray == rays[0]));
                if (action.HasFlag(Ray.List)) moves.Add(new(i * dx, i * dy));
                if (action.HasFlag(Ray.Stop)) break;
            }
        }

        return moves;
    }

    private static Occupant OccupantOf(Kyokumen selfKoma, int x, int y)
    {
        if (!Square.OnBoard(x, y)) return Occupant.Empty;
        var target = Board.GetMasu(x, y);
        if ((target.enemyFlag && selfKoma.selfFlag) || (target.selfFlag && selfKoma.enemyFlag))
            return target.HoldsKing ? Occupant.OpposingKing : Occupant.Opposing;
        return IsOwn(selfKoma, target) ? Occupant.Own : Occupant.Empty;
    }
}

/// <summary>The rook, the bishop and their promoted forms.</summary>
public abstract class MajorKoma(KomaKind kind, Offset[] rays) : SlidingKoma(kind, rays)
{
    public override List<KomaMove> GetAbsoluteMoves(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, AttackSteps(selfKoma, reverse), Naming.ObjectAndCode);

    /// <summary>Where the opposing king may not step: the rays run on behind him and defend the own pieces.</summary>
    public abstract List<KomaMove> GetMoves25(Kyokumen selfKoma, bool reverse);

    /// <summary>The squares of <see cref="GetMoves25"/>.</summary>
    public List<KomaMove> GetAbsoluteMoves25(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves25(selfKoma, reverse));

    /// <summary>The lines along which the piece might pin.</summary>
    public abstract List<KomaMove> GetMoves50(Kyokumen selfKoma, bool reverse);

    /// <summary>The squares of <see cref="GetMoves50"/>.</summary>
    public virtual List<KomaMove> KariouteGetAllkiki(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves50(selfKoma, reverse));

    protected virtual List<KomaMove> AttackSteps(Kyokumen selfKoma, bool reverse) => GetMoves2(selfKoma, reverse);
}
