/*
 * Checks the game's state after a frame and throws, with the scene, mode and ply, at the first
 * rule that is broken. Some control must lead on in any scene. In battle, the piece objects must
 * also match the position, the number of pieces must stay the same, and only the person whose turn
 * it is may pick one up.
 */
namespace Shogi.Harness;

/// <summary>What must hold after every frame, whatever the player and the engine do.</summary>
public sealed class Invariants(GameDriver game)
{
    /// <summary>
    /// Belongs to one board object: when MasuScript.Current changes, the old count no longer
    /// applies and a new one is taken.
    /// </summary>
    private (MasuScript Board, string Pieces)? counted;

    public void Check()
    {
        var buttons = game.Stage.Graph.Shown<Button>()
            .Where(button => button.Style is ButtonStyle.Plain or ButtonStyle.Primary);
        // A button still fading in does not respond yet, so it passes on its opacity.
        Require(
            buttons.Any(button => game.Responds(button.Owner.Name) || button.Owner.Opacity < 1), "no control leads on");
        if (Scene.Name != SceneNames.Battle) return;

        var pieces = game.Stage.Graph.Shown<KomaScript>().ToList();
        CheckObjects(pieces);
        CheckPieceCount();
        Require(
            !pieces.Any(piece => piece.Owner.Require<BoxCollider>().Enabled && !PersonIsToMove(piece.enemyFlag)),
            "a piece can be picked up out of turn");
    }

    private void CheckObjects(List<KomaScript> pieces)
    {
        // Both lists are sorted, as the order of the objects does not matter. A kind in hand has
        // one object at (0, 0) however many are held, so the number held is not compared here.
        var shown = pieces.Select(piece => (piece.Owner.Name, piece.x, piece.y)).Order();
        var onBoard = game.Board.OccupiedSquares.Select(square => (square.objName!, square.x, square.y));
        var expected = onBoard.Concat(game.Hands.Select(held => (held.Koma.HandObjName, 0, 0))).Order();
        Require(shown.SequenceEqual(expected), "the piece objects are not those of the position");
    }

    private void CheckPieceCount()
    {
        int[] counts = new int[8];
        // InHand maps a promoted piece to its unpromoted kind, so promotion and capture move a
        // piece between places without changing the totals.
        foreach (var square in game.Board.OccupiedSquares) counts[(int)square.Koma.InHand.Kind]++;
        foreach (var (koma, count) in game.Hands) counts[(int)koma.Kind] += count;

        string pieces = string.Join(',', counts);
        // An empty board is not taken as the first count, since a problem's pieces arrive some
        // time after its scene has opened.
        if (counted?.Board == MasuScript.Current) Require(counted.Value.Pieces == pieces, "a piece was gained or lost");
        else if (counts.Sum() > 0) counted = (MasuScript.Current, pieces);
    }

    // Reckoned apart from the game's own answer: in a problem, a person plays the side whose move it is at ply 0.
    private bool PersonIsToMove(bool top) => top == game.Manager.nowPlayerReserve && game.Manager.mode.Group switch
    {
        ModeGroup.Computer => !top,
        ModeGroup.Problem or ModeGroup.Retry => top == game.Database.ProblemJson.Contains(" w "),
        ModeGroup.Answer => false,
        _ => true,
    };

    private void Require(bool holds, string otherwise)
    {
        if (!holds)
            throw new InvalidOperationException(
                $"In {Scene.Name}, {game.Manager.mode}, ply {game.Manager.tesuu}: {otherwise}.");
    }
}
