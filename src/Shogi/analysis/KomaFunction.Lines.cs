namespace Shogi;

// Lines and pins. Each walk runs from an attacker, masu3, to a king, masuOu.
public static partial class KomaFunction
{
    private static readonly KomaKind[] PinningKinds = [KomaKind.Ky, KomaKind.Ka, KomaKind.Hi, KomaKind.Um, KomaKind.Ry];

    /// <summary>
    /// The squares of the pieces of side <paramref name="reverse"/> that reach the line. It moves the attacker's record
    /// along: the rank of a diagonal, which stops short of the king, or the whole way along a file or rank.
    /// </summary>
    public static List<KomaMove> Kidou(Kyokumen masu3, Kyokumen masuOu, bool reverse)
    {
        var line = new Line(masu3, masuOu);
        var path = line.IsDiagonal ? line.Path[..^1] : line.Path;
        if (path is [.., var end]) (masu3.x, masu3.y) = (line.IsDiagonal ? masu3.x : end.x, end.y);
        return [.. path.SelectMany(square => GetKomaAllKiki5(square, reverse))];
    }

    /// <summary>
    /// The line's squares. It records the counts, and the attacker as a suspected pinner if either is 2.
    /// </summary>
    public static List<KomaMove> Kidou2(Kyokumen masu3, Kyokumen masuOu)
    {
        var line = RecordCounts(new Line(masu3, masuOu));
        if (line.TopCount == 2 || line.BottomCount == 2) MasuScript.Current.kariOuteGoma = masu3.objName ?? "";
        if (line.Mark == "③") Log.Info(line.Mark);
        LogCounts(line);
        return line.Squares;
    }

    /// <summary>The line's squares. It records the counts and suspects nobody.</summary>
    public static List<KomaMove> Kidou3(Kyokumen masu3, Kyokumen masuOu)
    {
        var line = RecordCounts(new Line(masu3, masuOu));
        if (line is { Mark: "④", IsAdjacent: false }) Log.Info("koko");
        line.Squares.LogEach();
        return line.Squares;
    }

    /// <summary>Whether the attacker pins a piece to the king; if so it is recorded as the pinner.</summary>
    public static bool KidouCheck(Kyokumen masu3, Kyokumen masuOu)
    {
        var line = new Line(masu3, masuOu);
        if (line.IsPin) MasuScript.Current.kariOuteGoma = masu3.objName ?? "";

        if (line.Mark != "") Log.Info(line.Mark);
        if (line.Mark == "⑥") line.Walked.LogEach();
        foreach (var square in line.Mark == "①" ? line.Walked : [])
        {
            Log.Info(square.x);
            Log.Info(square.y);
        }

        LogCounts(line);
        return line.IsPin;
    }

    /// <summary>
    /// The pin search: records every piece of side <paramref name="reverse"/> that pins a piece to the king on
    /// <paramref name="kyokumen"/>, and leaves the counts of the check's line, or else of the last pin's.
    /// </summary>
    public static void GetKomaAllKiki10(Kyokumen kyokumen, bool reverse)
    {
        var masu = MasuScript.Current;
        masu.kOuteList.Clear();
        foreach (var slider in SlidersAimedAt(kyokumen, reverse))
        {
            bool pins = KidouCheck(slider, kyokumen);
            if (PinVerdictLine(slider, pins) is { } verdict) Log.Info(verdict);
            if (!pins) continue;
            masu.kOutekoma[masu.kOuteList.Count] = masu.kariOuteGoma;
            masu.kOuteList.Add(masu.kariOuteGoma);
        }

        if (CameraScript.Current.Oute && masu.OuteKoma != "") Kidou3(KomaScript.SquareOf(masu.OuteKoma), kyokumen);
        else masu.kOuteList.ForEach(pinner => Kidou2(KomaScript.SquareOf(pinner), kyokumen));
    }

    /// <summary>A side's sliding pieces that have the king on one of their lines, whatever stands between.</summary>
    private static IEnumerable<Kyokumen> SlidersAimedAt(Square king, bool side) =>
        Scan(side, (rules, piece, top) => rules switch
            {
                KomaUm horse => horse.GetAbsoluteMoves2(piece, top),
                SlidingKoma slider => slider.GetAbsoluteMoves3(piece, top),
                _ => [],
            })
            .Where(found => found.Entry.IsAt(king))
            .Select(found => found.Piece)
            .OrderBy(piece => Array.IndexOf(PinningKinds, piece.Koma.Kind));

    /// <summary>The pinners of side <paramref name="attacker"/>, found without touching the board's record.</summary>
    internal static IEnumerable<Kyokumen> Pinners(Square king, bool attacker) =>
        SlidersAimedAt(king, attacker).Where(slider => new Line(slider, king).IsPin);

    private static string? PinVerdictLine(Kyokumen slider, bool pins) => slider.komaName switch
    {
        KomaConst.komaKy2 or KomaConst.komaKa2 => pins ? "OK" : "NG",
        KomaConst.komaUm when pins => slider.objName,
        KomaConst.komaRy when !pins => "NG",
        _ => null,
    };

    private static Line RecordCounts(Line line)
    {
        var masu = MasuScript.Current;
        (masu.enemy_count, masu.self_count) = (line.TopCount, line.BottomCount);
        return line;
    }

    private static void LogCounts(Line line)
    {
        Log.Info("selfCount" + line.BottomCount);
        Log.Info("enemyCount" + line.TopCount);
    }
}
