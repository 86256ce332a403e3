using System.Runtime.InteropServices;

namespace Shogi.Platform;

/// <summary>
/// The few functions of the system's ICU by which the game learns the way text reads, and the properties of
/// characters that the runtime does not know. ICU comes with every Linux that the runtime supports, with Windows 10
/// and later, and with macOS, so nothing need be shipped; it is found once, on first use.
/// </summary>
internal static unsafe class Icu
{
    private static readonly Lazy<Functions> Loaded = new(Load);

    /// <exception cref="DllNotFoundException">The system has no ICU.</exception>
    public static void Require() => _ = Loaded.Value;

    /// <summary>
    /// The embedding level of each UTF-16 unit of the text, with whitespace at its end set back to the paragraph's,
    /// and the paragraph's own level.
    /// </summary>
    /// <param name="paragraph">A level, or 0xFE for that of the first strong character, or left to right if none.
    /// </param>
    public static (byte Paragraph, byte[] Levels) Levels(string text, byte paragraph)
    {
        var f = Loaded.Value;
        byte[] levels = new byte[text.Length];
        if (text.Length == 0) return (paragraph == 0xFE ? (byte)0 : paragraph, levels);

        nint bidi = f.Open();
        if (bidi == 0) throw new OutOfMemoryException("ICU could not lay the text out.");
        try
        {
            // ICU reads the text where it lies for as long as it lays it out, so it must not be moved meanwhile.
            fixed (char* characters = text)
            {
                int error = 0;
                f.SetParagraph(bidi, characters, text.Length, paragraph, null, &error);
                Check(error);
                byte* resolved = f.GetLevels(bidi, &error);
                Check(error);
                new ReadOnlySpan<byte>(resolved, text.Length).CopyTo(levels);
                return (f.GetParagraphLevel(bidi), levels);
            }
        }
        finally
        {
            f.Close(bidi);
        }
    }

    /// <summary>For each place from the left, which of the items with these levels stands there.</summary>
    public static int[] VisualOrder(ReadOnlySpan<byte> levels)
    {
        int[] order = new int[levels.Length];
        if (levels.Length == 0) return order;
        fixed (byte* given = levels)
        fixed (int* map = order)
            Loaded.Value.ReorderVisual(given, levels.Length, map);
        return order;
    }

    public static bool Has(int character, Property property) =>
        Loaded.Value.HasBinaryProperty(character, (int)property) != 0;

    /// <summary>Whether the character is one that this version of ICU knows of.</summary>
    public static bool IsAssigned(int character) => Loaded.Value.CharType(character) != 0;

    private static void Check(int error)
    {
        // Warnings are negative, and failures from 1 up.
        if (error > 0) throw new InvalidOperationException($"ICU could not lay the text out (error {error}).");
    }

    private static Functions Load()
    {
        foreach (var (library, version) in Candidates())
        {
            var assembly = typeof(Icu).Assembly;
            if (!NativeLibrary.TryLoad(library, assembly, DllImportSearchPath.SafeDirectories, out nint handle)
                && !NativeLibrary.TryLoad(library, out handle))
            {
                continue;
            }

            // A library without its version in its file name may still carry it in its functions' names.
            IEnumerable<string> suffixes = version is { } known
                ? [$"_{known}", ""]
                : ["", .. Enumerable.Range(50, 51).Reverse().Select(n => $"_{n}")];
            foreach (string suffix in suffixes)
            {
                if (NativeLibrary.TryGetExport(handle, "ubidi_open" + suffix, out _))
                    return new Functions(name => NativeLibrary.GetExport(handle, name + suffix));
            }
        }

        throw new DllNotFoundException(
            "Shogi needs the system's ICU library to lay out text in the directions in which it reads. Install it (on "
            + "Debian: sudo apt install libicu-dev, or the libicu package of your release) and start again.");
    }

    private static IEnumerable<(string Library, int? Version)> Candidates()
    {
        if (OperatingSystem.IsWindows()) return [("icu.dll", null), ("icuuc.dll", null)];
        if (OperatingSystem.IsMacOS()) return [("/usr/lib/libicucore.dylib", null), ("libicucore.dylib", null)];
        return Enumerable.Range(50, 51).Reverse().Select(n => ($"libicuuc.so.{n}", (int?)n))
            .Append(("libicuuc.so", null));
    }

    /// <summary>The binary properties asked of characters, by ICU's numbers for them.</summary>
    public enum Property
    {
        EmojiPresentation = 58,
        EmojiModifier = 59,
        RegionalIndicator = 62,
        ExtendedPictographic = 64,
    }

    private sealed class Functions(Func<string, nint> find)
    {
        public readonly delegate* unmanaged[Cdecl]<nint> Open = (delegate* unmanaged[Cdecl]<nint>)find("ubidi_open");

        public readonly delegate* unmanaged[Cdecl]<nint, void> Close =
            (delegate* unmanaged[Cdecl]<nint, void>)find("ubidi_close");

        public readonly delegate* unmanaged[Cdecl]<nint, char*, int, byte, byte*, int*, void> SetParagraph =
            (delegate* unmanaged[Cdecl]<nint, char*, int, byte, byte*, int*, void>)find("ubidi_setPara");

        public readonly delegate* unmanaged[Cdecl]<nint, int*, byte*> GetLevels =
            (delegate* unmanaged[Cdecl]<nint, int*, byte*>)find("ubidi_getLevels");

        public readonly delegate* unmanaged[Cdecl]<nint, byte> GetParagraphLevel =
            (delegate* unmanaged[Cdecl]<nint, byte>)find("ubidi_getParaLevel");

        public readonly delegate* unmanaged[Cdecl]<byte*, int, int*, void> ReorderVisual =
            (delegate* unmanaged[Cdecl]<byte*, int, int*, void>)find("ubidi_reorderVisual");

        public readonly delegate* unmanaged[Cdecl]<int, int, sbyte> HasBinaryProperty =
            (delegate* unmanaged[Cdecl]<int, int, sbyte>)find("u_hasBinaryProperty");

        public readonly delegate* unmanaged[Cdecl]<int, sbyte> CharType =
            (delegate* unmanaged[Cdecl]<int, sbyte>)find("u_charType");
    }
}
