namespace Shogi;

/// <summary>What a piece object, on the board or in hand, knows about itself.</summary>
public sealed class KomaScript : Component
{
    /// <summary>The piece's square; (0, 0) in hand.</summary>
    public int x, y;

    public string komaName = "";
    public string objName = "";

    /// <summary>The piece is the bottom side's.</summary>
    public bool selfFlag;

    /// <summary>The piece is the top side's.</summary>
    public bool enemyFlag;

    public static KomaScript Of(string objName) => Scene.Require<KomaScript>(objName);

    /// <summary>The piece of this object name as a square record.</summary>
    public static Kyokumen SquareOf(string objName) => Of(objName).CloneKyokumen();

    public void SetKoma(int x, int y, string objName)
    {
        komaName = KomaFunction.GetKomaNameByObjName(objName);
        (this.x, this.y, this.objName) = (x, y, objName);
        selfFlag = KomaFunction.isSelfKoma(objName);
        enemyFlag = !selfFlag;
    }

    public Kyokumen CloneKyokumen() => new()
    {
        x = x,
        y = y,
        komaName = komaName,
        objName = objName,
        selfFlag = selfFlag,
        enemyFlag = enemyFlag,
        exists = selfFlag || enemyFlag,
    };
}
