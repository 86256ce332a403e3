namespace Shogi;

public abstract partial class KyokumenAbstract
{
    private const string StartBoard = "lnsgkgsnl/1r5b1/ppppppppp/9/9/9/PPPPPPPPP/1B5R1/LNSGKGSNL";

    /// <summary>Sets up the standard start position and leaves the hands.</summary>
    public void InitHirate() => SetBoard(StartBoard);

    /// <summary>Sets up the classic problem chosen on the menu, with its hands and its move counter.</summary>
    public void InitHirate3()
    {
        var manager = TaikyokuManager.Instance;
        if (ClassicProblem.Numbered(manager.tsumeNo) is not { } problem) return;

        SetBoard(problem.Board);
        manager.ShowCounter(problem.Length);
        foreach (var (koma, count) in PositionText.ReadHands(problem.Hands)) Held(koma) = count;
    }

    /// <summary>Replaces the board by the board field that begins <paramref name="text"/>.</summary>
    public void SetBoard(string text)
    {
        Init();
        foreach (var (x, y, koma) in PositionText.ReadBoard(text)) SetMasu(x, y, koma.Code);
    }

    /// <summary>Adds a hand field's pieces to the hands.</summary>
    public void AddHands(string field)
    {
        foreach (var (koma, count) in PositionText.ReadHands(field)) Held(koma) += count;
    }

    /// <summary>The position as the take-back's log keeps it. Its side letter and final number never change.</summary>
    public string GetSfen2() => $"{PositionText.WriteBoard(this)} w {MotigomaManager.Instance.GetSfen()} 1";
}
