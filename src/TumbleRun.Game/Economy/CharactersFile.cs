using TumbleRun.Platform;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The characters file: one owned flag per roster position, stored as the standard generic list
/// of flags in the binary object format (capacity, spare slots and counter as the list holds
/// them), written whole through a temporary file and read with the platform's decoder, which
/// never creates the types a file names.
/// </summary>
public static class CharactersFile
{
    /// <summary>What is appended to the data folder to name the file.</summary>
    public const string FileName = "/characters.json";

    /// <summary>The list as the file holds it.</summary>
    public static byte[] Encode(SaveList<bool> flags)
    {
        var buffer = new SaveBuffer(64);
        Encode(buffer, flags);
        return buffer.ToArray();
    }

    /// <summary>The list as the file holds it, encoded into <paramref name="buffer"/> (the
    /// timed save reuses one, so it allocates nothing).</summary>
    public static void Encode(SaveBuffer buffer, SaveList<bool> flags) => SaveFileCodec.Write(buffer, flags);

    /// <summary>The flags a file's bytes hold, with the file's capacity and counter.</summary>
    /// <exception cref="SaveFileException">The bytes are not a list of flags.</exception>
    public static SaveList<bool> Decode(Stream stream) => SaveFileCodec.ReadFlags(stream);

    /// <summary>
    /// Reads the file at <paramref name="path"/> as every save file is read
    /// (<see cref="SaveFileReader"/>). No file: null. A file that is not a list of flags, or cannot
    /// be read at all, is kept aside under another name with one log line and reads as no file,
    /// so a bad save never stops the game and is never written over.
    /// </summary>
    public static SaveList<bool>? Read(string path, Log log)
    {
        var read = SaveFileReader.Read(path, SaveFileCodec.MaxFileBytes, log);
        if (read.State != SaveFileState.Read) return null;
        try
        {
            return Decode(new MemoryStream(read.Bytes!, writable: false));
        }
        catch (SaveFileException e)
        {
            SaveFileReader.KeepAside(path, log, e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file with the flags, atomically.</summary>
    public static void Write(string path, SaveList<bool> flags) => AtomicFile.Write(path, Encode(flags));
}
