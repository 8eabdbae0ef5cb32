using System.Buffers.Binary;
using System.Text;

namespace Spearpath.Desktop.Input;

/// <summary>
/// Function addresses from the full symbol table of a 64-bit little-endian ELF file, including
/// functions the file does not export. Read once at start-up.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTableSection = 2;
    private const int FunctionSymbol = 2;
    private const int SectionHeaderSize = 64;

    /// <summary>
    /// Each name's value, an address relative to where the file is loaded; 0 for a name that is
    /// missing, or for all of them if the file has no symbol table (a stripped build).
    /// </summary>
    /// <exception cref="FormatException">The file is not a 64-bit little-endian ELF file or is cut short.</exception>
    public static ulong[] FindFunctions(string path, params string[] names)
    {
        var values = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        ReadOnlySpan<byte> elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(elf) != 0x7F454C46 || elf[4] != 2 || elf[5] != 1)
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
        try
        {
            ulong sections = U64(elf, 0x28);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
            for (int i = 0; i < count; i++)
            {
                var section = Section(elf, sections, (uint)i);
                if (U32(section, 4) != SymbolTableSection) continue;
                var symbols = Slice(elf, U64(section, 24), U64(section, 32));
                var strings = Section(elf, sections, U32(section, 40));
                var names8 = Slice(elf, U64(strings, 24), U64(strings, 32));
                int entrySize = (int)U64(section, 56);
                for (int at = 0; entrySize > 0 && at + entrySize <= symbols.Length; at += entrySize)
                {
                    var symbol = symbols.Slice(at, entrySize);
                    if ((symbol[4] & 0xF) != FunctionSymbol) continue;
                    var name = names8[(int)U32(symbol, 0)..];
                    name = name[..name.IndexOf((byte)0)];
                    for (int n = 0; n < wanted.Length; n++)
                        if (name.SequenceEqual(wanted[n])) values[n] = U64(symbol, 8);
                }
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            throw new FormatException($"{path}: an ELF table runs past the end of the file");
        }
        return values;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ulong table, uint index)
        => Slice(elf, table + index * (ulong)SectionHeaderSize, SectionHeaderSize);

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong offset, ulong length)
        => elf.Slice(checked((int)offset), checked((int)length));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
