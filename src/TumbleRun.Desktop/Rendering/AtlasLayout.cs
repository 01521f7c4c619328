namespace TumbleRun.Desktop.Rendering;

/// <summary>A square cell of the widget atlas, in atlas pixels from its top left.</summary>
public readonly record struct AtlasCell(int X, int Y, int Size);

/// <summary>
/// Where things sit in the widget atlas, without any texture: fixed regions placed once (the
/// fonts' glyph pictures, a white block for flat shapes) and square pictures packed in shelves
/// below them. When a picture no longer fits, the pictures not drawn lately are dropped and the
/// rest packed again; when even that is not enough the atlas grows taller, up to a limit. The
/// owner of the texture reads <see cref="Generation"/> and <see cref="Height"/> to know when it
/// must clear or remake it and draw every placed picture again.
/// </summary>
public sealed class AtlasLayout<TKey> where TKey : notnull
{
    private readonly record struct Shelf(int Y, int Height, int Used);

    private readonly List<Shelf> _shelves = new();
    private readonly Dictionary<TKey, (AtlasCell Cell, long LastUsed)> _cells = new();
    private readonly List<TKey> _scratch = new();
    private long? _fullAt;
    private int _fixedShelves;
    private int _fixedBottom;

    /// <param name="gap">Empty pixels kept between neighbours, so filtering never reads a
    /// neighbour's pixels.</param>
    public AtlasLayout(int width, int height, int maxHeight, int gap = 2)
    {
        Width = width;
        Height = height;
        MaxHeight = Math.Max(height, maxHeight);
        Gap = gap;
    }

    public int Width { get; }
    public int Height { get; private set; }
    public int MaxHeight { get; }
    public int Gap { get; }

    /// <summary>Counts the times every picture was dropped from the texture (a repack or a
    /// growth): the owner draws them all again when it changes.</summary>
    public int Generation { get; private set; }

    /// <summary>The frame counter pictures are marked as used with.</summary>
    public long Tick { get; set; }

    public int Count => _cells.Count;

    /// <summary>The top of the picture area: everything above it is fixed.</summary>
    public int PictureTop => _fixedBottom;

    /// <summary>Places a fixed region (before any picture); false when the atlas is too small.</summary>
    public bool Reserve(int width, int height, out int x, out int y)
    {
        if (_cells.Count > 0) throw new InvalidOperationException("fixed regions go in before the pictures");
        if (!Shelve(width, height, out x, out y))
        {
            int needed = _fixedBottom + height + Gap;
            if (needed > MaxHeight || width + Gap > Width) return false;
            while (Height < needed) Height = Math.Min(MaxHeight, Height * 2);
            if (!Shelve(width, height, out x, out y)) return false;
        }
        // Pictures never share a shelf with a fixed region: repacking keeps these shelves whole.
        for (int i = 0; i < _shelves.Count; i++) _shelves[i] = _shelves[i] with { Used = Width };
        _fixedShelves = _shelves.Count;
        _fixedBottom = _shelves[^1].Y + _shelves[^1].Height;
        return true;
    }

    public bool TryGet(TKey key, out AtlasCell cell)
    {
        if (_cells.TryGetValue(key, out var e))
        {
            _cells[key] = (e.Cell, Tick);
            cell = e.Cell;
            return true;
        }
        cell = default;
        return false;
    }

    public bool Contains(TKey key) => _cells.ContainsKey(key);

    /// <summary>Places a picture of a side of <paramref name="size"/> pixels. Returns false when
    /// it cannot be placed even after dropping the pictures unused since the previous frame and
    /// growing the atlas to its limit. <paramref name="placed"/> receives the pictures that need
    /// drawing: just this one, or every picture when the texture must be made again.</summary>
    public bool Place(TKey key, int size, List<(TKey Key, AtlasCell Cell)> placed)
    {
        if (_cells.TryGetValue(key, out var known))
        {
            _cells[key] = (known.Cell, Tick);
            return true;
        }
        if (Shelve(size, size, out int x, out int y))
        {
            Add(key, new AtlasCell(x, y, size), placed);
            return true;
        }
        // Full at the limit a moment ago: no repacking every frame for what cannot fit anyway.
        if (Height == MaxHeight && Tick - _fullAt < 60) return false;
        // Full: keep what was drawn this frame or the one before, pack it again from the top.
        _scratch.Clear();
        foreach (var (k, e) in _cells)
            if (e.LastUsed < Tick - 1) _scratch.Add(k);
        foreach (var k in _scratch) _cells.Remove(k);
        bool fits = Repack(key, size);
        while (!fits && Height < MaxHeight)
        {
            Height = Math.Min(MaxHeight, Height * 2);
            fits = Repack(key, size);
        }
        Generation++;
        placed.Clear();
        foreach (var (k, e) in _cells) placed.Add((k, e.Cell));
        if (!fits) _fullAt = Tick;
        return fits;
    }

    // Packs the kept pictures again, largest first, then the new one; false if the new one (or
    // a kept one) does not fit, in which case that one is left out.
    private bool Repack(TKey key, int size)
    {
        _shelves.RemoveRange(_fixedShelves, _shelves.Count - _fixedShelves);
        _scratch.Clear();
        foreach (var k in _cells.Keys) _scratch.Add(k);
        _scratch.Sort((a, b) => _cells[b].Cell.Size.CompareTo(_cells[a].Cell.Size));
        bool all = true;
        foreach (var k in _scratch)
        {
            var e = _cells[k];
            if (Shelve(e.Cell.Size, e.Cell.Size, out int x, out int y)) _cells[k] = (new AtlasCell(x, y, e.Cell.Size), e.LastUsed);
            else { _cells.Remove(k); all = false; }
        }
        if (!all) return false;
        if (!Shelve(size, size, out int nx, out int ny)) return false;
        _cells[key] = (new AtlasCell(nx, ny, size), Tick);
        return true;
    }

    private void Add(TKey key, AtlasCell cell, List<(TKey Key, AtlasCell Cell)> placed)
    {
        _cells[key] = (cell, Tick);
        placed.Add((key, cell));
    }

    // A shelf as tall as the picture or a little taller, else a new shelf below the last.
    private bool Shelve(int w, int h, out int x, out int y)
    {
        int best = -1;
        for (int i = _fixedShelves; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Height > h + h / 4 + 4 || s.Used + w + Gap > Width) continue;
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
        }
        if (best >= 0)
        {
            var s = _shelves[best];
            x = s.Used + Gap;
            y = s.Y + Gap;
            _shelves[best] = s with { Used = s.Used + w + Gap };
            return true;
        }
        int top = _shelves.Count > 0 ? _shelves[^1].Y + _shelves[^1].Height : 0;
        if (top + h + Gap > Height || w + Gap > Width)
        {
            x = y = 0;
            return false;
        }
        _shelves.Add(new Shelf(top, h + Gap, w + Gap));
        x = Gap;
        y = top + Gap;
        return true;
    }
}
