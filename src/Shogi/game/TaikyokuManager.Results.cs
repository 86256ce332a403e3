using Shogi.Vanteo;

namespace Shogi;

public sealed partial class TaikyokuManager
{
    /// <summary>How far the thinking marker stands from the middle of a hand panel, toward its owner's right.</summary>
    private const float MarkerOffset = 5.5f;

    /// <summary>The side to move has lost: decides the game and shows its result.</summary>
    public void execTumi()
    {
        tumiFlag = true;
        Log.Info("勝負あり");
        RefreshTakeBackButtons();

        if (mode == Mode.COM && nowPlayerReserve)
        {
            Log.Info("ここ通る");
            Effects.ShowScreen(RecordEntry.IsTime(tesuu) ? ResultScreens.NextCanvas2 : ResultScreens.UnrankedWinCanvas);
            return;
        }

        Effects.ShowMate();
        LockAllPieces();
        ShowResultOfMate();
    }

    public void InitThinking()
    {
        var marker = thinkGameObj = BoardObjects.Create(Names.Thinking, Vector3.Zero, BoardLayout.ThinkingScale);
        marker.Load<Sprite>(Names.Thinking, sprite =>
        {
            marker.Add(new SpriteView(sprite)).Pulse();
            RefreshThinking(nowPlayerReserve);
        });
    }

    /// <summary>Moves the thinking marker beside the hand of side <paramref name="reserve"/>.</summary>
    public void RefreshThinking(bool reserve)
    {
        var panel = MotigomaScript.Of(reserve).Owner.Position;
        thinkGameObj.Position = new(panel.X + (reserve ? -MarkerOffset : MarkerOffset), panel.Y, 0);
    }

    /// <summary>Brings the check layer into view, where it stays.</summary>
    public static void ActiveTumi()
    {
        var layer = Scene.Require(Names.TumiLayer);
        layer.Position = layer.Position with { X = 0, Y = 0 };
    }

    private void ShowResultOfMate()
    {
        // The attacker makes the odd plies, so a mate at an even one was given by the defence.
        bool attackerMated = tesuu % 2 == 0;
        switch (mode.Group)
        {
            // An answer that lets the defence give mate is no answer, and the failure says so.
            case ModeGroup.Answer when !attackerMated:
                Effects.ShowScreen(ResultScreens.ClearCanvas2);
                break;
            case ModeGroup.TwoPlayers or ModeGroup.Computer:
                Effects.ShowScreen(mode == Mode.HUMAN ? ResultScreens.GameOverCanvas2 : ResultScreens.GameOverCanvas);
                break;
            case var _ when tesuu == ProblemLength:
                Effects.ShowScreen(ResultScreens.ClearCanvas);
                break;

            // Past its last ply, a classic problem's failure screen already shows.
            case ModeGroup.Classic when tesuu > ProblemLength:
                break;

            default:
                FailProblem(attackerMated ? ProblemFailure.AttackerMated : ProblemFailure.EarlyMate);
                break;
        }
    }
}
