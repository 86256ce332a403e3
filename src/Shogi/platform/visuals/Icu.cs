using System.Runtime.InteropServices;

namespace Shogi.Platform;

/// <summary>
/// The few functions of the system's ICU by which the game and the services learn the way text reads, the category
/// and properties of each character, and the one composed form of a name. Windows 10 from its 1903 update and macOS
/// have ICU of their own; a Linux may lack it, which is why the programs run with the runtime's globalisation
/// invariant and ask for ICU themselves. It is found once, on first use, and every function is looked up then, so
/// that an ICU without one of them is told at the start rather than met in the middle of a game.
/// </summary>
internal static unsafe class Icu
{
    /// <summary>What a player is told where ICU or one of its functions is missing, and how to mend it.</summary>
    public const string Missing =
        "Shogi needs the system's ICU library, by which it lays out text in the directions in which it reads and "
        + "composes names, and found none with every function that it calls. Install it (on Debian, the libicu "
        + "package of your release, such as libicu72 on Debian 12, which apt-cache search --names-only "
        + "'^libicu[0-9]+$' names) and start again. Windows and macOS have ICU of their own.";

    private static readonly Lazy<Functions> Loaded = new(Load);

    /// <exception cref="IcuMissingException">The system has no ICU, or one without a function that is needed.</exception>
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

    /// <summary>
    /// The text in normal form C, composed as Unicode composes it: an accent typed after its letter joined to it, and
    /// each character that can be written in more than one way brought to one of them. Half of a pair that stands
    /// alone is kept as it is, and joins nothing.
    /// </summary>
    public static string Compose(string text)
    {
        // Below the first combining mark, no character decomposes or joins one before it: most names end here.
        if (!text.AsSpan().ContainsAnyInRange('\u0300', '\uffff')) return text;

        var f = Loaded.Value;
        int error = 0;
        nint composition = f.NfcInstance(&error);
        Check(error);
        fixed (char* source = text)
        {
            bool composedAlready = f.IsNormalized(composition, source, text.Length, &error) != 0;
            Check(error);
            if (composedAlready) return text;

            // Composed text is seldom longer than the text, and never more than three times as long.
            char[] composed = new char[text.Length * 3];
            fixed (char* into = composed)
            {
                error = 0;
                int length = f.Normalize(composition, source, text.Length, into, composed.Length, &error);
                Check(error);
                return new string(composed, 0, length);
            }
        }
    }

    public static bool Has(int character, Property property) =>
        Loaded.Value.HasBinaryProperty(character, (int)property) != 0;

    /// <summary>Whether the character is one that this version of ICU knows of.</summary>
    public static bool IsAssigned(int character) => CategoryOf(character) != Category.Unassigned;

    /// <summary>The character's general category, as this version of ICU knows it.</summary>
    public static Category CategoryOf(int character) => (Category)Loaded.Value.CharType(character);

    /// <summary>Warnings are negative, and failures from 1 up.</summary>
    /// <exception cref="InvalidOperationException">The error is a failure.</exception>
    internal static void Check(int error)
    {
        if (error > 0) throw new InvalidOperationException($"ICU could not handle the text (error {error}).");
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
                if (!NativeLibrary.TryGetExport(handle, "ubidi_open" + suffix, out _)) continue;
                try
                {
                    return new Functions(name => NativeLibrary.GetExport(handle, name + suffix));
                }
                catch (EntryPointNotFoundException lacking)
                {
                    throw new IcuMissingException(lacking);
                }
            }
        }

        throw new IcuMissingException(null);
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

    /// <summary>The general categories of characters, by ICU's numbers for them.</summary>
    public enum Category
    {
        Unassigned,
        UppercaseLetter,
        LowercaseLetter,
        TitlecaseLetter,
        ModifierLetter,
        OtherLetter,
        NonSpacingMark,
        EnclosingMark,
        SpacingMark,
        DecimalDigit,
        LetterNumber,
        OtherNumber,
        SpaceSeparator,
        LineSeparator,
        ParagraphSeparator,
        Control,
        Format,
        PrivateUse,
        Surrogate,
        DashPunctuation,
        OpenPunctuation,
        ClosePunctuation,
        ConnectorPunctuation,
        OtherPunctuation,
        MathSymbol,
        CurrencySymbol,
        ModifierSymbol,
        OtherSymbol,
        InitialPunctuation,
        FinalPunctuation,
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

        public readonly delegate* unmanaged[Cdecl]<int*, nint> NfcInstance =
            (delegate* unmanaged[Cdecl]<int*, nint>)find("unorm2_getNFCInstance");

        public readonly delegate* unmanaged[Cdecl]<nint, char*, int, int*, sbyte> IsNormalized =
            (delegate* unmanaged[Cdecl]<nint, char*, int, int*, sbyte>)find("unorm2_isNormalized");

        public readonly delegate* unmanaged[Cdecl]<nint, char*, int, char*, int, int*, int> Normalize =
            (delegate* unmanaged[Cdecl]<nint, char*, int, char*, int, int*, int>)find("unorm2_normalize");
    }
}

/// <summary>
/// The system has no ICU, or one that lacks a function that the programs call. The message says what to install.
/// </summary>
internal sealed class IcuMissingException(Exception? cause) : DllNotFoundException(Icu.Missing, cause);
