namespace Shogi.Platform;

/// <summary>A named node of the scene, with a transform, children and the components that give it a purpose.</summary>
public sealed class SceneObject
{
    public const string DefaultName = "New Game Object";

    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private CancellationTokenSource? lifetime;

    public SceneObject(string name = DefaultName, SceneObject? parent = null)
    {
        Name = name;
        Parent = parent;
        parent?.children.Add(this);
        Id = Stage.Current.Graph.Add(this);
    }

    /// <summary>Unique within the run; a later object has a greater id.</summary>
    public int Id { get; }

    public string Name { get; }

    public SceneObject? Parent { get; }

    /// <summary>The children that have not been destroyed.</summary>
    public IEnumerable<SceneObject> Children => children.Where(child => !child.IsDestroyed);

    public Vector3 LocalPosition { get; set; }

    /// <summary>Negative on both axes, it turns the object upside down.</summary>
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>In scene units. A smaller z is nearer; z is never scaled.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.Position + LocalPosition * new Vector3(Parent.Scale, 1);
        set => LocalPosition = Parent is null ? value : (value - Parent.Position) / new Vector3(Parent.Scale, 1);
    }

    public Vector2 Scale => LocalScale * (Parent?.Scale ?? Vector2.One);

    /// <summary>What a clip does to the object's look, on top of its transform.</summary>
    public Pose Pose { get; set; } = Pose.Rest;

    /// <summary>Where the object appears: its position, moved by its own pose and its ancestors'.</summary>
    public Vector2 Centre => new Vector2(Position.X, Position.Y) + PoseOffset;

    public float Opacity => Pose.Opacity * (Parent?.Opacity ?? 1);

    /// <summary>The layer of the canvas that the object is on.</summary>
    public int Layer => Get<Canvas>()?.Layer ?? Parent?.Layer ?? 0;

    /// <summary>Off, the object and all below it are neither drawn, picked nor updated.</summary>
    public bool Active
    {
        get;
        set
        {
            if (field && !value) NotifyDisabled();
            field = value;
        }
    } = true;

    public bool IsShown => Active && !IsDestroyed && Parent?.IsShown != false;

    /// <summary>A destroyed object does nothing more, but can be found and read until the frame ends.</summary>
    public bool IsDestroyed { get; private set; }

    public bool IsKeptAcrossScenes { get; private set; }

    /// <summary>Cancelled when the object is destroyed, for work that it has started on other threads.</summary>
    public CancellationToken Lifetime => (lifetime ??= new()).Token;

    private Vector2 PoseOffset => new Vector2(Pose.X, Pose.Y) + (Parent?.PoseOffset ?? Vector2.Zero);

    public T Add<T>(T component) where T : Component
    {
        components.Add(component);
        component.AttachTo(this);
        return component;
    }

    public T? Get<T>() where T : Component
    {
        foreach (var component in components)
            if (component is T match) return match;
        return null;
    }

    public T Require<T>() where T : Component =>
        Get<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}.");

    /// <summary>Follows a path of children's names from this object; ".." steps to the parent.</summary>
    public SceneObject? Find(string path)
    {
        var found = this;
        foreach (string step in path.Split('/'))
        {
            found = step == ".." ? found.Parent : Named(step, found.children);
            if (found is null) break;
        }

        return found;
    }

    /// <summary>The object itself, then its active descendants, depth first.</summary>
    public IEnumerable<SceneObject> Subtree() =>
        Children.Where(child => child.Active).SelectMany(child => child.Subtree()).Prepend(this);

    /// <summary>Lets an object without a parent outlive its scene.</summary>
    public void KeepAcrossScenes() => IsKeptAcrossScenes = true;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        lifetime?.Cancel();
        NotifyDisabled();
        foreach (var child in children) child.Destroy();
    }

    /// <summary>Prefers a live object, since things are destroyed and made anew under one name in one frame.</summary>
    internal static SceneObject? Named(string name, List<SceneObject> candidates)
    {
        SceneObject? destroyed = null;
        foreach (var candidate in candidates)
        {
            if (candidate.Name != name) continue;
            if (!candidate.IsDestroyed) return candidate;
            destroyed ??= candidate;
        }

        return destroyed;
    }

    internal void Detach() => Parent?.children.Remove(this);

    private void NotifyDisabled()
    {
        foreach (var component in components) (component as Behaviour)?.NotifyDisabled();
    }
}
