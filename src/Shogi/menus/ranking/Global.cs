namespace Shogi.Vanteo;

/// <summary>Holds the result to submit. Every win brings one, but only the first stays for the run.</summary>
public sealed class Global : Behaviour
{
    public static Global instance => Stage.Current.Graph.Shown<Global>().First();

    /// <summary>The plies of the game won last.</summary>
    public float endTime { get; private set; }

    protected override void Awake()
    {
        instance.endTime = TaikyokuManager.Instance.tesuu;
        if (instance == this) Owner.KeepAcrossScenes();
        else Owner.Destroy();
    }
}
