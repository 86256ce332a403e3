namespace Shogi;

/// <summary>What the pieces, markers, marks and tiles under "Canvas" have in common.</summary>
internal static class BoardObjects
{
    /// <summary>The z of a piece at rest: over the marks, under the markers.</summary>
    public const float PieceZ = 2;

    /// <summary>How far a selected piece is lifted, to the left and up.</summary>
    public static readonly Vector3 Lift = new(-0.05f, 0.05f, 0);

    private static readonly Colour Dimmed = new(0.7f, 0.7f, 0.7f);

    public static SceneObject Create(string name, Vector3 position, Vector2 scale, SpriteView? view = null)
    {
        var item = new SceneObject(name, Scene.Require(Names.Canvas)) { Position = position, LocalScale = scale };
        if (view is not null) item.Add(view);
        return item;
    }

    /// <summary>
    /// A piece, on a square or at (0, 0) in hand. It can be picked up if a person is to move its side.
    /// </summary>
    public static SceneObject CreatePiece(string name, int x, int y, Vector3 position, Vector2 scale)
    {
        var script = new KomaScript();
        script.SetKoma(x, y, name);
        var piece = Create(name, position, scale, new(PieceSprite(script.komaName)));
        piece.Add(script);
        piece.Add(new BoxCollider { Enabled = TaikyokuManager.Instance.MayMove(script.enemyFlag) });
        return piece;
    }

    public static Sprite? PieceSprite(string code) => Assets.Resource(Sprites.PieceSheet, code);

    /// <summary>Draws the eye to a sprite until another tween replaces the pulse.</summary>
    public static void Pulse(this SpriteView view) => view.PingPongColour(Dimmed, 0.5f);
}
