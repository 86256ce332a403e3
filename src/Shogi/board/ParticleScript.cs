namespace Shogi;

/// <summary>Lets a piece show the effect of its captures.</summary>
public sealed class ParticleScript : Behaviour
{
    private Template? effect;

    /// <summary>The effect shown last.</summary>
    public SceneObject? particleObject { get; private set; }

    /// <summary>Shows the effect on a square, unless it has not loaded yet.</summary>
    public void party(int x, int y)
    {
        particleObject = effect?.Instantiate();
        particleObject?.Position = BoardLayout.Centre(x, y, z: 3);
    }

    protected override void Awake() => Owner.Load<Template>(Names.Explosion, template => effect = template);
}
