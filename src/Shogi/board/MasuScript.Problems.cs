namespace Shogi;

// Loading an n-move problem from the hosted database.
public sealed partial class MasuScript
{
    private const int ProblemsPerLength = 500_000;

    /// <summary>The board stays empty at least this long, while the problem's title shows.</summary>
    private const float TitleSeconds = 3;

    private const int ShownLength = 40;

    /// <summary>The database path of the problem on the board, such as "7mate/123456".</summary>
    public string num2 = "";

    /// <summary>The number drawn for it.</summary>
    private int value;

    /// <summary>What the database gave: as JSON, and as the position's text.</summary>
    private string? json, raw;

    private bool problemStands;

    /// <summary>
    /// Loads the problem at <see cref="num2"/> and opens play, or tells the player that it could not.
    /// </summary>
    public IEnumerable<Wait> WaitProcess()
    {
        foreach (var wait in AnotherProcess()) yield return wait;

        if (problemStands) BeginProblem();
        else Effects.ShowScreen(ResultScreens.LoadFailed);
    }

    /// <summary>Reads the problem and builds its position.</summary>
    public IEnumerable<Wait> AnotherProcess()
    {
        Manager.ShowCounter();
        var reference = new DatabaseReference(num2);
        var reading = Owner.When(reference.GetValue(Owner.Lifetime), result => StoreProblem(result, reference));

        yield return Wait.Seconds(TitleSeconds);
        while (reading.IsRunning) yield return Wait.NextFrame;

        problemStands = raw is not null && TryBuild(raw);
    }

    private static bool TryBuild(string text)
    {
        try
        {
            if (!PositionText.IsWellFormed(text)) throw new FormatException("It is no position.");

            // The board would be set up without it, and show another problem than the one stored.
            if (PositionText.HandHoldsKing(text)) throw new FormatException("A king is held in hand.");
            Matta.GetKyokumen2(text);
            if (ProblemPosition.FaultOf(Board) is { } fault) throw new FormatException(fault);
            return true;
        }
        catch (FormatException error)
        {
            Log.Error("The problem cannot be set up. " + error.Message);
            Matta.EmptyKoma();
            Board.teban = null;
            return false;
        }
    }

    private void ChooseProblem(int length)
    {
        if (Manager.mode.Group == ModeGroup.Problem)
        {
            value = Stage.Current.Setup.Random.Next(1, ProblemsPerLength + 1);
            num2 = $"{Modes.Tag(length)}/{value}";
            Log.Info(num2);
        }
        else
        {
            Log.Info(num2);
            num2 = Sfen.Current.sFen;
        }
    }

    private void StoreProblem(DatabaseResult result, DatabaseReference reference)
    {
        if (result.Snapshot is not { Value: not null } snapshot)
        {
            // Whoever runs the database needs to know why: an answer that is no JSON, or JSON that is no text.
            Log.Info("NG");
            Log.Error(result.Snapshot is { } other
                ? $"The problem is no text but {Shown(other.RawJson)}."
                : result.Error ?? "The read failed.");
            return;
        }

        (json, raw) = (snapshot.RawJson, snapshot.Value);
        foreach (object? line in (object?[])["sfen: " + raw, json, snapshot, true, reference, raw]) Log.Info(line);
    }

    /// <summary>Enough of a stored value to tell what it was, however large it is.</summary>
    private static string Shown(string json) => json.Length <= ShownLength ? json : json[..ShownLength] + "…";

    private void BeginProblem()
    {
        Log.Info(Board.teban);
        Manager.nowPlayerReserve = Board.teban == PositionText.Top;
        Manager.RefreshThinking(Manager.nowPlayerReserve);
        ShowPosition();
        Manager.StartFromPosition();

        if (Kyokumen.GetMasuOu(!Manager.nowPlayerReserve) is { IsOnBoard: true } king) Effects.MarkKing(king);

        if (Manager.mode.Group != ModeGroup.Answer) return;
        if (Manager.mode == TaikyokuManager.Mode.COM_SAISEN11) Manager.NewRequester().Exec3();
        else Manager.NewRequester().Exec();
    }
}
