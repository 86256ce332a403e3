namespace Shogi.Platform;

/// <summary>A picture that the window paints by name. <paramref name="Size"/> is in scene units at scale 1.</summary>
public sealed record Sprite(string Name, Vector2 Size);

/// <summary>A recipe for a tree of objects.</summary>
public sealed record Template(string Name, Action<SceneObject> Build)
{
    public static string InstanceName(string template) => template + "(Clone)";

    public SceneObject Instantiate()
    {
        var instance = new SceneObject(InstanceName(Name));
        Build(instance);
        return instance;
    }
}

/// <summary>Everything that can be asked for by address or by resource name.</summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, object> byAddress = [];
    private readonly Dictionary<string, IReadOnlyList<Sprite>> resources = [];

    public void Add(Sprite image) => byAddress.Add(AddressOf<Sprite>(image.Name), image);

    public void Add(Clip clip) => byAddress.Add(AddressOf<Clip>(clip.Name), clip);

    public void Add(Template template) => byAddress.Add(AddressOf<Template>(template.Name), template);

    public void AddResource(string name, params IReadOnlyList<Sprite> sheet) => resources.Add(name, sheet);

    internal static string AddressOf<T>(string name) => $"assets/{name}.{typeof(T).Name.ToLowerInvariant()}";

    internal object? At(string address) => byAddress.GetValueOrDefault(address);

    internal IReadOnlyList<Sprite> Sheet(string resource) => resources.GetValueOrDefault(resource, []);
}

public static class Assets
{
    private static AssetCatalog Catalog => Stage.Current.Setup.Assets;

    /// <summary>A sprite of a sheet, or a single sprite, which bears its resource's name.</summary>
    public static Sprite? Resource(string resource, string? sprite = null) =>
        Catalog.Sheet(resource).FirstOrDefault(candidate => candidate.Name == (sprite ?? resource));

    /// <summary>
    /// Loads an image, clip or template and hands it over in a later frame, unless <paramref name="owner"/> is gone
    /// by then.
    /// </summary>
    public static void Load<T>(this SceneObject owner, string name, Action<T> loaded) =>
        owner.After(0, () =>
        {
            string address = AssetCatalog.AddressOf<T>(name);
            if (Catalog.At(address) is T asset) loaded(asset);
            else Log.Error($"No asset at {address}");
        });
}
