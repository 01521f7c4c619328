using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Platform.Tests.Storage;

/// <summary>The shape of the game's mission entry, as the save file tests need it.</summary>
[Serializable]
public class MissionData
{
    public int amount;
    public bool claimed;
}

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tumblerun-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Special files for the tests of what the saves meet on a player's disk.</summary>
public static class Make
{
    /// <summary>A named pipe at <paramref name="path"/>.</summary>
    public static void Fifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new IOException("mkfifo failed for " + path);
    }

    /// <summary>Lets a reader stuck on a named pipe go: a writer opens it and closes at once.</summary>
    public static void ReleaseFifoReader(string path)
    {
        try { using var _ = new FileStream(path, FileMode.Open, FileAccess.Write); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The classic binary serializer, used only as the reference the save files must match.</summary>
public static class Oracle
{
#pragma warning disable SYSLIB0011 // the classic serializer is the oracle here, never in product code
    public static byte[] Serialize(object graph)
    {
        var buffer = new MemoryStream();
        new BinaryFormatter().Serialize(buffer, graph);
        return buffer.ToArray();
    }

    public static T Deserialize<T>(byte[] bytes) => (T)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// <summary>The standard list's private modification counter.</summary>
    public static int VersionOf<T>(List<T> list) =>
        (int)typeof(List<T>).GetField("_version", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(list)!;

    public static readonly SaveClassLayout<MissionData> MissionLayout =
        new SaveClassLayout<MissionData>(typeof(MissionData).FullName!, typeof(MissionData).Assembly.FullName!)
            .Member("amount", m => m.amount, (m, v) => m.amount = v)
            .Member("claimed", m => m.claimed, (m, v) => m.claimed = v);

    public static byte[] Write(SaveList<MissionData> list, SaveClassLayout<MissionData>? layout = null)
    {
        var buffer = new MemoryStream();
        SaveFileCodec.Write(buffer, list, layout ?? MissionLayout);
        return buffer.ToArray();
    }

    public static byte[] Write(SaveList<bool> list)
    {
        var buffer = new MemoryStream();
        SaveFileCodec.Write(buffer, list);
        return buffer.ToArray();
    }

    public static SaveList<MissionData> ReadMissions(byte[] bytes, SaveClassLayout<MissionData>? layout = null) =>
        SaveFileCodec.Read(new MemoryStream(bytes), layout ?? MissionLayout, () => new MissionData());

    public static SaveList<bool> ReadFlags(byte[] bytes) => SaveFileCodec.ReadFlags(new MemoryStream(bytes));
}
