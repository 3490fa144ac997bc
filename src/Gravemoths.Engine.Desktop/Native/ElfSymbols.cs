using System.Buffers.Binary;
using System.Text;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF shared object, local symbols included: the window
/// library keeps useful functions of its bundled toolkit internal, but an unstripped build still lists them.
/// </summary>
internal sealed class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int FunctionType = 2;
    private readonly Dictionary<string, ulong> functions = new(StringComparer.Ordinal);

    private ElfSymbols() { }

    /// <summary>The offsets of the named functions from the object's load base; null when the file is no readable ELF64 or has no full table.</summary>
    public static ElfSymbols? Read(string path, IReadOnlySet<string> wanted)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)f.Length) return null;
        var result = new ElfSymbols();
        for (int s = 0; s < shnum; s++)
        {
            int h = (int)shoff + s * shentsize;
            if (U32(f, h + 4) != SymbolTable) continue;
            ulong off = U64(f, h + 24), size = U64(f, h + 32), entsize = U64(f, h + 56);
            int link = (int)U32(f, h + 40);
            if (entsize < 24 || link >= shnum || off + size > (ulong)f.Length) return null;
            int sh = (int)shoff + link * shentsize;
            ulong strOff = U64(f, sh + 24), strSize = U64(f, sh + 32);
            if (strOff + strSize > (ulong)f.Length) return null;
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                int i = (int)e;
                if ((f[i + 4] & 0xF) != FunctionType) continue;
                uint name = U32(f, i);
                if (name >= strSize) continue;
                int start = (int)(strOff + name), end = Array.IndexOf(f, (byte)0, start, (int)(strSize - name));
                if (end < 0) continue;
                string n = Encoding.ASCII.GetString(f, start, end - start);
                if (wanted.Contains(n)) result.functions.TryAdd(n, U64(f, i + 8));
            }
        }
        return result;
    }

    public bool TryGet(string name, out ulong offset) => functions.TryGetValue(name, out offset);

    private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
    private static ulong U64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at));
}
