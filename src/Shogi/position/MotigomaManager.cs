namespace Shogi;

/// <summary>Writes the hands, whose counters the board store keeps.</summary>
public sealed class MotigomaManager : Component
{
    [ThreadStatic]
    private static MotigomaManager? mInstance;

    public static MotigomaManager Instance => Scene.Singleton(ref mInstance, Names.MotigomaManager);

    /// <summary>The hand field of a position string, such as "2BP18p"; empty when nothing is held.</summary>
    public string GetSfen()
    {
        var board = KyokumenManager.Instance;
        return string.Concat(board.Hand(top: false).Concat(board.Hand(top: true))
            .Select(held => held.Count > 1 ? held.Count + held.Koma.Letters : held.Koma.Letters));
    }
}
