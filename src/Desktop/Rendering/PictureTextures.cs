using System.Runtime.CompilerServices;
using Raylib_cs;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Decodes pictures to GPU textures once and keeps them while they are used. A picture that raylib
/// cannot decode is logged once by path and then drawn as nothing.
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    private const int MaxTextures = 400;

    private readonly ConditionalWeakTable<PictureResource, Entry> _byPicture = new();
    private readonly List<Entry> _loaded = new();
    private readonly HashSet<uint> _opaque = new();
    private long _frame;

    public Log? Log { get; set; }

    /// <summary>Textures let go so far: a later one may be given the same id, so a screen kept by ids is stale.</summary>
    public long Unloads { get; private set; }

    public void NextFrame()
    {
        _frame++;
        if (_loaded.Count <= MaxTextures) return;
        // Drop the longest unused; a picture drawn again is decoded again.
        _loaded.Sort(static (a, b) => a.LastUsed.CompareTo(b.LastUsed));
        foreach (var e in _loaded.Take(_loaded.Count - MaxTextures / 2)) e.Unload();
        Unloads++;
        _loaded.RemoveAll(static e => !e.Loaded);
    }

    /// <summary>Whether a loaded picture's texture has no pixel that lets what is under it show.</summary>
    public bool IsOpaque(uint textureId) => _opaque.Contains(textureId);

    public Texture2D? Get(PictureResource picture)
    {
        var entry = _byPicture.GetValue(picture, static _ => new Entry());
        entry.LastUsed = _frame;
        if (entry.Failed) return null;
        if (entry.Loaded) return entry.Texture;
        var image = Raylib.LoadImageFromMemory(".png", picture.Bytes);
        if (!Raylib.IsImageValid(image))
        {
            entry.Failed = true;
            Log?.WarnOnce("png:" + picture.File, $"picture '{picture.Path}' ({picture.File}) could not be decoded");
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        var opaque = Opaque(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Repeat (the default) blends the opposite edge in where the picture's edge is sampled: a grass strip
        // along the bottom showed as a faint line along the top.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        entry.Texture = texture;
        entry.Loaded = true;
        entry.Owner = this;
        if (opaque) _opaque.Add(texture.Id);
        _loaded.Add(entry);
        return texture;
    }

    private static unsafe bool Opaque(Image image)
    {
        if (image.Format == PixelFormat.UncompressedR8G8B8) return true;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        for (var i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _loaded) e.Unload();
        _loaded.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public bool Loaded;
        public bool Failed;
        public long LastUsed;
        public PictureTextures? Owner;

        public void Unload()
        {
            if (!Loaded) return;
            Owner?._opaque.Remove(Texture.Id);
            Raylib.UnloadTexture(Texture);
            Loaded = false;
        }
    }
}
