namespace Engine;

/// <summary>Where assets come from by name: a bundle or the built-in resource folder.</summary>
public interface IAssetSource
{
    string Name { get; }

    /// <summary>The asset of that name (case-insensitive) that is a <paramref name="type"/>, or null.</summary>
    Asset? Load(string name, Type type);
}
