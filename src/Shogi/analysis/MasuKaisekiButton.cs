namespace Shogi;

/// <summary>
/// A developer's aid: writes the position, both attack maps and the bottom king's mate test to the log.
/// </summary>
public sealed class MasuKaisekiButton : Behaviour
{
    public void OnClick()
    {
        var board = KyokumenManager.Instance;
        Log.Info(board.GetMasuStr());
        Log.Info(board.GetSfen());
        Log.Info(board.GetMasuDetail());
        Log.Info("自分の攻め利き：" + KomaFunction.GetKomaAllKikiStr(reverse: false));
        Log.Info("相手の攻め利き：" + KomaFunction.GetKomaAllKikiStr(reverse: true));
        Log.Info(KomaFunction.isTumi(reverse: true));
    }

    protected override void Start() => Owner.Require<Button>().Clicked += OnClick;
}
