/*
 * Shows the check and mate cut-ins, the marks on squares and the result screens, as scene objects
 * made on demand. The class keeps no state of its own: it finds earlier objects by name, to
 * replace, keep or remove them. Assets arrive through load callbacks, so a caller must not count
 * on an effect being visible when the method returns.
 */
namespace Shogi;

/// <summary>The cut-ins, marks and screens that a game shows. Each appears once its assets have loaded.</summary>
internal static class Effects
{
    private const float CountdownSeconds = 30;
    private const float KingMarkSeconds = 2;

    private static readonly Colour LastMoveRed = Colour.FromBytes(255, 0, 0, 150);
    private static readonly Colour KingBlue = Colour.FromBytes(0, 149, 217);

    public static void ShowCheck(bool byComputer)
    {
        // An earlier cut-in goes first, so that a new check starts its own from the beginning.
        Scene.Find(Names.CheckCutIn)?.Destroy();
        // The computer's branch ignores the cut-in and clip handed to it and plays an animation
        // already in the scene, so its cut-in object gets no image.
        var play = byComputer ? (_, _) => ShowComputersCheck() : Sweep(Sprites.CheckCutIn.Name);
        CutIn(Names.CheckCutIn, BoardLayout.CheckCutInScale, Clips.CheckCutIn.Name, play);
    }

    public static void ShowMate()
    {
        // Unlike a check, a mate cut-in still in the scene is kept, so a repeated call does not
        // restart it.
        if (Scene.Find(Names.MateCutIn) is null)
            CutIn(Names.MateCutIn, BoardLayout.MateCutInScale, Clips.MateCutIn.Name, Sweep(Sprites.MateCutIn.Name));
    }

    public static void MarkLastMove(KomaScript piece) => Mark(Names.LastMoveMark, piece.x, piece.y, LastMoveRed);

    public static void RemoveLastMoveMark() => Scene.Find(Names.LastMoveMark)?.Destroy();

    /// <summary>Points out the king to be mated, for a moment.</summary>
    public static void MarkKing(Square king) =>
        Mark(Names.KingMark, king.x, king.y, KingBlue, mark => mark.After(KingMarkSeconds, mark.Destroy));

    public static void ShowScreen(ResultScreen screen)
    {
        var camera = Scene.Require(Names.MainCamera);
        camera.Load<Template>(screen.Name, template =>
        {
            var instance = template.Instantiate();
            if (screen.Entrance is { } clip) instance.Require<Animation>().Play(clip.Name);
            instance.Require<Canvas>().DrawThrough(camera);
            if (screen.CountsDown) instance.Add(new Timer(Scene.Require<Label>(Names.Text), CountdownSeconds));
        });
    }

    private static void CutIn(string name, Vector2 scale, string clipName, Action<SceneObject, Clip> play)
    {
        var cutIn = BoardObjects.Create(name, Clips.CutInStart, scale);
        cutIn.Load<Clip>(clipName, clip => play(cutIn, clip));
    }

    /// <summary>
    /// The image is requested only once the clip is there, so the animation starts with both at
    /// hand.
    /// </summary>
    private static Action<SceneObject, Clip> Sweep(string image) => (cutIn, clip) => cutIn.Load<Sprite>(image, sprite =>
    {
        cutIn.Add(new SpriteView(sprite) { SortingOrder = SortingOrders.CutIn });
        cutIn.Add(new APlay());
        cutIn.Add(new Animation(clip)).Play();
    });

    private static void ShowComputersCheck()
    {
        Log.Info("Oute");
        Scene.Require<Animation>(Names.Nanz).Play(Clips.Nanz.Name);
    }

    /// <summary>A pulsing square under a piece. The object and its image share the name.</summary>
    private static void Mark(string name, int x, int y, Colour colour, Action<SceneObject>? shown = null)
    {
        var mark = BoardObjects.Create(name, BoardLayout.Centre(x, y, z: 3), BoardLayout.MarkScale);
        mark.Load<Sprite>(name, sprite =>
        {
            mark.Add(new SpriteView(sprite) { Colour = colour }).Pulse();
            // Runs once the image is in place, so the king's mark stays its full 2 seconds however
            // long loading took.
            shown?.Invoke(mark);
        });
    }
}
