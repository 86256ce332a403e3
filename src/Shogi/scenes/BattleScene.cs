/*
 * Builds the object tree of the board screen. Create makes the camera and the piece sound, then a
 * scaled canvas that holds the hand panels, the board with its controls, and the cut-ins drawn
 * over the pieces. The private helpers keep no state between calls. Behaviours find many of these
 * objects by the strings in Names, so a name changed here must change there too. CreateExplosion
 * stands apart and only dresses an object that its caller has made.
 */
namespace Shogi.Scenes;

/// <summary>The board with its stands and controls. The pieces are the board behaviour's to make.</summary>
internal static class BattleScene
{
    private const float BottomRowY = -8.45f, TopRowY = 7.8f;
    private const float LeftX = -4.1f, RightX = 3.9f;
    /// <summary>
    /// A larger z lies further back, so this is in front of the backdrop at 10 and behind whatever
    /// stands at 0.
    /// </summary>
    private const float FurnitureZ = 5;

    private static readonly Vector2 ControlSize = new(2.8f, 1.06f);
    private static readonly Wording Resign = new("投了", "Resign"), TakeBack = new("待った", "Take back");

    // Behaviours start in the order made: the camera settles who begins, the board sets up, and then it is locked.
    public static void Create()
    {
        var camera = new SceneObject(Names.MainCamera) { Position = new(View.Centre, -10) };
        camera.Add(new SoundSource(Sounds.Piece));
        camera.Add(new CameraScript());
        new SceneObject(Names.PieceSound).Add(new SoundSource(Sounds.Piece));

        var canvas = Build.Canvas(BoardLayout.CanvasScale);
        CreateHandPanel(canvas, top: false, new(-0.28125f, -6.96f), Sprites.Stand1, standOffset: -0.19f);
        CreateHandPanel(canvas, top: true, new(0.28125f, 6.32f), Sprites.Stand2, standOffset: 0.09f);

        var panel = canvas.Child("Panel");
        panel.Picture(Sprites.Board, Sprites.BoardCentre.X, Sprites.BoardCentre.Y, FurnitureZ, Names.Masu)
            .Add(new MasuScript());
        panel.Add(new Block());
        // Two view widths to the right puts the check picture out of sight until something moves
        // the layer.
        panel.Child(Names.TumiLayer, x: 2 * View.Size.X, z: -3)
            .Picture(Sprites.CheckLayer, View.Centre.X, View.Centre.Y, name: Names.CheckTint);
        CreateControls(panel);

        CreateCall(canvas, Sprites.Shobu, 2.7f, Clips.Bachin);
        CreateCall(canvas, Sprites.Shobu2, 0, Clips.Shobu);
        CreateCall(canvas, Sprites.Mairu, -2.7f, Clips.Mairu);
        // The clip's poses are offsets from this place: x goes from -16 to 0, holds, then leaves
        // at 16.
        canvas.Picture(Sprites.Nanz, Clips.CutInStart.X, Clips.CutInStart.Y, order: SortingOrders.CutIn)
            .Add(new Animation(Clips.Nanz));
    }

    public static void CreateExplosion(SceneObject instance) =>
        instance.Add(new Burst(Sprites.Spark, hot: new(1, 0.95f, 0.7f), cool: new(0.9f, 0.25f, 0.1f))
        {
            SortingOrder = SortingOrders.OverPieces,
        });

    private static void CreateHandPanel(SceneObject canvas, bool top, Vector2 place, Sprite stand, float standOffset)
    {
        var panel = canvas.Child(Names.HandPanel(top), place.X, place.Y);
        panel.Picture(stand, standOffset, 0, FurnitureZ);
        panel.Add(new MotigomaScript());
    }

    private static void CreateControls(SceneObject panel)
    {
        panel.Button("Toryou", Resign, LeftX, BottomRowY, ControlSize, Touryou.touryou);
        panel.Button(Names.Matta(top: false), TakeBack, RightX, BottomRowY, ControlSize, Matta.Onclick);
        // The sides are swapped as well as turned, so both players find Resign at their own left
        // hand.
        FaceTop(panel.Button(Names.TopResign, Resign, RightX, TopRowY, ControlSize, Touryou.touryou));
        FaceTop(panel.Button(Names.Matta(top: true), TakeBack, LeftX, TopRowY, ControlSize, Matta.Onclick2));

        panel.Line("", -0.1f, TopRowY, 0.62f, Palette.Cream, width: 4.6f, name: Names.Counter);
        panel.Button("Kaiseki", new("解析", "Analyse"), -0.1f, BottomRowY, new(1.6f, 0.9f), style: ButtonStyle.Quiet)
            .Owner.Add(new MasuKaisekiButton());
    }

    /// <summary>
    /// Negating both axes of the scale amounts to a half-turn, so the caption reads upright from
    /// the far side.
    /// </summary>
    private static void FaceTop(Button button) => button.Owner.LocalScale *= -1;

    private static void CreateCall(SceneObject canvas, Sprite sprite, float y, Clip clip)
    {
        var call = canvas.Picture(sprite, 0, y, order: SortingOrders.CutIn);
        // Without this the call would stand over the board until its clip first set a pose.
        call.Pose = Pose.Hidden;
        call.Add(new Animation(clip));
    }
}
