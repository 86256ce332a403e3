namespace Shogi.Harness;

// The ways from the title into a game.
public sealed partial class GameDriver
{
    public static GameDriver TwoPlayers(string? position = null)
    {
        var game = new GameDriver();
        game.Press("HumanStartButton");
        if (position is not null) game.SetUp(position);
        return game;
    }

    public void StartAgainstComputer(bool playerFirst)
    {
        Press("ComStartButton", "Skip", playerFirst ? "Sente" : "Gote");
        Wait(2);
    }

    public void StartClassic(string tag)
    {
        for (int presses = 0; presses < 7; presses++) Press("Kakushi");
        Press(Names.TsumeStartButton, "Tsume" + tag);
    }

    public void StartProblem(int length)
    {
        Press("MaiStartButton", Modes.Tag(length));
        WaitForProblem();
    }

    public void WaitForProblem()
    {
        Wait(3);
        WaitFor(() => Board.OccupiedSquares.Any() || Screen is not null);
    }

    /// <summary>Waits until the engine has made every move that is its to make, and any result shows.</summary>
    public void WaitForEngine()
    {
        WaitFor(() => Manager.IsPersonToMove || Manager.tumiFlag || Screen is not null);
        Frame();
    }
}
