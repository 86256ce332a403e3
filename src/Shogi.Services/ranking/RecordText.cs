using System.Buffers;
using System.Globalization;
using System.Text;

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
    /// The bytes written so far: no more than the ranking's records count, as <see cref="RecordSize"/> tells, which
    /// the bound in bytes keeps within the largest array.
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
        var most = (long)Length + RecordSize.MostWritten(key, record.Name);

        // A larger copy leaves the old one to those who still read it: nothing is ever written over.
        if (most > bytes.Length)
        {
            var larger = GC.AllocateUninitializedArray<byte>(Capacity(bytes.Length, most));
            bytes.AsSpan(0, Length).CopyTo(larger);
            bytes = larger;
        }

        var into = bytes.AsSpan(Length);
        var at = 0;
        if (Length > 0) into[at++] = (byte)',';
        at += RecordSize.WriteString(key, into[at..]);
        at += Copy(":{\"name\":"u8, into[at..]);
        at += RecordSize.WriteString(record.Name, into[at..]);
        at += Copy(",\"time\":"u8, into[at..]);
        record.Time.TryFormat(into[at..], out var time, provider: CultureInfo.InvariantCulture);
        at += time;
        into[at++] = (byte)'}';
        Length += at;

        static int Copy(ReadOnlySpan<byte> part, Span<byte> into)
        {
            part.CopyTo(into);
            return part.Length;
        }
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
/// The bytes that a record takes in the text, as the file counts them too: its key and its name in UTF-8, a byte more
/// for each quote and backslash in them, and room for the rest of the member with its time at its longest.
/// </summary>
/// <remarks>
/// The text escapes only what JSON must: a quote and a backslash behind a backslash, and a control character as
/// <c>\u00XX</c>. Every other character goes as it is, in UTF-8, so that the count is exact for each key and name that
/// hold no control character and are the UTF-8 that the file holds; the file's reader passes over any other, and so a
/// ranking's text is never longer than its count, whatever its names. The rest of the member is 47 bytes at the most:
/// the comma before it, the quotes about the key and the colon after it, <c>{"name":</c>, the quotes about the name,
/// <c>,"time":</c> and the brace that ends it, 23 in all, and 24 for the longest time that a number takes, such as
/// <c>-1.2345678901234567E-308</c>. One byte more for each record pays for the braces about the whole.
/// </remarks>
internal static class RecordSize
{
    /// <summary>The longest key and name that the services store, in UTF-16 units.</summary>
    public const int LongestKey = 64, LongestName = 2 * NameTable.LongestName;

    private const int Rest = 48;

    /// <summary>
    /// The largest that a record which the services store may be: a key of 64 letters and a name of 12 characters of
    /// four bytes each, such as emoji.
    /// </summary>
    public const int Longest = LongestKey + 4 * NameTable.LongestName + Rest;

    // What JSON escapes: the quote, the backslash and the control characters.
    private static readonly SearchValues<char> Escaped =
        SearchValues.Create([.. Enumerable.Range(0, 0x20).Select(code => (char)code), '"', '\\']);

    public static int Of(string key, string name) => Part(key) + Part(name) + Rest;

    /// <summary>The same in SQL, for the row that <paramref name="row"/> names; 0 for a column that is NULL.</summary>
    public static string Sql(string row) => $"({SqlPart($"{row}.key")} + {SqlPart($"{row}.name")} + {Rest})";

    /// <summary>
    /// Whether the text written for a record takes just the bytes that the file counts for it, rather than more: see
    /// the remarks.
    /// </summary>
    /// <param name="counted">The count that the file holds for it.</param>
    public static bool WrittenAsCounted(string key, string name, long counted) =>
        Of(key, name) == counted && !HasControl(key) && !HasControl(name);

    /// <summary>
    /// The most that <see cref="RecordText"/> writes for a record, whatever its key and name hold: six bytes for each
    /// UTF-16 unit, as a control character's escape takes, and the rest.
    /// </summary>
    internal static long MostWritten(string key, string name) => 6L * (key.Length + name.Length) + Rest;

    /// <summary>Writes <paramref name="text"/> as a JSON string, and tells the bytes written.</summary>
    /// <remarks>Half of a pair that stands alone, which no name that the services store has, goes as U+FFFD.</remarks>
    internal static int WriteString(string text, Span<byte> into)
    {
        into[0] = (byte)'"';
        var at = 1;
        for (var rest = text.AsSpan(); ;)
        {
            var next = rest.IndexOfAny(Escaped);
            at += Encoding.UTF8.GetBytes(next < 0 ? rest : rest[..next], into[at..]);
            if (next < 0) break;
            var escaped = rest[next];
            into[at++] = (byte)'\\';
            if (escaped is '"' or '\\') into[at++] = (byte)escaped;
            else at += Encoding.ASCII.GetBytes($"u{(int)escaped:x4}", into[at..]);
            rest = rest[(next + 1)..];
        }
        into[at++] = (byte)'"';
        return at;
    }

    private static bool HasControl(string text) => text.AsSpan().ContainsAnyInRange('\0', '\x1F');

    private static int Part(string text) =>
        Encoding.UTF8.GetByteCount(text) + text.AsSpan().Count('"') + text.AsSpan().Count('\\');

    // Each quote and backslash counts once as it is, and once more for the backslash before it.
    private static string SqlPart(string column)
    {
        static string Bytes(string value) => $"length(CAST({value} AS BLOB))";
        return $"coalesce(3 * {Bytes(column)} - {Bytes($"replace({column}, '\"', '')")} - "
            + $"{Bytes($"replace({column}, '\\', '')")}, 0)";
    }
}
