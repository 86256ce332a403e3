namespace Shogi.Desktop;

/// <summary>Fits text to a width, given a way to measure it.</summary>
internal sealed class TextLayout(Func<string, float> measure, float width)
{
    private const string Ellipsis = "…";

    private const string NeverStartsLine =
        "、。，．・：；？！‼⁉…‥ー〜～―々ゝゞヽヾ）〕］｝〉》」』】’”ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ,.:;?!)]}%％";

    private const string NeverEndsLine = "（〔［｛〈《「『【‘“([{";

    /// <summary>The text as one line, cut with an ellipsis if it is too long.</summary>
    public string Cut(string text)
    {
        text = string.Concat(text.ReplaceLineEndings(" ").Select(c => char.IsControl(c) ? ' ' : c));
        if (Fits(text)) return text;

        int end = Boundaries(text).TakeWhile(end => Fits(text[..end] + Ellipsis)).LastOrDefault();
        return text[..end].TrimEnd() + Ellipsis;
    }

    /// <summary>The text in lines without trailing blanks, each with the index at which it starts.</summary>
    public IEnumerable<(int Start, string Text)> Wrap(string text)
    {
        int offset = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            string rest = paragraph;
            do
            {
                int end = EndOfLine(rest);
                yield return (offset, rest[..end].TrimEnd());
                offset += end;
                rest = rest[end..];
            }
            while (rest != "");

            offset++;
        }
    }

    /// <summary>The end of each character as a reader sees it, so that no pair or accent is ever split.</summary>
    private static IEnumerable<int> Boundaries(string text) =>
        Characters.Starts(text).Skip(1).Append(text.Length);

    private static bool MayBreak(char before, char after) =>
        !NeverStartsLine.Contains(after) && !NeverEndsLine.Contains(before) && !(IsInWord(before) && IsInWord(after));

    // Japanese breaks almost anywhere, but numbers and words in Latin letters stay whole.
    private static bool IsInWord(char c) => char.IsDigit(c) || (c < '\u2020' && !char.IsWhiteSpace(c));

    private int EndOfLine(string text)
    {
        int[] fitting = [.. Boundaries(text).TakeWhile(end => Fits(text[..end].TrimEnd()))];
        if (fitting.Length == 0) return Boundaries(text).First();

        // Where the rules allow no break at all, a full line is better than one that overflows.
        return fitting.LastOrDefault(end => end == text.Length || MayBreak(text[end - 1], text[end]), fitting[^1]);
    }

    private bool Fits(string line) => measure(line) <= width;
}
