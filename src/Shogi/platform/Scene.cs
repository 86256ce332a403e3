namespace Shogi.Platform;

/// <summary>The running scene, as behaviours see it.</summary>
public static class Scene
{
    public static string Name => Stage.Current.SceneName;

    public static void Load(string name) => Stage.Current.LoadScene(name);

    /// <summary>Finds an object by its name, or by a path such as "Canvas/Panel/Masu". Hidden objects count.</summary>
    public static SceneObject? Find(string path) => Stage.Current.Graph.Find(path);

    /// <summary>An object that the scene cannot do without.</summary>
    public static SceneObject Require(string path) =>
        Find(path) ?? throw new InvalidOperationException($"Scene \"{Name}\" has no object \"{path}\".");

    /// <summary>A component that the scene cannot do without.</summary>
    public static T Require<T>(string path) where T : Component => Require(path).Require<T>();

    /// <summary>The component kept in <paramref name="slot"/>, made on first use in each scene.</summary>
    public static T Singleton<T>(ref T? slot, string objectName) where T : Component, new() =>
        slot is { Owner.IsDestroyed: false } ? slot : slot = new SceneObject(objectName).Add(new T());
}
