namespace Shogi;

/// <summary>
/// One reckoning of a selected piece's legal moves: its ordinary moves, narrowed by check and by pin.
/// </summary>
internal sealed class MoveFilter(NonKingKoma rules, FilterStyle style, Kyokumen selfKoma, bool reverse)
{
    private const string Marked = "yes";

    private readonly MasuScript masu = MasuScript.Current;
    private readonly List<KomaMove> candidates = rules.GetMoves(selfKoma, reverse);
    private readonly Kyokumen king = Kyokumen.GetMasuOu(reverse);

    public List<KomaMove> LegalMoves()
    {
        RefreshFindings();

        // A crowded line pins nothing, but says nothing of the other lines either.
        bool inCheck = masu.OuteKoma != "";
        if ((masu.enemy_count > 2 || masu.self_count > 2) && !inCheck && masu.kOuteList.Count == 0) return candidates;

        return (inCheck, pinSuspected: masu.kariOuteGoma != "") switch
        {
            (true, true) => UnderCheckAndPin(),
            (true, false) => UnderCheck(),
            (false, true) => UnderPin(),
            (false, false) => Free(),
        };
    }

    private void RefreshFindings()
    {
        // The tests below only ever set these two names, so one from an earlier selection would pass for a finding.
        masu.OuteKoma = masu.kariOuteGoma = "";
        KomaFunction.AnnounceCheck(!reverse);

        var start = LineStart();
        if (style.LogsStartSquares) new[] { king, start }.LogEach();
        KomaFunction.Kidou2(start, king);
        KomaFunction.GetKomaAllKiki10(king, !reverse);
    }

    /// <summary>The likeliest pinner: one already found in this ply, or else the piece that moved last.</summary>
    private Kyokumen LineStart()
    {
        if (masu.lastmaeKoma == "") return selfKoma;

        string pinner = masu.kOutekoma[0];
        if (pinner != "" && style.LogsPinnerAsStart) Log.Info(pinner);
        if (pinner == "" && style.LogsStartSquares) Log.Info("ここ");
        return Scene.Find(pinner != "" ? pinner : masu.lastmaeKoma)?.Get<KomaScript>()?.CloneKyokumen() ?? selfKoma;
    }

    private List<KomaMove> Free()
    {
        Log.Info("仮王手も王手もかかっていない");
        return candidates;
    }

    private List<KomaMove> UnderCheck()
    {
        Log.Info("王手がかかっている②");
        return AnswersToCheck(KomaFunction.Kidou2);
    }

    private List<KomaMove> UnderCheckAndPin()
    {
        Log.Info("王手と仮王手の両方がかかっている");
        var pinSquares = Pinners().SelectMany(pinner => KomaFunction.Kidou3(pinner, king)).ToList();
        foreach (var _ in pinSquares.Where(square => selfKoma.IsAt(square) || CanReach(square)))
        {
            masu.SelectGoma = Marked;
            if (style.LogsPinContact) Log.Info("仮王手駒true");
        }

        // The pin line and the check line meet only at the king, so a pinned piece can never answer a check.
        if (selfKoma.IsAmong(pinSquares))
        {
            if (style.PinnedInCheck is { } line) Log.Info(line);
            return [];
        }

        var answers = AnswersToCheck(KomaFunction.Kidou3);
        masu.OuteGoma |= answers.Count > 0;
        return answers;
    }

    /// <summary>The capture of the checker and the moves onto its line.</summary>
    private List<KomaMove> AnswersToCheck(Func<Kyokumen, Kyokumen, List<KomaMove>> walk)
    {
        var checker = KomaScript.SquareOf(masu.OuteKoma);
        var line = walk(checker, king);
        int checkers = rules.GetKomaOuKiki2(king, !reverse).Count;
        if (style.LogsCheckers) Log.Info(checkers);

        if (checkers > 1) return [];
        if (checker.Koma.Kind == KomaKind.Ke) return [.. MovesOnto([checker])];

        var answers = line.SelectMany(square => MovesOnto([square, checker])).Distinct().ToList();
        if (answers.Count > 0) masu.SelectGoma = Marked;
        return style.BoardOrder ? answers.InBoardOrder() : answers;
    }

    /// <summary>A pinned piece keeps to the line between its king and the pinner, whom it may capture.</summary>
    private List<KomaMove> UnderPin()
    {
        Log.Info("仮王手がかかっている");
        if (PinLines().Any(pin => pin.Line.Any(CanReach))) masu.SelectGoma = Marked;
        if (style.LogsPinStep) Log.Info("仮王手と王手が発生している場合の処理");

        var own = PinLines().Where(pin => selfKoma.IsAmong(pin.Line));
        Square[] allowed = [.. own.SelectMany(pin => pin.Line.Append(new(pin.Pinner)))];
        return allowed.Length == 0 ? candidates : MovesOnto(allowed).InBoardOrder();
    }

    private IEnumerable<Kyokumen> Pinners() => masu.kOuteList.Select(KomaScript.SquareOf);

    private List<(Kyokumen Pinner, List<KomaMove> Line)> PinLines() =>
        [.. Pinners().Select(pinner => (pinner, KomaFunction.Kidou2(pinner, king)))];

    private bool CanReach(Square square) => MovesOnto([square]).Any();

    private IEnumerable<KomaMove> MovesOnto(Square[] squares) =>
        candidates.Where(move => squares.Any(square => selfKoma.Reaches(square, move)));
}
