using System.Text;

namespace Shogi;

/// <summary>The live position of the board scene.</summary>
public sealed partial class KyokumenManager : KyokumenAbstract
{
    /// <summary>The position's side letter. Only problems and a computer that moves first set it.</summary>
    public string? teban;

    [ThreadStatic]
    private static KyokumenManager? mInstance;

    public static KyokumenManager Instance => Scene.Singleton(ref mInstance, Names.KomaManager);

    /// <summary>The position as the engine is sent it.</summary>
    public string GetSfen()
    {
        var manager = TaikyokuManager.Instance;

        // The side chosen against the computer outlives that game, and has no bearing on a problem.
        bool topToMove = teban == PositionText.Top
            || (manager.mode.MateLength is null && Sfen.Current.PlayerMovesFirst);
        Log.Info(manager.nowPlayerReserve + (topToMove ? "" : "///////"));

        string hands = MotigomaManager.Instance.GetSfen() is { Length: > 0 } field ? field : "-";
        string side = PositionText.SideLetter(topToMove);
        return $"sfen {PositionText.WriteBoard(this)} {side} {hands} {(topToMove ? 0 : 1)}";
    }

    /// <summary>A diagram of the board for the log, one line to a rank.</summary>
    public string GetMasuStr()
    {
        var text = new StringBuilder();
        foreach (var rank in Squares.Chunk(9))
        {
            text.Append('P').Append(rank[0].y);
            foreach (var square in rank.Reverse())
            {
                text.Append(square.selfFlag ? '+' : square.enemyFlag ? '-' : ' ');
                string name = square.komaName is { Length: > 0 } code ? KomaConst.GetKomaName(code) : "* ";
                text.Append(name[..2].ToUpperInvariant());
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Every field of every square, for the log.</summary>
    public string GetMasuDetail() => string.Concat(Squares.Select(square =>
        $"({square.x}-{square.y})selfFlag:{square.selfFlag}\nenemyFlag:{square.enemyFlag}\nexists:{square.exists}\n"
        + $"komaName:{square.komaName}\nobjName:{square.objName}\n"));
}
