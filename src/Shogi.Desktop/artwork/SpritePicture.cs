/*
 * Finds the painter for a sprite by its name. The static table is built once from fixed entries,
 * the problem titles, the pieces and the digits; the overrides then look up the bleed, the
 * snapping flag and the paint action there. A name that is not in the table throws at the first of
 * these look-ups.
 */
using Shogi.Scenes;

namespace Shogi.Desktop;

/// <summary>The sprite of that name. This is the table of who paints which.</summary>
internal sealed record SpritePicture(string Name) : Picture
{
    /// <summary>
    /// Names must be unique, or ToDictionary throws and the type cannot be used at all. The order
    /// of Sprites.Pieces and Sprites.Digits counts too, since the index becomes the piece code or
    /// the digit's value: with 15 kinds in PieceArt, piece 15 is the first that is painted upside
    /// down.
    /// </summary>
    private static readonly Dictionary<string, Art> Table = new Art[]
    {
        new(Sprites.Backdrop.Name, ViewArt.Backdrop),
        new(Sprites.CheckLayer.Name, ViewArt.CheckTint),
        new(Sprites.TitleKing.Name, PieceArt.TitleKing, Bleed: 0.7f),
        new(Sprites.StoryTitle.Name, CallArt.StoryTitle, Bleed: 0.6f),

        new(Sprites.Board.Name, BoardArt.Board, Bleed: 0.5f, FollowsBoardLines: true),
        new(Sprites.Stand1.Name, BoardArt.Stand, Bleed: 0.5f),
        new(Sprites.Stand2.Name, BoardArt.Stand, Bleed: 0.5f),

        new(Sprites.MoveMarker.Name, MarkArt.MoveMarker, FollowsBoardLines: true),
        new(Sprites.LastMoveMark.Name, MarkArt.Square, FollowsBoardLines: true),
        new(Sprites.KingMark.Name, MarkArt.Square, FollowsBoardLines: true),
        new(Sprites.PromotionTile.Name, MarkArt.PromotionTile, Bleed: 0.4f),
        new(Sprites.Thinking.Name, MarkArt.TurnDisc, Bleed: 0.2f),
        new(Sprites.Spark.Name, MarkArt.Spark),

        Call(Sprites.CheckCutIn.Name, "王手", "Check", CallStyle.Red),
        Call(Sprites.Nanz.Name, "王手", "Check", CallStyle.Menacing),
        Call(Sprites.MateCutIn.Name, "詰み", "Checkmate", CallStyle.Golden),
        Call(Sprites.Shobu.Name, "いざ尋常に", "", CallStyle.Black),
        Call(Sprites.Shobu2.Name, "勝負", "", CallStyle.Red),
        Call(Sprites.Mairu.Name, "参る", "", CallStyle.Golden),
    }
    .Concat(Modes.MateLengths.Select(ProblemTitle))
    .Concat(Sprites.Pieces.Select((piece, code) => new Art(piece.Name, sheet => PieceArt.Piece(sheet, code), 0.3f)))
    .Concat(Sprites.Digits.Select((digit, value) => new Art(digit.Name, sheet => MarkArt.Digit(sheet, value), 0.4f)))
    .ToDictionary(art => art.Name);

    public override float Bleed => Table[Name].Bleed;

    public override bool FollowsBoardLines => Table[Name].FollowsBoardLines;

    public override void Paint(Sheet sheet) => Table[Name].Paint(sheet);

    private static Art Call(string name, string words, string caption, CallStyle style) =>
        new(name, sheet => CallArt.Call(sheet, words, caption, style), Bleed: 0.3f);

    /// <summary>
    /// The tag of the mode serves as the sprite's name, so a picture for this title has to be asked
    /// for by that same tag.
    /// </summary>
    private static Art ProblemTitle(int length) =>
        Call(Modes.Tag(length), Wording.MateIn(length).Text, Wording.MateIn(length).Caption, CallStyle.Black);

    private sealed record Art(string Name, Action<Sheet> Paint, float Bleed = 0, bool FollowsBoardLines = false);
}
