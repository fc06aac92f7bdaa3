namespace Driftwall.Engine;

/// <summary>
/// Anything a shader can sample: a texture from a file or from pixels, or a render image.
/// The engine never touches the GPU; a backend parks its own resource in <see cref="NativeHandle"/>
/// the first time it draws with the image, and frees it when the image is released.
/// </summary>
public abstract class ImageResource
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>The backend's GPU resource for this image; null until a backend first uses it.</summary>
    public IDisposable? NativeHandle { get; set; }

    /// <summary>Frees the backend's resource; the image can be used again and is then re-created.</summary>
    protected void FreeNativeHandle()
    {
        var handle = NativeHandle;
        NativeHandle = null;
        handle?.Dispose();
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
