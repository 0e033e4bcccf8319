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
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Repeat (the default) blends the opposite edge in where the picture's edge is sampled: a grass strip
        // along the bottom showed as a faint line along the top.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        entry.Texture = texture;
        entry.Loaded = true;
        _loaded.Add(entry);
        return texture;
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

        public void Unload()
        {
            if (!Loaded) return;
            Raylib.UnloadTexture(Texture);
            Loaded = false;
        }
    }
}
