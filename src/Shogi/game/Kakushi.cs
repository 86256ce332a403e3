namespace Shogi;

/// <summary>The title's hidden control, which reveals the classic problems at its seventh press of the run.</summary>
public sealed class Kakushi : Behaviour
{
    private const int PressesToReveal = 7;

    private SceneObject? To;

    /// <summary>Logged at each press.</summary>
    public int con { get; init; }

    public void push()
    {
        Sfen.Current.Push_Count++;
        Log.Info(con);
    }

    protected override void Start()
    {
        To = Scene.Require(Names.TsumeStartButton);
        To.Active = false;
    }

    protected override void Update()
    {
        if (Sfen.Current.Push_Count >= PressesToReveal) To?.Active = true;
    }
}
