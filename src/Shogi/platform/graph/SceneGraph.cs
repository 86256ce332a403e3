namespace Shogi.Platform;

/// <summary>All objects of a run, in the order of their creation and by name.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> objects = [];
    private readonly Dictionary<string, List<SceneObject>> byName = [];
    private int lastId;

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Finds an object by its name, or by a name followed by a path that leads on from that object.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        if (slash >= 0) return Find(path[..slash])?.Find(path[(slash + 1)..]);
        return byName.TryGetValue(path, out var namesakes) ? SceneObject.Named(path, namesakes) : null;
    }

    /// <summary>The nearest object whose switched-on collider holds the point.</summary>
    public SceneObject? Pick(Vector2 point) =>
        Shown<BoxCollider>()
            .Where(collider => collider.Enabled && collider.Bounds.Contains(point))
            .MaxBy(collider => (-collider.Owner.Position.Z, collider.Owner.Id))?.Owner;

    /// <summary>The components of one type on all live objects that are not hidden.</summary>
    public IEnumerable<T> Shown<T>() where T : Component
    {
        foreach (var item in objects)
            if (item.Get<T>() is { } component && item.IsShown) yield return component;
    }

    /// <returns>The new object's id.</returns>
    internal int Add(SceneObject item)
    {
        objects.Add(item);
        if (!byName.TryGetValue(item.Name, out var namesakes)) byName[item.Name] = namesakes = [];
        namesakes.Add(item);
        return ++lastId;
    }

    internal void DestroyRoots(Func<SceneObject, bool> doomed)
    {
        foreach (var root in objects.Where(item => item.Parent is null && doomed(item)).ToList()) root.Destroy();
    }

    /// <summary>Forgets the objects destroyed in this frame.</summary>
    internal void Sweep()
    {
        foreach (var item in objects)
        {
            if (!item.IsDestroyed) continue;
            item.Detach();
            var namesakes = byName[item.Name];
            namesakes.Remove(item);
            if (namesakes.Count == 0) byName.Remove(item.Name);
        }

        objects.RemoveAll(item => item.IsDestroyed);
    }
}
