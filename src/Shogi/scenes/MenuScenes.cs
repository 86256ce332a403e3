/*
 * Builds the menu screens: side choice, classic problems, mate problems and game over. Each Create
 * method takes a fresh canvas from Menu, which supplies the heading and the button to the title,
 * and adds its own choices to it. A choice acts either through a handler passed to the button or
 * through a component that Bind attaches to the button's object.
 */
namespace Shogi.Scenes;

/// <summary>The scenes that are a heading over a column of choices.</summary>
internal static class MenuScenes
{
    /// <summary>
    /// With rows 1.5 high this leaves a gap of 0.35 between them.
    /// </summary>
    public const float RowPitch = 1.85f;

    public static readonly Vector2 RowSize = new(7.6f, 1.5f);
    public static readonly Vector2 SmallSize = new(3.2f, 1.1f);

    public static void CreateSideChoice()
    {
        var canvas = Menu(new("手番を選ぶ", "Choose your side"));
        Side(canvas, -2.5f, Koma.King(top: false), "Sente", new("先手", "You move first"), Select.OnClick2);
        Side(canvas, 2.5f, new(KomaKind.Gy, IsTop: false), "Gote", new("後手", "You move second"), Select.OnClick3);
    }

    public static void CreateClassicMenu()
    {
        var canvas = Menu(new("古典詰将棋", "Classic problems: you move both sides"));
        foreach (var (row, problem) in ClassicProblem.All.Index())
        {
            // Rows count from 0, so the first button is at y 3.7 and the third at 3.7 - 2 * 1.85 =
            // 0.
            var wording = new Wording(
                $"第{problem.Number}番　{problem.Length}手詰", $"No. {problem.Number}, mate in {problem.Length}");
            canvas.Button("Tsume" + problem.Tag, wording, 0, 3.7f - row * RowPitch, RowSize)
                .Bind(new Tsume(), button => button.OnClick());
        }
    }

    public static void CreateProblemMenu()
    {
        var canvas = Menu(new("詰将棋", "Mate problems: the computer defends"));
        foreach (var (row, length) in Modes.MateLengths.Index())
        {
            canvas.Button(Modes.Tag(length), Wording.MateIn(length), 0, 3 - row * RowPitch, RowSize)
                .Bind(new BattleStartButton(), button => button.OnClick());
        }
    }

    public static void CreateGameOver() => Menu(new("対局終了", "Game over"));

    private static SceneObject Menu(Wording heading)
    {
        var canvas = Build.Canvas();
        canvas.Line(heading.Text, 0, 6.8f, 1.15f, Palette.Cream);
        canvas.Line(heading.Caption, 0, 5.65f, 0.38f, Palette.Gold);
        canvas.Button("Back", Wording.ToTitle, 0, -7.9f, SmallSize, Back);
        return canvas;
    }

    private static void Side(SceneObject canvas, float x, Koma king, string name, Wording wording, Action choose)
    {
        var picture = canvas.Picture(BoardObjects.PieceSprite(king.Code)!, x, 1.4f);
        picture.LocalScale = new(6);
        // Read after the picture is enlarged, so that the invisible button is sized to the king as
        // shown. Both the king and the captioned button below it make the same choice.
        var size = picture.Require<SpriteView>().Bounds.Size;
        canvas.Button(name + "King", Wording.None, x, 1.4f, size, choose, ButtonStyle.Invisible);

        // The kind of king decides which side's button stands out; the Gy king passed for the
        // second player gets the plain style.
        var style = king.Kind == KomaKind.Ou ? ButtonStyle.Primary : ButtonStyle.Plain;
        canvas.Button(name, wording, x, -2, new(4.4f, RowSize.Y), choose, style);
    }

    private static void Back()
    {
        Sfen.PlayButtonSound();
        // The game is ended before the title loads, since the manager is reached through a shared
        // instance and not through this canvas.
        TaikyokuManager.Instance.EndGame();
        Scene.Load(SceneNames.Title);
    }
}
