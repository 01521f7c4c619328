namespace TumbleRun.Platform.Storage;

/// <summary>
/// The bytes of one save being encoded or written, with the writer and the scratch the encoder
/// needs. Taken from <see cref="SaveWriter.RentBuffer"/>, filled on the main thread with
/// <see cref="SaveFileCodec"/>, handed to <see cref="SaveWriter.Write(string, SaveBuffer, Action{Exception?})"/>
/// and given back to the writer once the file is on the disk, so a timed save reuses the memory
/// of the last one instead of allocating its bytes afresh. The buffer grows to the largest save
/// it has held and stays that size.
/// </summary>
public sealed class SaveBuffer
{
    private readonly MemoryStream _stream;

    /// <param name="capacity">Bytes it holds before it first grows.</param>
    public SaveBuffer(int capacity = 8192)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _stream = new MemoryStream(capacity);
        Writer = new BinaryWriter(_stream, NrbfCodes.NameEncoding, leaveOpen: true);
        // The encoder's scratch sized with the bytes (an object takes a few dozen of them), so a
        // first encoding does not grow it.
        int objects = Math.Max(capacity / 32, 4);
        Ids = new Dictionary<object, int>(objects, ReferenceEqualityComparer.Instance);
        Objects = new List<object>(objects);
    }

    internal BinaryWriter Writer { get; }

    /// <summary>Ids of the objects written so far, by reference (the encoder's scratch).</summary>
    internal Dictionary<object, int> Ids { get; }

    /// <summary>The objects in the order they were first met (the encoder's scratch).</summary>
    internal List<object> Objects { get; }

    /// <summary>Bytes encoded.</summary>
    public int Length => (int)_stream.Length;

    /// <summary>Room before the buffer grows.</summary>
    public int Capacity => _stream.Capacity;

    /// <summary>The encoded bytes; valid until the buffer is encoded into again.</summary>
    public ReadOnlySpan<byte> Bytes => _stream.GetBuffer().AsSpan(0, (int)_stream.Length);

    /// <summary>A copy of the encoded bytes.</summary>
    public byte[] ToArray() => Bytes.ToArray();

    /// <summary>Empties the buffer for the next encoding; its room stays.</summary>
    internal void Reset()
    {
        Writer.Flush();
        _stream.SetLength(0);
        Ids.Clear();
        Objects.Clear();
    }
}
