using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace TumbleRun.Platform.Storage;

/// <summary>
/// Reads and writes the game's two save files: a list of objects of one game class (the missions)
/// and a list of flags (the owned characters). The files use the binary object format of the
/// classic .NET serializer, byte for byte as it wrote these lists, so saves from either side load
/// on the other.
/// </summary>
/// <remarks>
/// Reading decodes with System.Formats.Nrbf, which never creates objects of the types a file
/// names, then checks the shape: a standard generic list whose element class has the layout's
/// short name and fields of the layout's types. Namespaces and libraries are not compared, so a
/// save from another build of the game still loads. Anything else is a
/// <see cref="SaveFileException"/>. Failures to read the stream itself stay I/O exceptions.
/// </remarks>
public static class SaveFileCodec
{
    /// <summary>Largest list capacity read or written. Far beyond any save of the game; it keeps a
    /// hostile length from allocating without bound.</summary>
    public const int MaxSlots = 4096;

    /// <summary>Largest save file read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    internal const string ListType = "System.Collections.Generic.List`1";
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string FlagListType = ListType + "[[System.Boolean, " + CoreLibrary + "]]";
    private const string ItemsMember = "_items";
    private const string SizeMember = "_size";
    private const string VersionMember = "_version";

    // ---- lists of a game class ----

    /// <summary>Writes the list as it stands in memory: capacity, spare slots and counter
    /// included. An item that appears twice is stored once and referred to twice.</summary>
    public static void Write<T>(Stream stream, SaveList<T> list, SaveClassLayout<T> layout) where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new SaveBuffer(256);
        Write(buffer, list, layout);
        stream.Write(buffer.Bytes);
    }

    /// <summary>Encodes the list into <paramref name="buffer"/> (replacing what it held), the
    /// same bytes as <see cref="Write{T}(Stream, SaveList{T}, SaveClassLayout{T})"/>. Once the
    /// buffer has grown to the list's size this allocates nothing.</summary>
    public static void Write<T>(SaveBuffer buffer, SaveList<T> list, SaveClassLayout<T> layout) where T : class
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(layout);
        CheckCapacity(list.Capacity);
        buffer.Reset();

        const int rootId = 1, libraryId = 2, arrayId = 3;
        var w = buffer.Writer;
        NrbfCodes.WriteStreamHeader(w, rootId);

        w.Write(NrbfCodes.BinaryLibrary);
        w.Write(libraryId);
        w.Write(layout.LibraryName);

        WriteListRecord(w, rootId, layout.ListTypeName, layout.ArrayTypeName, libraryId, arrayId, list.Count, list.Version);

        w.Write(NrbfCodes.BinaryArray);
        w.Write(arrayId);
        w.Write(NrbfCodes.ArrayKindSingle);
        w.Write(1); // rank
        w.Write(list.Capacity);
        w.Write(NrbfCodes.BinaryTypeClass);
        w.Write(layout.ClassName);
        w.Write(libraryId);

        // Slots: a reference per item (ids in order of first appearance), runs of nulls.
        var ids = buffer.Ids;
        var objects = buffer.Objects;
        int nextId = arrayId + 1;
        int nulls = 0;
        var slots = list.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            T? item = i < list.Count ? slots[i] : null;
            if (item is null)
            {
                nulls++;
                continue;
            }
            NrbfCodes.WriteNulls(w, nulls);
            nulls = 0;
            if (!ids.TryGetValue(item, out int id))
            {
                id = nextId++;
                ids.Add(item, id);
                objects.Add(item);
            }
            w.Write(NrbfCodes.MemberReference);
            w.Write(id);
        }
        NrbfCodes.WriteNulls(w, nulls);

        // The objects, in order of their ids: the first describes the class, the others refer
        // to its description.
        var members = layout.Members;
        int firstId = arrayId + 1;
        for (int n = 0; n < objects.Count; n++)
        {
            int id = firstId + n;
            if (n == 0)
            {
                w.Write(NrbfCodes.ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(layout.ClassName);
                w.Write(members.Count);
                for (int m = 0; m < members.Count; m++) w.Write(members[m].Name);
                for (int m = 0; m < members.Count; m++) w.Write(NrbfCodes.BinaryTypePrimitive);
                for (int m = 0; m < members.Count; m++) w.Write(members[m].PrimitiveCode);
                w.Write(libraryId);
            }
            else
            {
                w.Write(NrbfCodes.ClassWithId);
                w.Write(id);
                w.Write(firstId);
            }
            var item = (T)objects[n];
            for (int m = 0; m < members.Count; m++) members[m].WriteValue(w, item);
        }

        w.Write(NrbfCodes.MessageEnd);
        w.Flush();
    }

    /// <summary>Reads a list written by <see cref="Write{T}(Stream, SaveList{T}, SaveClassLayout{T})"/>
    /// or by the classic serializer. Each distinct object of the file becomes one
    /// <paramref name="create"/>d item with its fields set; a null entry reads as null. The list
    /// keeps the file's capacity and counter.</summary>
    /// <exception cref="SaveFileException">The file is not such a list.</exception>
    public static SaveList<T> Read<T>(Stream stream, SaveClassLayout<T> layout, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(create);
        byte[] bytes = ReadAll(stream);
        string what = "list of " + layout.ShortName;
        var members = layout.Members;

        // Everything that depends on the file is checked before any game code runs, so an
        // exception from create or a setter is never mistaken for a bad file.
        int size, capacity, version;
        ClassRecord?[] entries;
        object[][] values;
        try
        {
            var root = DecodeList(bytes, what, arg => IsPlainClass(arg, layout.ShortName), out size, out version);
            var itemsRecord = root.GetSerializationRecord(ItemsMember);
            if (itemsRecord is not SZArrayRecord<SerializationRecord> array ||
                !array.TypeName.IsSZArray || !IsPlainClass(array.TypeName.GetElementType(), layout.ShortName))
                throw Bad(what, "the items are not an array of " + layout.ShortName);
            capacity = CheckSlots(array.Length, size, what);

            var slots = array.GetArray(allowNulls: true);
            entries = new ClassRecord?[size];
            values = new object[size][];
            for (int i = 0; i < size; i++)
            {
                if (slots[i] is null) continue;
                if (slots[i] is not ClassRecord entry || !IsPlainClass(entry.TypeName, layout.ShortName))
                    throw Bad(what, $"entry {i} is not a {layout.ShortName}");
                var row = new object[members.Count];
                for (int m = 0; m < members.Count; m++)
                {
                    var member = members[m];
                    object? raw = entry.HasMember(member.Name) ? entry.GetRawValue(member.Name) : null;
                    if (!member.Accepts(raw))
                        throw Bad(what, $"entry {i} has no {member.ValueType.Name} field \"{member.Name}\"");
                    row[m] = raw!;
                }
                entries[i] = entry;
                values[i] = row;
            }
        }
        catch (Exception e) when (e is not SaveFileException and not OutOfMemoryException)
        {
            throw Bad(what, e.Message, e);
        }

        var made = new Dictionary<SerializationRecordId, T>();
        var items = new T[size];
        for (int i = 0; i < size; i++)
        {
            var entry = entries[i];
            if (entry is null)
            {
                items[i] = null!;
                continue;
            }
            if (!made.TryGetValue(entry.Id, out var item))
            {
                item = create() ?? throw new InvalidOperationException("create returned null.");
                for (int m = 0; m < members.Count; m++) members[m].Apply(item, values[i][m]);
                made.Add(entry.Id, item);
            }
            items[i] = item;
        }
        return new SaveList<T>(items, capacity, version);
    }

    // ---- lists of flags ----

    /// <summary>Writes a list of flags as it stands: capacity (spare bytes 0) and counter included.</summary>
    public static void Write(Stream stream, SaveList<bool> list)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var buffer = new SaveBuffer(64);
        Write(buffer, list);
        stream.Write(buffer.Bytes);
    }

    /// <summary>Encodes the flags into <paramref name="buffer"/> (replacing what it held), the
    /// same bytes as <see cref="Write(Stream, SaveList{bool})"/>, allocating nothing once the
    /// buffer is large enough.</summary>
    public static void Write(SaveBuffer buffer, SaveList<bool> list)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(list);
        CheckCapacity(list.Capacity);
        buffer.Reset();

        const int rootId = 1, arrayId = 2;
        var w = buffer.Writer;
        NrbfCodes.WriteStreamHeader(w, rootId);
        WriteListRecord(w, rootId, FlagListType, itemsArrayType: null, libraryId: 0, arrayId, list.Count, list.Version);

        w.Write(NrbfCodes.ArraySinglePrimitive);
        w.Write(arrayId);
        w.Write(list.Capacity);
        w.Write(NrbfCodes.Boolean);
        var slots = list.Slots;
        for (int i = 0; i < slots.Length; i++) w.Write(i < list.Count && slots[i]);

        w.Write(NrbfCodes.MessageEnd);
        w.Flush();
    }

    /// <summary>Reads a list of flags written by <see cref="Write(Stream, SaveList{bool})"/> or
    /// by the classic serializer; it keeps the file's capacity and counter.</summary>
    /// <exception cref="SaveFileException">The file is not such a list.</exception>
    public static SaveList<bool> ReadFlags(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] bytes = ReadAll(stream);
        const string what = "list of flags";
        try
        {
            var root = DecodeList(bytes, what, arg => arg.FullName == "System.Boolean", out int size, out int version);
            if (root.GetSerializationRecord(ItemsMember) is not SZArrayRecord<bool> array)
                throw Bad(what, "the items are not an array of flags");
            int capacity = CheckSlots(array.Length, size, what);
            bool[] flags = array.GetArray();
            return new SaveList<bool>(flags.Take(size), capacity, version);
        }
        catch (Exception e) when (e is not SaveFileException and not OutOfMemoryException)
        {
            throw Bad(what, e.Message, e);
        }
    }

    // ---- shared pieces ----

    /// <summary>The root list record: type, the three members and their types, and their values
    /// (a reference to the items array, the size, the counter). The items are either an array of
    /// a class in <paramref name="libraryId"/> (<paramref name="itemsArrayType"/> names the array
    /// type) or, without one, a primitive array of flags.</summary>
    private static void WriteListRecord(BinaryWriter w, int rootId, string typeName, string? itemsArrayType, int libraryId,
        int arrayId, int size, int version)
    {
        w.Write(NrbfCodes.SystemClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(typeName);
        w.Write(3);
        w.Write(ItemsMember);
        w.Write(SizeMember);
        w.Write(VersionMember);
        w.Write(itemsArrayType != null ? NrbfCodes.BinaryTypeClass : NrbfCodes.BinaryTypePrimitiveArray);
        w.Write(NrbfCodes.BinaryTypePrimitive);
        w.Write(NrbfCodes.BinaryTypePrimitive);
        if (itemsArrayType != null)
        {
            w.Write(itemsArrayType);
            w.Write(libraryId);
        }
        else
        {
            w.Write(NrbfCodes.Boolean);
        }
        w.Write(NrbfCodes.Int32);
        w.Write(NrbfCodes.Int32);

        w.Write(NrbfCodes.MemberReference);
        w.Write(arrayId);
        w.Write(size);
        w.Write(version);
    }

    private static void CheckCapacity(int capacity)
    {
        // Never write a file this codec would refuse to read back.
        if (capacity > MaxSlots)
            throw new ArgumentException($"A save list holds at most {MaxSlots} slots; this one has {capacity}.");
    }

    private static ClassRecord DecodeList(byte[] bytes, string what, Func<TypeName, bool> argumentMatches,
        out int size, out int version)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw Bad(what, "not a binary object file");
        var root = NrbfDecoder.Decode(new MemoryStream(bytes, writable: false), new PayloadOptions(), leaveOpen: false);
        if (root is not ClassRecord list)
            throw Bad(what, "the file does not hold a list");
        var type = list.TypeName;
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != ListType ||
            type.GetGenericArguments().Length != 1 || !argumentMatches(type.GetGenericArguments()[0]))
            throw Bad(what, "the file holds another type");
        if (!list.HasMember(ItemsMember) || !list.HasMember(SizeMember) || !list.HasMember(VersionMember))
            throw Bad(what, "the list lacks its items, size or counter");
        if (list.GetRawValue(SizeMember) is not int s || list.GetRawValue(VersionMember) is not int v)
            throw Bad(what, "the list's size or counter is not an int32");
        size = s;
        version = v;
        return list;
    }

    private static int CheckSlots(int length, int size, string what)
    {
        if (length > MaxSlots) throw Bad(what, $"{length} slots is more than a save holds");
        if (size < 0 || size > length) throw Bad(what, $"size {size} does not fit {length} slots");
        return length;
    }

    /// <summary>A class (not an array or a generic) whose name without namespace is <paramref name="shortName"/>.</summary>
    private static bool IsPlainClass(TypeName type, string shortName) =>
        !type.IsArray && !type.IsPointer && !type.IsByRef && !type.IsConstructedGenericType && type.Name == shortName;

    private static byte[] ReadAll(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes)
            throw new SaveFileException($"The save file is larger than {MaxFileBytes} bytes.");
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes)
                throw new SaveFileException($"The save file is larger than {MaxFileBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static SaveFileException Bad(string what, string detail, Exception? inner = null)
    {
        string message = $"The save file is not a {what}: {detail}";
        return inner == null ? new SaveFileException(message) : new SaveFileException(message, inner);
    }
}
