using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>) of a 64-bit little-endian ELF file: the addresses,
/// relative to the file's load address, of functions a shared library keeps to itself. A stripped
/// file, another format or a read error gives no symbols.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    // the windowing library is a few megabytes; a file far larger is not the one looked for
    private const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>The value of each named symbol found in the file's symbol table; names not found are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            file = Engine.Storage.RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return found;
        }

        try
        {
            Read(file, names, found);
        }
        catch (ArgumentOutOfRangeException)
        {
            // a truncated or odd file: whatever was read before stands
        }

        return found;
    }

    private static void Read(byte[] file, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        // "\x7fELF", 64-bit (2), little-endian (1)
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return;
        }

        var span = file.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(checked((int)sectionsAt + (i * SectionHeaderSize)), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            int tableAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            int tableSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            int stringsIndex = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var stringsHeader = span.Slice(checked((int)sectionsAt + (stringsIndex * SectionHeaderSize)), SectionHeaderSize);
            int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]));
            for (int at = tableAt; at + SymbolSize <= tableAt + tableSize; at += SymbolSize)
            {
                var symbol = span.Slice(at, SymbolSize);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                {
                    continue;
                }

                int nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                int end = span[nameAt..].IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(span.Slice(nameAt, end < 0 ? 0 : end));
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
    }
}
