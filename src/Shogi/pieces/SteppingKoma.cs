namespace Shogi;

/// <summary>A piece, other than the king, that moves by single steps.</summary>
public abstract class SteppingKoma(KomaKind kind, Offset[] steps) : NonKingKoma(kind)
{
    public override List<KomaMove> GetMoves(Kyokumen selfKoma, bool reverse) => FreeSteps(selfKoma, reverse, steps);

    /// <summary>The steps by which the piece attacks or defends: all of them, whatever stands there.</summary>
    public List<KomaMove> GetMoves2(Kyokumen selfKoma, bool reverse)
    {
        var moves = Step(selfKoma, reverse, steps);
        foreach (var move in moves) move.objName = selfKoma.objName;
        return moves;
    }

    public override List<KomaMove> GetAbsoluteMoves(Kyokumen selfKoma, bool reverse) =>
        Absolute(selfKoma, GetMoves2(selfKoma, reverse));
}

/// <summary>The pawn.</summary>
public sealed class KomaFu() : SteppingKoma(KomaKind.Fu, Offsets.Forward);

/// <summary>The knight.</summary>
public sealed class KomaKe() : SteppingKoma(KomaKind.Ke, Offsets.Knight);

/// <summary>The silver.</summary>
public sealed class KomaGi() : SteppingKoma(KomaKind.Gi, Offsets.Silver);

/// <summary>The gold.</summary>
public sealed class KomaKi() : SteppingKoma(KomaKind.Ki, Offsets.Gold);

/// <summary>The promoted pawn.</summary>
public sealed class KomaTo() : SteppingKoma(KomaKind.To, Offsets.Gold);

/// <summary>The promoted lance.</summary>
public sealed class KomaNy() : SteppingKoma(KomaKind.Ny, Offsets.Gold);

/// <summary>The promoted knight.</summary>
public sealed class KomaNk() : SteppingKoma(KomaKind.Nk, Offsets.Gold);

/// <summary>The promoted silver.</summary>
public sealed class KomaNg() : SteppingKoma(KomaKind.Ng, Offsets.Gold);
