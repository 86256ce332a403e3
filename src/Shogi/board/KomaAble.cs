namespace Shogi;

/// <summary>A move marker: a tap on it moves the selected piece to its square.</summary>
public sealed class KomaAble(Square target) : Behaviour
{
    public int x => target.x;

    public int y => target.y;

    protected override void Start() => Owner.Require<SpriteView>().Colour = new(0, 0, 0, 0.5f);
}
