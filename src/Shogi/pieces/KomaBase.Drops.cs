namespace Shogi;

public abstract partial class KomaBase
{
    /// <summary>
    /// The squares on which a piece of this kind may be dropped, file by file; in check, those that block it, from the
    /// checker toward the king. A pawn drop that mates is still listed.
    /// </summary>
    public List<KomaMove> GetMotigomaMoves(bool reverse)
    {
        var koma = new Koma(kind, reverse);
        if (koma != koma.InHand) return [];

        List<KomaMove> free =
        [
            .. from x in Enumerable.Range(1, 9)
               where kind != KomaKind.Fu || !KomaFunction.FileHolds(x, koma)
               from y in Enumerable.Range(1, 9)
               where !koma.IsStuckOn(y) && !Board.GetMasu(x, y).exists
               select new KomaMove(x, y),
        ];
        return koma.IsKing || !CameraScript.Current.Oute ? free : [.. BlockingSquares().Where(s => s.IsAmong(free))];
    }

    private static List<KomaMove> BlockingSquares()
    {
        bool side = TaikyokuManager.Instance.nowPlayerReserve;
        var king = Kyokumen.GetMasuOu(side);
        var checker = KomaScript.SquareOf(MasuScript.Current.OuteKoma);
        var line = KomaFunction.Kidou3(checker, king);

        // A knight jumps, and no one piece closes two lines.
        return checker.Koma.Kind == KomaKind.Ke || KomaFunction.GetKomaOuKiki2(king, side).Count > 1 ? [] : line;
    }
}
