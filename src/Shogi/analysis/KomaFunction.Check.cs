namespace Shogi;

public static partial class KomaFunction
{
    /// <summary>
    /// Whether side <paramref name="nowPlayerReverse"/> gives check. If so, the board's record names the checker.
    /// </summary>
    public static bool isOuKiki(bool nowPlayerReverse)
    {
        var king = Kyokumen.GetMasuOu(!nowPlayerReverse);
        if (GetKomaAllKiki(nowPlayerReverse).Find(king.IsAt) is not { } attack) return false;
        MasuScript.Current.OuteKoma = attack.objName ?? "";
        return true;
    }

    /// <summary><see cref="isOuKiki"/> for a selection, which logs a check.</summary>
    public static bool AnnounceCheck(bool attacker)
    {
        bool check = isOuKiki(attacker);
        if (check) Log.Info("王手がかかっている①");
        return check;
    }

    /// <summary>
    /// The squares of the pieces worth picking up when side <paramref name="reverse"/> is in check: those that bear on
    /// the checker or on its line, and the king if he is guarded or next to the checker.
    /// </summary>
    public static List<KomaMove> GetKomaKikiByMasu3(Kyokumen masuOu, bool reverse)
    {
        if (Scene.Find(MasuScript.Current.OuteKoma)?.Get<KomaScript>() is not { } script) return [];

        var checker = script.CloneKyokumen();
        List<KomaMove> answers =
        [
            .. GetKomaAllKiki4(checker, reverse).Where(capturer => !capturer.IsAt(masuOu)),
            .. GetKomaAllKiki(reverse).Where(masuOu.IsAt),
            .. Kidou(script.CloneKyokumen(), masuOu, reverse),
        ];
        if (new KomaOu().GetMoves(masuOu, reverse).Any(step => masuOu.Reaches(checker, step))) answers.Add(new(masuOu));
        return answers;
    }

    /// <summary><see cref="GetKomaKikiByMasu3"/> for a position that has been set up rather than played into.</summary>
    public static List<KomaMove> GetKomaKikiByMasu2(Kyokumen masuOu, bool reverse) =>
        GetKomaKikiByMasu3(masuOu, reverse);
}
