namespace Shogi;

/// <summary>Why a problem has failed, which its failure screen tells the player.</summary>
public enum ProblemFailure
{
    /// <summary>In a classic problem, an attacking move that gave no check.</summary>
    NoCheck,

    /// <summary>The defender was mated before the last move.</summary>
    EarlyMate,

    /// <summary>The defence mated the attacking king.</summary>
    AttackerMated,

    /// <summary>The last move gave no mate.</summary>
    NoMate,

    /// <summary>The defender was left without a move, and is not mated.</summary>
    NoMove,
}
