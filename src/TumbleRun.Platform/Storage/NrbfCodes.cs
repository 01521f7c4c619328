using System.Text;

namespace TumbleRun.Platform.Storage;

/// <summary>The few pieces of the binary object format the save writer needs: record kinds,
/// type codes and how primitive values and names are laid down.</summary>
internal static class NrbfCodes
{
    // Record kinds.
    public const byte StreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;

    // How a member's type is described.
    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeClass = 4;
    public const byte BinaryTypePrimitiveArray = 7;

    public const byte ArrayKindSingle = 0;

    // Primitive type codes.
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Double = 6;
    public const byte Int16 = 7;
    public const byte Int32 = 8;
    public const byte Int64 = 9;
    public const byte SByte = 10;
    public const byte Single = 11;
    public const byte UInt16 = 14;
    public const byte UInt32 = 15;
    public const byte UInt64 = 16;

    /// <summary>Names are length-prefixed UTF-8, which is how <see cref="BinaryWriter"/> writes strings.</summary>
    public static readonly Encoding NameEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static byte PrimitiveCodeOf(Type type)
    {
        if (type == typeof(bool)) return Boolean;
        if (type == typeof(byte)) return Byte;
        if (type == typeof(sbyte)) return SByte;
        if (type == typeof(short)) return Int16;
        if (type == typeof(ushort)) return UInt16;
        if (type == typeof(int)) return Int32;
        if (type == typeof(uint)) return UInt32;
        if (type == typeof(long)) return Int64;
        if (type == typeof(ulong)) return UInt64;
        if (type == typeof(float)) return Single;
        if (type == typeof(double)) return Double;
        throw new NotSupportedException($"A save file field cannot be of type {type.Name}.");
    }

    public static void WritePrimitive<TValue>(BinaryWriter writer, TValue value) where TValue : unmanaged
    {
        // The type tests fold away per instantiation; no boxing.
        if (typeof(TValue) == typeof(bool)) writer.Write((bool)(object)value);
        else if (typeof(TValue) == typeof(byte)) writer.Write((byte)(object)value);
        else if (typeof(TValue) == typeof(sbyte)) writer.Write((sbyte)(object)value);
        else if (typeof(TValue) == typeof(short)) writer.Write((short)(object)value);
        else if (typeof(TValue) == typeof(ushort)) writer.Write((ushort)(object)value);
        else if (typeof(TValue) == typeof(int)) writer.Write((int)(object)value);
        else if (typeof(TValue) == typeof(uint)) writer.Write((uint)(object)value);
        else if (typeof(TValue) == typeof(long)) writer.Write((long)(object)value);
        else if (typeof(TValue) == typeof(ulong)) writer.Write((ulong)(object)value);
        else if (typeof(TValue) == typeof(float)) writer.Write((float)(object)value);
        else if (typeof(TValue) == typeof(double)) writer.Write((double)(object)value);
        else throw new NotSupportedException($"A save file field cannot be of type {typeof(TValue).Name}.");
    }

    public static void WriteStreamHeader(BinaryWriter writer, int rootId)
    {
        writer.Write(StreamHeader);
        writer.Write(rootId);
        writer.Write(-1); // header id
        writer.Write(1);  // major version
        writer.Write(0);  // minor version
    }

    /// <summary>Null slots: one record for a single null, a short run or a long run.</summary>
    public static void WriteNulls(BinaryWriter writer, int count)
    {
        if (count == 0) return;
        if (count == 1)
        {
            writer.Write(ObjectNull);
        }
        else if (count < 256)
        {
            writer.Write(ObjectNullMultiple256);
            writer.Write((byte)count);
        }
        else
        {
            writer.Write(ObjectNullMultiple);
            writer.Write(count);
        }
    }
}
