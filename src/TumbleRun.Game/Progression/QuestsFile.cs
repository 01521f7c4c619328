using TumbleRun.Platform;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Game.Progression;

/// <summary>
/// The quests file: the saved progress of every mission as one list of <see cref="MissionData"/>
/// in the binary object format, written whole through a temporary file and read with the
/// platform's decoder, which never creates the types a file names.
/// </summary>
public static class QuestsFile
{
    /// <summary>What is appended to the data folder to name the file.</summary>
    public const string FileName = "/quests.json";

    /// <summary>How <see cref="MissionData"/> lies in the file: its two fields, in order, under
    /// the names the classic serializer gives the class and its library.</summary>
    public static readonly SaveClassLayout<MissionData> Layout =
        new SaveClassLayout<MissionData>(typeof(MissionData).FullName!, typeof(MissionData).Assembly.FullName!)
            .Member("amount", m => m.amount, (m, v) => m.amount = v)
            .Member("claimed", m => m.claimed, (m, v) => m.claimed = v);

    /// <summary>The list as the file holds it.</summary>
    public static byte[] Encode(SaveList<MissionData> list)
    {
        var buffer = new SaveBuffer(256);
        Encode(buffer, list);
        return buffer.ToArray();
    }

    /// <summary>The list as the file holds it, encoded into <paramref name="buffer"/> (the
    /// timed save reuses one, so it allocates nothing).</summary>
    public static void Encode(SaveBuffer buffer, SaveList<MissionData> list) => SaveFileCodec.Write(buffer, list, Layout);

    /// <summary>The list a file's bytes hold, one entry of its own per mission.</summary>
    /// <exception cref="SaveFileException">The bytes are not such a list.</exception>
    public static SaveList<MissionData> Decode(Stream stream)
    {
        var list = SaveFileCodec.Read(stream, Layout, static () => new MissionData());
        var seen = new HashSet<MissionData>(ReferenceEqualityComparer.Instance);
        bool shared = false;
        foreach (var entry in list) shared |= entry is null || !seen.Add(entry);
        if (!shared) return list;
        // Every mission gets an entry of its own: an empty slot is a mission with nothing saved,
        // and a slot that refers to another mission's entry gets a copy (saving one mission must
        // not overwrite another). Rebuilding keeps the file's capacity and counter, which
        // replacing through the indexer would move on.
        seen.Clear();
        var own = new MissionData[list.Count];
        for (int i = 0; i < own.Length; i++)
        {
            var entry = list[i];
            own[i] = entry is null ? new MissionData() : seen.Add(entry) ? entry : new MissionData(entry.amount, entry.claimed);
        }
        return new SaveList<MissionData>(own, list.Capacity, list.Version);
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> as every save file is read
    /// (<see cref="SaveFileReader"/>). No file: null. A file that is not a list of missions, or
    /// cannot be read at all, is kept aside under another name with a log line and reads as no
    /// file, so a bad save never stops the game and is never written over.
    /// </summary>
    public static SaveList<MissionData>? Read(string path, Log log)
    {
        var read = SaveFileReader.Read(path, SaveFileCodec.MaxFileBytes, log);
        if (read.State == SaveFileState.Read)
        {
            try
            {
                return Decode(new MemoryStream(read.Bytes!, writable: false));
            }
            catch (SaveFileException e)
            {
                SaveFileReader.KeepAside(path, log, e.Message);
            }
        }
        return null;
    }

    /// <summary>Replaces the file with the list, atomically.</summary>
    public static void Write(string path, SaveList<MissionData> list) => AtomicFile.Write(path, Encode(list));
}
