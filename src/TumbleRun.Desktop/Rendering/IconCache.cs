using Raylib_cs;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// Icons drawn once into small textures at the sizes they are shown at, so a screen full of
/// icons costs a quad each instead of thousands of vertices a frame. Sizes are rounded up to a
/// few steps (a pulsing icon reuses its pictures), and the least recently used pictures go when
/// the cache is full. The image's colour tints the quad, as it tints the shapes.
/// </summary>
internal sealed class IconCache : IDisposable
{
    private const int Capacity = 160;
    private const int Pad = 3;
    private readonly Dictionary<(VectorIcon, int), Entry> _entries = new();
    private readonly List<(VectorIcon, int)> _wanted = new();
    private long _tick;

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public long LastUsed;
    }

    /// <summary>The size in pixels a picture is made at for an icon shown at this size.</summary>
    public static int Bucket(float size)
    {
        int s = Math.Max(8, (int)MathF.Ceiling(size));
        int step = s <= 64 ? 4 : s <= 128 ? 8 : 16;
        return Math.Min(512, (s + step - 1) / step * step);
    }

    /// <summary>Asks for a picture to exist before the widget pass begins.</summary>
    public void Want(VectorIcon? icon, float size)
    {
        if (icon == null || size < 1) return;
        var key = (icon, Bucket(size));
        if (_entries.TryGetValue(key, out var e)) { e.LastUsed = _tick; return; }
        _wanted.Add(key);
    }

    /// <summary>Draws the pictures asked for; call outside any scissor, shader or transform.</summary>
    public void Prepare()
    {
        _tick++;
        if (_wanted.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var key in _wanted)
        {
            if (_entries.ContainsKey(key)) continue;
            if (_entries.Count >= Capacity) Evict();
            _entries[key] = new Entry { Target = Render(key.Item1, key.Item2), LastUsed = _tick };
        }
        _wanted.Clear();
    }

    private static RenderTexture2D Render(VectorIcon icon, int size)
    {
        int full = size + Pad * 2;
        var rt = Raylib.LoadRenderTexture(full, full);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour over transparent black, alpha accumulated properly: premultiplied pixels.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        IconPainter.Draw(icon, Pad, Pad, size, Rgba.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return rt;
    }

    private void Evict()
    {
        (VectorIcon, int) oldest = default;
        long best = long.MaxValue;
        foreach (var (k, e) in _entries)
            if (e.LastUsed < best) { best = e.LastUsed; oldest = k; }
        if (_entries.Remove(oldest, out var gone)) Raylib.UnloadRenderTexture(gone.Target);
    }

    /// <summary>Draws a cached icon into the square at (x, y) of side s; false when it is not
    /// cached (the caller draws the shapes instead).</summary>
    public bool Draw(VectorIcon icon, float x, float y, float s, Rgba tint)
    {
        if (!_entries.TryGetValue((icon, Bucket(s)), out var e)) return false;
        e.LastUsed = _tick;
        int size = Bucket(s);
        float scale = s / size, pad = Pad * scale;
        float x0 = x - pad, y0 = y - pad, x1 = x + s + pad, y1 = y + s + pad;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(e.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, (byte)Math.Clamp(tint.A * Painter.Alpha, 0, 255));
        // Render textures are stored bottom up; u is shifted by 2 to pick the picture path of
        // the widget shader.
        Rlgl.TexCoord2f(2, 1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(2, 0); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(3, 0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(3, 1); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    public int Count => _entries.Count;

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
