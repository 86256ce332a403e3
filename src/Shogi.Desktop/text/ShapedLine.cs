using System.Text;
using HarfBuzzSharp;

namespace Shogi.Desktop;

/// <summary>
/// A line of text as HarfBuzz shapes it, all in ems: runs of glyphs, each in the one font that has all of every
/// character in it, laid out in the order in which they are drawn.
/// </summary>
/// <remarks>
/// A line takes the direction of its first letter. The runs of other fonts or directions within it are each shaped in
/// their own direction, and laid side by side in the line's; no further reordering is done.
/// </remarks>
internal sealed class ShapedLine
{
    private ShapedLine(GlyphRun[] runs, bool rightToLeft)
    {
        (Runs, RightToLeft) = (runs, rightToLeft);
        Width = runs.Sum(run => run.Width);
    }

    /// <summary>Left to right, as drawn.</summary>
    public IReadOnlyList<GlyphRun> Runs { get; }

    public bool RightToLeft { get; }

    public float Width { get; }

    public static ShapedLine Of(string text)
    {
        var runs = Segment(text).Select(run => Shape(text, run)).ToList();
        bool rightToLeft = Characters.IsRightToLeft(text);
        if (rightToLeft) runs.Reverse();

        var placed = new GlyphRun[runs.Count];
        for (int i = 0; i < runs.Count; i++)
            placed[i] = runs[i] with { Left = i == 0 ? 0 : placed[i - 1].Left + placed[i - 1].Width };
        return new(placed, rightToLeft);
    }

    /// <summary>
    /// Where a caret at the index into the text stands, from the left: at the side of the character after it at
    /// which that is read from, or where the line ends for the reader. Within a cluster that the font draws as one,
    /// such as a ligature, the caret takes its share of the width.
    /// </summary>
    public float CaretAt(int index)
    {
        var run = Runs.FirstOrDefault(run => run.Start <= index && index < run.End);
        if (run is null) return RightToLeft ? 0 : Width;

        int cluster = Array.FindLastIndex(run.Clusters, cluster => cluster.Start <= index);
        var (start, left, right) = run.Clusters[cluster];
        int end = cluster + 1 < run.Clusters.Length ? run.Clusters[cluster + 1].Start : run.End;
        float share = (index - start) / (float)(end - start) * (right - left);
        return run.Left + (run.RightToLeft ? right - share : left + share);
    }

    /// <summary>The whole characters as a reader sees them, each its start and length.</summary>
    private static IEnumerable<(int Start, int Length)> Clusters(string text)
    {
        int[] starts = Characters.Starts(text);
        return starts.Select((start, i) => (start, (i + 1 < starts.Length ? starts[i + 1] : text.Length) - start));
    }

    /// <summary>
    /// Cuts the text into runs of whole characters that share a font and a direction. A blank stays in the run
    /// before it if that font has it, so that words of one script are shaped in one.
    /// </summary>
    private static IEnumerable<(SKTypeface Face, int Start, int End)> Segment(string text)
    {
        (SKTypeface Face, int Start, int End, Direction Direction)? run = null;
        foreach (var (start, length) in Clusters(text))
        {
            string cluster = text.Substring(start, length);
            var (face, direction) = (Fonts.For(cluster), DirectionOf(text, start));
            if (run is { } current && (face == current.Face || IsBlankIn(cluster, current.Face))
                && (direction == Direction.Invalid || current.Direction == Direction.Invalid
                    || direction == current.Direction))
            {
                if (direction == Direction.Invalid) direction = current.Direction;
                run = (current.Face, current.Start, start + length, direction);
                continue;
            }

            if (run is { } done) yield return (done.Face, done.Start, done.End);
            run = (face, start, start + length, direction);
        }

        if (run is { } last) yield return (last.Face, last.Start, last.End);
    }

    private static bool IsBlankIn(string cluster, SKTypeface face) =>
        cluster.All(char.IsWhiteSpace) && cluster.All(blank => Fonts.Has(face, blank));

    /// <summary>The direction of the character's script, or none for digits, blanks, signs and marks.</summary>
    private static Direction DirectionOf(string text, int index)
    {
        var script = UnicodeFunctions.Default.GetScript((uint)Rune.GetRuneAt(text, index).Value);
        return script == Script.Common || script == Script.Inherited || script == Script.Unknown
            ? Direction.Invalid
            : script.HorizontalDirection;
    }

    private static GlyphRun Shape(string text, (SKTypeface Face, int Start, int End) run)
    {
        var font = Fonts.Shaper(run.Face);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, run.Start, run.End - run.Start);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);

        font.GetScale(out int units, out _);
        float em = units;
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var glyphs = new ushort[infos.Length];
        var points = new SKPoint[infos.Length];
        var extents = new SortedDictionary<int, (float Left, float Right)>();
        float pen = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            points[i] = new SKPoint((pen + positions[i].XOffset) / em, -positions[i].YOffset / em);
            float advance = positions[i].XAdvance / em, left = pen / em;
            int cluster = (int)infos[i].Cluster;
            extents[cluster] = extents.TryGetValue(cluster, out var seen)
                ? (Math.Min(seen.Left, left), Math.Max(seen.Right, left + advance))
                : (left, left + advance);
            pen += positions[i].XAdvance;
        }

        return new GlyphRun(run.Face, run.Start, run.End, buffer.Direction == Direction.RightToLeft, glyphs, points,
            [.. extents.Select(cluster => (cluster.Key, cluster.Value.Left, cluster.Value.Right))], pen / em);
    }
}

/// <summary>Glyphs of one font in one direction, from where they start in the line.</summary>
/// <param name="Clusters">Where each cluster starts in the text, and the extent of its glyphs, by start.</param>
internal sealed record GlyphRun(
    SKTypeface Face, int Start, int End, bool RightToLeft, ushort[] Glyphs, SKPoint[] Points,
    (int Start, float Left, float Right)[] Clusters, float Width)
{
    /// <summary>Where the run starts in the line.</summary>
    public float Left { get; init; }
}
