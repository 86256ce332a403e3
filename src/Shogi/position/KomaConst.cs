namespace Shogi;

/// <summary>The thirty piece codes, and the words from which object names are built.</summary>
public static class KomaConst
{
    // The bottom side. Its king on the board is komaOu.
    public const string
        komaOu = "koma_0", komaHi = "koma_1", komaKa = "koma_2", komaKi = "koma_3", komaGi = "koma_4",
        komaKe = "koma_5", komaKy = "koma_6", komaFu = "koma_7", komaGy = "koma_8", komaRy = "koma_9",
        komaUm = "koma_10", komaNg = "koma_11", komaNk = "koma_12", komaNy = "koma_13", komaTo = "koma_14";

    // The top side. Its king on the board is komaGy2.
    public const string
        komaOu2 = "koma_15", komaHi2 = "koma_16", komaKa2 = "koma_17", komaKi2 = "koma_18", komaGi2 = "koma_19",
        komaKe2 = "koma_20", komaKy2 = "koma_21", komaFu2 = "koma_22", komaGy2 = "koma_23", komaRy2 = "koma_24",
        komaUm2 = "koma_25", komaNg2 = "koma_26", komaNk2 = "koma_27", komaNy2 = "koma_28", komaTo2 = "koma_29";

    /// <summary>Before a code, it names a piece in hand.</summary>
    public const string motigoma = "Motigoma";

    /// <summary>After the name of a piece in hand, they name the digits of its count.</summary>
    public const string num = "Num", num2 = "Num2";

    /// <summary>Begins the name of every object of the promotion choice.</summary>
    public const string narigomaBg = "NarigomaBg";

    public const string komaPrefix = "koma_";

    /// <summary>A code's short name: "Fu" for the bottom side's pawn, "Fum" for the top side's.</summary>
    public static string GetKomaName(string code) => Koma.FromCode(code) is { } koma
        ? koma.Kind + (koma.IsTop ? "m" : "")
        : throw new KeyNotFoundException($"\"{code}\" is no piece code.");
}
