namespace Shogi.Desktop;

/// <summary>A broad brush, laid bristle by bristle: full where it lands, and dry and ragged where it lifts.</summary>
internal static class Brush
{
    private const int Bristles = 56;
    private const int Steps = 36;

    /// <summary>A point of a stroke; <paramref name="along"/> goes from 0 to 1, the other from -1 to 1.</summary>
    public delegate SKPoint Course(float along, float across);

    /// <summary>From left to right, rising a little as a hand does.</summary>
    public static Course Across(SKRect area) => (along, across) => new(
        area.Left + area.Width * along,
        area.MidY + area.Height * (across * (0.46f - 0.05f * along) + 0.04f - 0.05f * along
            - 0.035f * MathF.Sin(along * MathF.PI)));

    /// <summary>Clockwise about the origin from the lower left, thinning, and not quite closed.</summary>
    public static Course Around(float radius, float width) => (along, across) =>
    {
        var (sin, cos) = MathF.SinCos((0.34f + 0.97f * along) * MathF.Tau);
        float reach = radius * (1 - 0.04f * along) + across * width / 2 * (1 - 0.45f * along);
        return new(cos * reach, sin * reach);
    };

    /// <param name="dryness">The share of the stroke over which the bristles run out of ink.</param>
    public static void Stroke(SKCanvas canvas, Course course, SKColor ink, SKColor sheen, float dryness, int seed)
    {
        var random = new Random(seed);
        float Between(float least, float most) => float.Lerp(least, most, random.NextSingle());
        void Lay(SKColor colour, float across, float width, float from, float to)
        {
            using var trail = Trail(course, across, width / Bristles, from, to, Between(0, MathF.Tau));
            canvas.Draw(trail, Paints.Fill(colour));
        }

        for (int i = 0; i < Bristles; i++)
        {
            // The outer bristles touch the paper last and leave it first.
            float across = 2f * i / (Bristles - 1) - 1, outer = MathF.Pow(Math.Abs(across), 4);
            float end = 1 - dryness * (Between(0, 0.7f) + outer * Between(0, 0.9f));
            Lay(ink, across, Between(2, 3.4f), dryness * (Between(0, 0.1f) + 0.22f * outer), end);
            Lay(ink, across * Between(1, 1.08f), Between(0.2f, 0.6f), Between(0.05f, 0.7f), Between(0.75f, 1));
        }

        for (int i = 0; i < Bristles / 2; i++)
            Lay(sheen, Between(-0.9f, 0.9f), Between(0.3f, 1.6f), Between(0.05f, 0.4f), Between(0.5f, 1 - dryness));
    }

    private static SKPath Trail(Course course, float across, float width, float from, float to, float tremor)
    {
        var outline = new SKPoint[2 * (Steps + 1)];
        for (int step = 0; step <= Steps; step++)
        {
            float share = step / (float)Steps, along = float.Lerp(from, to, share);
            float pressure = Math.Min(1, Math.Min(share * 30 + 0.2f, (1 - share) * 5));
            float middle = across + 0.012f * MathF.Sin(along * 17 + tremor);
            outline[step] = course(along, middle - width * pressure);
            outline[^(step + 1)] = course(along, middle + width * pressure);
        }

        using var trail = new SKPathBuilder();
        trail.AddPoly(outline);
        return trail.Detach();
    }
}
