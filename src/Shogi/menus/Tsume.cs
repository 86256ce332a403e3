namespace Shogi;

/// <summary>A button of the classic menu. Its object's name holds the problem's number.</summary>
public sealed class Tsume : Component
{
    public void OnClick()
    {
        var manager = TaikyokuManager.Instance;
        var problem =
            ClassicProblem.All.FirstOrDefault(problem => Owner.Name.Contains(problem.Tag, StringComparison.Ordinal));
        manager.tsumeNo = problem?.Number ?? manager.tsumeNo;

        Sfen.PlayButtonSound();
        manager.mode = TaikyokuManager.Mode.TSUME;
        Scene.Load(SceneNames.Battle);
    }
}
