using System.Text;
using System.Text.Json;

namespace Shogi.Services.Ranking;

/// <summary>
/// Every record as a member of one JSON object, in the order stored, written once and only ever added to. What a
/// reader has been given of it stays as it is while more is written after it, so the whole ranking and each change
/// can be sent from it without being put into words again, and without holding anyone up while they are sent.
/// </summary>
/// <remarks>Not safe for two writers at once, nor for a writer and a caller of <see cref="Length"/>.</remarks>
internal sealed class RecordText
{
    private byte[] bytes = new byte[16 << 10];

    /// <summary>
    /// The bytes written so far: at most the largest array, about 2 GB, which holds eight million of the longest
    /// records.
    /// </summary>
    public int Length { get; private set; }

    /// <summary>The members from byte <paramref name="start"/> up to <paramref name="end"/>, commas between them.</summary>
    /// <remarks>Both ends lie where a member begins or the text ends, as <see cref="Length"/> once gave them.</remarks>
    public ReadOnlyMemory<byte> Members(int start, int end) => Slice(bytes, start, end);

    /// <summary>The text as it is now, which may be read on any thread while more is written after it.</summary>
    public Written Now() => new(bytes, Length);

    /// <exception cref="InvalidOperationException">The text would outgrow the largest array. Nothing is written.
    /// </exception>
    public void Append(string key, RankingRecord record)
    {
        byte[] name = JsonSerializer.SerializeToUtf8Bytes(key, RankingEndpoint.Json);
        byte[] value = JsonSerializer.SerializeToUtf8Bytes(record, RankingEndpoint.Json);
        var separator = Length > 0 ? 1 : 0;
        var needed = (long)Length + separator + name.Length + 1 + value.Length;

        // A larger copy leaves the old one to those who still read it: nothing is ever written over.
        if (needed > bytes.Length)
        {
            var larger = GC.AllocateUninitializedArray<byte>(Capacity(bytes.Length, needed));
            bytes.AsSpan(0, Length).CopyTo(larger);
            bytes = larger;
        }

        var into = bytes.AsSpan(Length);
        if (separator > 0) into[0] = (byte)',';
        name.CopyTo(into[separator..]);
        into[separator + name.Length] = (byte)':';
        value.CopyTo(into[(separator + name.Length + 1)..]);
        Length = (int)needed;
    }

    /// <summary>
    /// The room to make for <paramref name="needed"/> bytes. It doubles, so that each byte is copied a few times at
    /// most however long the text grows, up to the largest array, which then takes what is left.
    /// </summary>
    private static int Capacity(int current, long needed) => needed <= Array.MaxLength
        ? (int)Math.Max(needed, Math.Min(2L * current, Array.MaxLength))
        : throw new InvalidOperationException("The ranking's text has grown as large as it can.");

    private static ReadOnlyMemory<byte> Slice(byte[] bytes, int start, int end)
    {
        start = MembersStart(start, end);
        return bytes.AsMemory(start, end - start);
    }

    // Every member but the first is written behind a comma, which a part that begins with it leaves out.
    private static int MembersStart(int start, int end) => start > 0 && start < end ? start + 1 : start;

    /// <summary>The text up to a length that it once had.</summary>
    public sealed class Written(byte[] bytes, int length)
    {
        public int Length => length;

        /// <summary>Where the members that follow byte <paramref name="start"/> begin, past the comma before them.</summary>
        public int MembersStart(int start) => RecordText.MembersStart(start, length);

        /// <summary>The bytes from <paramref name="start"/> up to <paramref name="end"/>, whatever they hold.</summary>
        public ReadOnlyMemory<byte> Bytes(int start, int end) => bytes.AsMemory(start, end - start);
    }
}

/// <summary>
/// The most bytes that a record may take in the text, as the file counts them too: for its key and its name, each
/// character of ASCII as one byte and every other as the escapes of 6 bytes for each half of it that the JSON writes,
/// which is at most three times its bytes in UTF-8; and room for the rest of the member, its longest time included.
/// </summary>
/// <remarks>
/// Of a string of <c>o</c> bytes in UTF-8 and <c>c</c> characters, at least <c>2c - o</c> are ASCII, since every other
/// takes two bytes or more; so its JSON takes at most <c>3o - 2 max(0, 2c - o)</c>: exactly that when it is all ASCII,
/// or all of characters of four bytes. Only the few ASCII characters that the JSON escapes (a quote, a backslash and
/// the like) take more, five bytes each: no key that the services store has one, and a name at most 12, so that a
/// record's text is never half as long again as its count.
/// </remarks>
internal static class RecordSize
{
    /// <summary>The longest key and name that the services store, in UTF-16 units.</summary>
    public const int LongestKey = 64, LongestName = 2 * NameTable.LongestName;

    // Quotes, a colon and a comma around the key, and the record's object about its name with its time of at most 24
    // characters.
    private const int Rest = 48;

    /// <summary>The largest that a record which the services store may be: a key of 64 and a name of 12 emoji.</summary>
    public const int Longest = LongestKey + 12 * NameTable.LongestName + Rest;

    public static int Of(string key, string name) => Part(key) + Part(name) + Rest;

    /// <summary>The same in SQL, for the row that <paramref name="row"/> names; 0 for a column that is NULL.</summary>
    public static string Sql(string row) => $"({SqlPart($"{row}.key")} + {SqlPart($"{row}.name")} + {Rest})";

    private static int Part(string text)
    {
        var (bytes, characters) = (Encoding.UTF8.GetByteCount(text), text.EnumerateRunes().Count());
        return 3 * bytes - 2 * Math.Max(0, 2 * characters - bytes);
    }

    private static string SqlPart(string column)
    {
        var bytes = $"length(CAST({column} AS BLOB))";
        return $"coalesce(3 * {bytes} - 2 * max(0, 2 * length({column}) - {bytes}), 0)";
    }
}
