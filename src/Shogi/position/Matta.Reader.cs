namespace Shogi;

public sealed partial class Matta
{
    /// <summary>
    /// Loads a problem's position string: the board, the side letter, and the hands on top of what is held. The side to
    /// move is the bottom side if the text ends in an odd digit.
    /// </summary>
    /// <exception cref="FormatException">The text does not fit; what was read up to there stays.</exception>
    public static void GetKyokumen2(string text)
    {
        var board = KyokumenManager.Instance;
        board.SetBoard(text);

        if (text is not [.., >= '0' and <= '9' and var last])
            throw new FormatException("The position ends in no digit.");
        string side = PositionText.SideLetter(top: (last - '0') % 2 == 0);
        string marker = $" {side} ";
        int markerAt = text.IndexOf(marker, StringComparison.Ordinal);
        if (markerAt < 0) throw new FormatException("The position's side letter and final number disagree.");

        board.teban = side;
        Log.Info("motigoma" + text[markerAt..]);
        board.AddHands(text[(markerAt + marker.Length)..]);
        MotigomaScript.RefreshKoma3();
    }
}
