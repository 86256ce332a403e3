namespace Shogi;

/// <summary>
/// A developer's aid: writes the position, both attack maps and the bottom king's mate test to the log.
/// </summary>
public sealed class MasuKaisekiButton : Behaviour
{
    public void OnClick()
    {
        var board = KyokumenManager.Instance;
        LogLines(board.GetMasuStr());
        Log.Info(board.GetSfen());
        LogLines(board.GetMasuDetail());
        Log.Info("自分の攻め利き：" + KomaFunction.GetKomaAllKikiStr(reverse: false));
        Log.Info("相手の攻め利き：" + KomaFunction.GetKomaAllKikiStr(reverse: true));
        Log.Info(KomaFunction.isTumi(reverse: true));
    }

    protected override void Start() => Owner.Require<Button>().Clicked += OnClick;

    /// <summary>The log keeps one line to an entry: a line break in one would be written as an escape.</summary>
    private static void LogLines(string text)
    {
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info(line);
    }
}
