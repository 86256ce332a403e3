namespace Shogi;

/// <summary>A piece that can be pinned to its king, and that must answer a check on him by capture or block.</summary>
public abstract class NonKingKoma(KomaKind kind) : KomaBase(kind)
{
    public override List<KomaMove> LegalMoves(Kyokumen selfKoma, bool reverse) => GetKikiMoves3(selfKoma, reverse);

    /// <summary>
    /// The ordinary moves that leave the own king out of check. On the way it renews the board's record of the check
    /// and the pins.
    /// </summary>
    public List<KomaMove> GetKikiMoves3(Kyokumen selfKoma, bool reverse) =>
        new MoveFilter(this, FilterStyle.Of(Kind), selfKoma, reverse).LegalMoves();

    /// <summary>The pieces of side <paramref name="reverse"/> that attack a king, each at its own square.</summary>
    public List<KomaMove> GetKomaOuKiki2(Kyokumen selfKoma, bool reverse)
    {
        var checkers = KomaFunction.GetKomaAllKiki3(selfKoma, !reverse);
        if (FilterStyle.Of(Kind).LogsCheckers) checkers.LogEach();
        return checkers;
    }
}
