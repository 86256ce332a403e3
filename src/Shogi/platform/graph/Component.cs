namespace Shogi.Platform;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    public SceneObject Owner
    {
        get => field ?? throw new InvalidOperationException($"This {GetType().Name} is attached to no object.");
        private set;
    }

    public bool Enabled { get; set; } = true;

    internal virtual void AttachTo(SceneObject owner) => Owner = owner;
}

/// <summary>A component that the frame loop calls.</summary>
public abstract class Behaviour : Component
{
    private bool started;

    private bool IsRunning => Enabled && Owner.IsShown;

    internal override void AttachTo(SceneObject owner)
    {
        base.AttachTo(owner);
        Stage.Current.Register(this);
        Stage.Current.Guard(this, static behaviour => behaviour.Awake());
    }

    internal void StartIfNew()
    {
        if (started || !IsRunning) return;
        started = true;
        Start();
    }

    internal void UpdateIfRunning()
    {
        if (started && IsRunning) Update();
    }

    internal void NotifyDisabled() => Stage.Current.Guard(this, static behaviour => behaviour.OnDisable());

    /// <summary>Called as the behaviour is attached; the rest of the scene may not exist yet.</summary>
    protected virtual void Awake() { }

    /// <summary>Called once, in the order of attachment, at the end of the frame that attached it.</summary>
    protected virtual void Start() { }

    /// <summary>Called in every frame after that.</summary>
    protected virtual void Update() { }

    /// <summary>Called when the object is hidden, and when it is destroyed.</summary>
    protected virtual void OnDisable() { }
}

/// <summary>Lets a tap pick the object anywhere on its sprite, or on a square unit if it has none.</summary>
public sealed class BoxCollider : Component
{
    public Box Bounds =>
        new(Owner.Centre, Owner.Get<SpriteView>() is { Sprite: not null } view ? view.Bounds.Size : Vector2.One);
}

/// <summary>The root of a sheet of objects. A higher layer is drawn over a lower one, whatever their z.</summary>
public sealed class Canvas : Component
{
    public int Layer { get; init; }

    /// <summary>While a modal canvas shows, nothing on a lower layer takes a tap.</summary>
    public bool IsModal { get; init; }

    /// <summary>Puts the canvas's origin at the centre of what the camera sees.</summary>
    public void DrawThrough(SceneObject camera) => Owner.Position = camera.Position with { Z = 0 };
}
