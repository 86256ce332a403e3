using HarfBuzzSharp;

namespace Shogi.Desktop;

/// <summary>
/// A line of text as HarfBuzz shapes it, all in ems: runs of glyphs of one embedding level, one script and one font,
/// laid out from the left in the order in which they are drawn.
/// </summary>
/// <remarks>
/// The levels are those of Unicode's bidirectional algorithm: each run is shaped in its own direction, and the runs
/// are put in the order in which the eye reads them, so that digits read left to right in a name read from the right.
/// </remarks>
internal sealed class ShapedLine
{
    private ShapedLine(GlyphRun[] runs, int length)
    {
        (Runs, Length) = (runs, length);
        Width = runs.Sum(run => run.Width);
    }

    /// <summary>Left to right, as drawn.</summary>
    public IReadOnlyList<GlyphRun> Runs { get; }

    public float Width { get; }

    /// <summary>Of the text, in UTF-16 units.</summary>
    private int Length { get; }

    public static ShapedLine Of(string text)
    {
        byte[] levels = Bidi.Levels(text);
        var runs = Bidi.InVisualOrder([.. Segment(text, levels).Select(run => Shape(text, run))], run => run.Level);
        for (int i = 1; i < runs.Length; i++) runs[i] = runs[i] with { Left = runs[i - 1].Left + runs[i - 1].Width };
        return new(runs, text.Length);
    }

    /// <summary>
    /// Where a caret at the place stands, from the left: at the side of the character that it clings to at which its
    /// index falls, as <see cref="Characters.CaretStops"/> orders them. Within a cluster that the font draws as one,
    /// such as a ligature, the caret takes its share of the width.
    /// </summary>
    public float CaretAt(CaretPlace place)
    {
        var (index, before) = place.Within(Length);
        int within = before ? index - 1 : index;
        var run = Runs.FirstOrDefault(run => run.Start <= within && within < run.End);
        if (run is null) return 0;

        int cluster = Array.FindLastIndex(run.Clusters, cluster => cluster.Start <= within);
        var (start, left, right) = run.Clusters[cluster];
        int end = cluster + 1 < run.Clusters.Length ? run.Clusters[cluster + 1].Start : run.End;
        float share = (index - start) / (float)(end - start) * (right - left);
        return run.Left + (run.RightToLeft ? right - share : left + share);
    }

    /// <summary>
    /// Cuts the text into runs of whole characters of one level and one script, in the order in which they are read.
    /// Each run is in the first font that has all of it, as <see cref="ForRun"/> finds it for its script, and
    /// only a run that no font has all of is drawn in the font of each of its characters. Emoji are runs of their own.
    /// </summary>
    private static IEnumerable<Run> Segment(string text, byte[] levels)
    {
        var clusters = Clusters(text, levels);
        for (int first = 0, next; first < clusters.Length; first = next)
        {
            var (level, script, emoji) = (clusters[first].Level, clusters[first].Script, clusters[first].IsEmoji);
            for (next = first + 1; next < clusters.Length; next++)
            {
                var cluster = clusters[next];
                if (cluster.Level != level || cluster.Script != script || cluster.IsEmoji != emoji) break;
            }

            var part = clusters[first..next];
            string[] texts = [.. part.Select(cluster => cluster.Text)];
            var (face, chain) = emoji ? (Fonts.ColourEmoji, []) : ForRun(script, texts);
            var language = emoji ? null : Scripts.LanguageOf(script, texts);
            if (face is not null)
            {
                yield return new(face, part[0].Start, part[^1].End, level, script, language);
                continue;
            }

            for (int from = 0, to; from < part.Length; from = to)
            {
                var own = FaceOf(part[from].Text);
                for (to = from + 1; to < part.Length && FaceOf(part[to].Text) == own; to++)
                {
                }

                yield return new(own, part[from].Start, part[to - 1].End, level, script, language);
            }

            SKTypeface FaceOf(string text) =>
                chain.Take(1).Append(Fonts.Japanese).Concat(chain.Skip(1))
                    .FirstOrDefault(face => Fonts.HasAll(face, [text])) ?? Fonts.For(text);
        }
    }

    /// <summary>
    /// The font of a run of one script, if one has all of it; and the faces of its script from the first that has all of
    /// its letters, in which its other characters are drawn where it lacks them, before the font of each.
    /// </summary>
    /// <remarks>
    /// A face made for a script may lack the signs and digits that it is written with, and then those alone are
    /// drawn in another face, not its letters: the game's own serif where it has them, as its digits and signs are
    /// drawn everywhere else, and only then the script's next face, which may be a sans.
    /// </remarks>
    private static (SKTypeface? Face, SKTypeface[] Chain) ForRun(Script? script, string[] texts)
    {
        string[] letters = [.. texts.Where(text => ScriptOf(text) is not null)];
        var faces = Fonts.ForScript(script, letters);
        SKTypeface[] chain = [.. faces.SkipWhile(face => !Fonts.HasAll(face, letters))];
        if (chain.Length == 0) return (Fonts.ForAll(texts), []);
        return (Fonts.HasAll(chain[0], texts) ? chain[0] : null, chain);
    }

    /// <summary>
    /// The whole characters as a reader sees them, each with its level and script. Blanks, digits, signs and marks
    /// take the script of what they stand among: of the characters on both sides where those are of one script,
    /// whatever their levels, so that a hyphen between two numbers of a Persian name is in the name's face; or else
    /// what is before them at their level, or else what is after.
    /// </summary>
    private static Cluster[] Clusters(string text, byte[] levels)
    {
        int[] starts = Characters.Starts(text);
        var clusters = new Cluster[starts.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            int end = i + 1 < starts.Length ? starts[i + 1] : text.Length;
            string cluster = text[starts[i]..end];
            bool emoji = Emoji.Is(cluster) && Fonts.For(cluster) == Fonts.ColourEmoji;
            clusters[i] = new(cluster, starts[i], end, levels[starts[i]], emoji ? null : ScriptOf(cluster), emoji);
        }

        for (int first = 0, next; first < clusters.Length; first = next)
        {
            for (next = first; next < clusters.Length && IsAmong(clusters[next]); next++)
            {
            }

            if (next == first)
            {
                next++;
                continue;
            }

            if (first > 0 && next < clusters.Length && clusters[first - 1].Script is { } before
                && clusters[next].Script == before)
            {
                for (int i = first; i < next; i++) clusters[i] = clusters[i] with { Script = before };
            }
        }

        for (int i = 1; i < clusters.Length; i++)
        {
            if (clusters[i].Script is null && !clusters[i].IsEmoji && clusters[i - 1].Level == clusters[i].Level)
                clusters[i] = clusters[i] with { Script = clusters[i - 1].Script };
        }

        for (int i = clusters.Length - 2; i >= 0; i--)
        {
            if (clusters[i].Script is null && !clusters[i].IsEmoji && clusters[i + 1].Level == clusters[i].Level)
                clusters[i] = clusters[i] with { Script = clusters[i + 1].Script };
        }

        return clusters;

        static bool IsAmong(Cluster cluster) => cluster.Script is null && !cluster.IsEmoji;
    }

    /// <summary>The script of the cluster's first character that has one of its own.</summary>
    private static Script? ScriptOf(string cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
        {
            var script = UnicodeFunctions.Default.GetScript((uint)rune.Value);
            if (script != Script.Common && script != Script.Inherited && script != Script.Unknown) return script;
        }

        return null;
    }

    private static GlyphRun Shape(string text, Run run)
    {
        var font = Fonts.Shaper(run.Face);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, run.Start, run.End - run.Start);
        buffer.Direction = (run.Level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        if (run.Script is { } script) buffer.Script = script;
        if (run.Language is { } language) buffer.Language = new(language);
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

        return new GlyphRun(run.Face, run.Start, run.End, run.Level, glyphs, points,
            [.. extents.Select(cluster => (cluster.Key, cluster.Value.Left, cluster.Value.Right))], pen / em);
    }

    /// <summary>A whole character as a reader sees it, from its start to its end in the text.</summary>
    private readonly record struct Cluster(string Text, int Start, int End, byte Level, Script? Script, bool IsEmoji);

    /// <param name="Language">That the run is shaped in, where it is not the game's own text.</param>
    private readonly record struct Run(
        SKTypeface Face, int Start, int End, byte Level, Script? Script, string? Language);
}

/// <summary>Glyphs of one font at one embedding level, from where they start in the line.</summary>
/// <param name="Clusters">Where each cluster starts in the text, and the extent of its glyphs, by start.</param>
internal sealed record GlyphRun(
    SKTypeface Face, int Start, int End, byte Level, ushort[] Glyphs, SKPoint[] Points,
    (int Start, float Left, float Right)[] Clusters, float Width)
{
    public bool RightToLeft => (Level & 1) == 1;

    /// <summary>Where the run starts in the line.</summary>
    public float Left { get; init; }
}
