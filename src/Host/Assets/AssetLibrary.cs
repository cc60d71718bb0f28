namespace Duermevela.Host.Assets;

/// <summary>
/// The app's resources by name: data assets and object templates. Each data asset is created
/// once per run and shared by reference.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, object> resources = new(StringComparer.Ordinal);

    /// <summary>Creates a data asset with its authored values and registers it under a name.</summary>
    public T Create<T>(string name, Action<T>? author = null) where T : DataAsset, new()
    {
        var asset = new T { AssetName = name };
        author?.Invoke(asset);
        resources[name] = asset;
        return asset;
    }

    public void Add(string name, object resource)
    {
        if (resource is DataAsset asset) asset.AssetName = name;
        resources[name] = resource;
    }

    public void Add(ObjectTemplate template) => Add(template.Name, template);

    /// <summary>The resource of that name, or null.</summary>
    public object? Load(string name) => resources.GetValueOrDefault(name);

    /// <summary>The resource of that name if it is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string name) where T : class => Load(name) as T;

    /// <summary>The registered data asset of this type, when exactly one is registered.</summary>
    public T? Single<T>() where T : DataAsset
    {
        T? found = null;
        foreach (var r in resources.Values)
        {
            if (r is not T t) continue;
            if (found is not null) return null;
            found = t;
        }
        return found;
    }

    public IEnumerable<string> Names => resources.Keys;
}
