namespace Mewlark.Engine.Rendering;

/// <summary>Copies what a camera rendered into a texture on the CPU side (photo capture).</summary>
public static class TextureReadback
{
    /// <summary>
    /// Reads all of <paramref name="source"/> into <paramref name="destination"/>, which must have its size.
    /// <paramref name="buffer"/> (at least width × height × 4 bytes) becomes the texture's pixels, so a caller
    /// can lend a pooled array; null allocates one.
    /// </summary>
    public static void ReadPixels(this Texture destination, RenderTexture source, byte[] buffer = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (destination.width != source.width || destination.height != source.height)
            throw new ArgumentException($"A {destination.width}x{destination.height} texture cannot take the pixels of a {source.width}x{source.height} render texture.");
        if (source.IsDestroyed) throw new InvalidOperationException("The render texture was released.");
        int bytes = checked(source.width * source.height * 4);
        buffer ??= new byte[bytes];
        if (buffer.Length < bytes) throw new ArgumentException($"Expected at least {bytes} bytes, got {buffer.Length}.", nameof(buffer));
        var system = World.Current?.GetSystem<RenderSystem>() ?? throw new InvalidOperationException("No world is rendering.");
        system.ReadPixels(source, buffer.AsSpan(0, bytes));
        destination.SetPixels(buffer);
    }
}
