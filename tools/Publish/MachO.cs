using System.Buffers.Binary;

namespace Moonshell.Publish;

/// <summary>What the publish reads from macOS binaries: the oldest system each one loads on.</summary>
public static class MachO
{
    public const uint CpuX64 = 0x01000007;
    public const uint CpuArm64 = 0x0100000C;

    private const uint Magic64 = 0xFEEDFACF;
    private const uint FatMagic = 0xCAFEBABE;
    private const uint LcVersionMinMacOS = 0x24;
    private const uint LcBuildVersion = 0x32;

    public static uint Cpu(ClientTarget target) => target.Architecture == "arm64" ? CpuArm64 : CpuX64;

    /// <summary>
    /// The lowest macOS version the code for <paramref name="cpu"/> in <paramref name="file"/> runs on
    /// (its LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX); null when the file is no Mach-O, has no code
    /// for that processor or names no version.
    /// </summary>
    public static Version? MinimumSystem(ReadOnlySpan<byte> file, uint cpu)
    {
        if (file.Length < 32) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == FatMagic)
        {
            int n = (int)BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
            for (int i = 0; i < n && 8 + 20 * (i + 1) <= file.Length; i++)
            {
                var arch = file.Slice(8 + 20 * i, 20);
                if (BinaryPrimitives.ReadUInt32BigEndian(arch) != cpu) continue;
                long offset = BinaryPrimitives.ReadUInt32BigEndian(arch[8..]);
                return offset < file.Length ? Thin(file[(int)offset..], cpu) : null;
            }
            return null;
        }
        return Thin(file, cpu);
    }

    private static Version? Thin(ReadOnlySpan<byte> file, uint cpu)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic64 || BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) != cpu) return null;
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        int at = 32;
        for (int i = 0; i < commands && at + 16 <= file.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            // LC_BUILD_VERSION: platform, minos; LC_VERSION_MIN_MACOSX: version. Both X.Y.Z as xxxx.yy.zz.
            uint? encoded = cmd == LcBuildVersion ? BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 12)..])
                : cmd == LcVersionMinMacOS ? BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 8)..])
                : null;
            if (encoded is { } v) return new Version((int)(v >> 16), (int)((v >> 8) & 0xFF));
            if (size < 8) return null;
            at += size;
        }
        return null;
    }
}
