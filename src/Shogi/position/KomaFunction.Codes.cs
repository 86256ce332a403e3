namespace Shogi;

/// <summary>
/// What is known about piece codes and, in the analysis folder, about the position on the board. A side is a flag
/// throughout, true for the top side.
/// </summary>
public static partial class KomaFunction
{
    /// <summary>Whether a code or an object's name belongs to the bottom side.</summary>
    public static bool isSelfKoma(string name) => !Koma.Of(name).IsTop;

    /// <summary>The piece code within an object's name.</summary>
    public static string GetKomaNameByObjName(string objName) => KomaConst.komaPrefix + objName.Split('_')[1];

    /// <summary>Whether a piece of this code can still promote.</summary>
    public static bool isNotNarigoma(string code) => Koma.FromCode(code)?.Promoted is not null;

    /// <summary>The promoted code, or the code itself if it has none.</summary>
    public static string GetNarigomaByKoma(string code) => Koma.FromCode(code)?.Promoted?.Code ?? code;

    /// <summary>Whether a piece of this code must promote on reaching rank <paramref name="y"/>.</summary>
    public static bool isRequireNarigoma(string code, int y) => Koma.FromCode(code)?.IsStuckOn(y) == true;

    /// <summary>The rank of a letter from "a" to "i", and 0 for any other text.</summary>
    public static int GetIntByAlphabet(string alphabet) => alphabet is [>= 'a' and <= 'i'] ? alphabet[0] - 'a' + 1 : 0;
}
