namespace Shogi.Tests;

internal static class Diagram
{
    /// <summary>A two-player game, bottom side to move, from a list of pieces such as "K5i +r2h".</summary>
    public static GameDriver SetUp(string pieces, string hands = "-")
    {
        var game = GameDriver.TwoPlayers("9/9/9/9/9/9/9/9/9 b - 1");
        foreach (string piece in pieces.Split(' '))
            game.Board.SetMasu(piece[^2] - '0', piece[^1] - 'a' + 1, Koma.FromLetters(piece[..^2])!.Value.Code);
        game.SetUp($"{PositionText.WriteBoard(game.Board)} b {hands} 1");
        return game;
    }
}
