namespace Driftwall.Engine;

/// <summary>Where scene files get their assets: materials, meshes, textures and templates, by name.</summary>
public interface IAssetSource
{
    /// <summary>
    /// The asset of the wanted kind with this name, or null when there is none. A name that could
    /// reach outside the asset folder is refused with an exception.
    /// </summary>
    object? Find(Type kind, string name);

    /// <summary>True when the asset exists but is damaged and was set aside: a field naming it stays empty instead of failing the load.</summary>
    bool IsSkipped(Type kind, string name) => false;

    /// <summary>A mesh made by a generator, e.g. { "generator": "sphere", "segments": 48 }.</summary>
    /// <summary>A model file (.glb or .gltf) by its name in the model folder, or null when there is none.</summary>
    Model? Model(string name) => null;

    Mesh? Generate(string generator, IReadOnlyDictionary<string, float> settings);
}
