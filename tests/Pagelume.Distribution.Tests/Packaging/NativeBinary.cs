/*
 * Recognises Windows, macOS and Linux binaries by their leading magic bytes, then reads the
 * processor field of that format to name the platform. Each length check comes before the reads it
 * guards, and a file matching no format gives "unknown".
 */
namespace Pagelume.Distribution.Tests.Packaging;

/// <summary>Which platform a native library file was built for, read from its header.</summary>
public static class NativeBinary
{
    /// <summary>"win-x64", "osx-arm64", "osx-x64", "linux-x64", or a description of what else it is.</summary>
    public static string PlatformOf(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length > 0x40 && b[0] == 'M' && b[1] == 'Z')
        {
            // The four bytes at 0x3C hold the offset of the PE signature, and the machine field
            // follows that four-byte signature. With an offset of 0x80, it is read at 0x84.
            var pe = BitConverter.ToInt32(b, 0x3C);
            var machine = BitConverter.ToUInt16(b, pe + 4);
            return machine switch
            {
                0x8664 => "win-x64",
                0x14c => "win-x86",
                0xAA64 => "win-arm64",
                _ => "win-" + machine.ToString("x", System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        if (b.Length > 8 && BitConverter.ToUInt32(b, 0) == 0xFEEDFACF)
        {
            return BitConverter.ToUInt32(b, 4) switch
            {
                0x0100000C => "osx-arm64",
                0x01000007 => "osx-x64",
                var cpu => "osx-" + cpu.ToString("x", System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        // A universal file stores its magic number big-endian, so the bytes are compared one by
        // one.
        if (b.Length > 4 && b[0] == 0xCA && b[1] == 0xFE && b[2] == 0xBA && b[3] == 0xBE)
        {
            return "osx-universal";
        }

        if (b.Length > 20 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F')
        {
            // Bytes 18 and 19 of an ELF header name the machine; 62 is x86-64.
            return BitConverter.ToUInt16(b, 18) == 62 ? "linux-x64" : "linux-other";
        }

        return "unknown";
    }
}
