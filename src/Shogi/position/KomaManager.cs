namespace Shogi;

/// <summary>Numbers the piece objects of one board scene.</summary>
public sealed class KomaManager : Component
{
    [ThreadStatic]
    private static KomaManager? mInstance;

    private int komaAttachId;

    public static KomaManager Instance => Scene.Singleton(ref mInstance, Names.KomaManager);

    public int issueKomaAttachId() => ++komaAttachId;
}
