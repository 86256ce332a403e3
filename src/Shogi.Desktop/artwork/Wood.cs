namespace Shogi.Desktop;

/// <summary>A kind of timber: its colour where the light falls, its colour in shade, and that of its grain.</summary>
internal sealed record Wood(SKColor Light, SKColor Shade, SKColor Grain)
{
    public static readonly Wood Kaya = new(new(0xffefc880), new(0xffdcab5c), new(0xb4a3661f));
    public static readonly Wood Mulberry = new(new(0xffb57c40), new(0xff96602f), new(0xd04a2710));
    public static readonly Wood Boxwood = new(new(0xfffff0c8), new(0xffefce8c), new(0x48b98538));

    private const int Columns = 1280, Rows = 64;
    private const float Rings = 120;

    // Straight grain changes slowly along its length, so a few rows can be stretched over any plank.
    private static readonly Lazy<SKImage> Pattern = new(GrowPattern);

    public SKPaint Ground(SKRect area) => Paints.Linear(area.Location, new(area.Right, area.Bottom), Light, Shade);

    /// <summary>Paint for the grain of a plank that would fill <paramref name="plank"/>.</summary>
    /// <param name="lying">Whether the grain runs across, and not downward.</param>
    public SKPaint Figure(SKRect plank, bool lying = false)
    {
        var fit = lying
            ? new SKMatrix(0, plank.Width / Rows, plank.Left, plank.Height / Columns, 0, plank.Top, 0, 0, 1)
            : SKMatrix.CreateScaleTranslation(plank.Width / Columns, plank.Height / Rows, plank.Left, plank.Top);
        var smooth = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Nearest);
        using var shader = Pattern.Value.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, smooth, fit);
        return new SKPaint { Shader = shader, Color = Grain, IsAntialias = true };
    }

    private static SKImage GrowPattern()
    {
        var darkness = new byte[Columns * Rows];
        for (int i = 0; i < darkness.Length; i++)
            darkness[i] = (byte)(255 * Darkness(i % Columns / (float)Columns, i / Columns / (float)Rows));
        return SKImage.FromPixelCopy(new SKImageInfo(Columns, Rows, SKColorType.Alpha8), darkness);
    }

    private static float Darkness(float across, float along)
    {
        // Good and lean years space the rings unevenly, and the trunk sways a little.
        float age = across * Rings + 5 * Noise(across * 13, 0) + 1.1f * Noise(across * 5 + 40, along * 2.2f);
        float season = age % 1;

        // Each ring darkens through the summer and ends sharply.
        float lateWood = season < 0.85f ? MathF.Pow(season / 0.85f, 3) : (1 - season) / 0.15f;
        float ring = lateWood * (0.25f + 0.75f * Noise(MathF.Floor(age), along * 2));
        float band = Noise(age / 7, 90 + along * 0.8f);
        float fibre = Noise(across * 700, along * 30);
        return 0.52f * ring + 0.3f * band + 0.17f * fibre;
    }

    /// <summary>Smooth noise from 0 to 1, for coordinates that are not negative.</summary>
    private static float Noise(float x, float y)
    {
        var (column, row) = ((int)x, (int)y);
        var (right, down) = (Ease(x - column), Ease(y - row));
        float upper = float.Lerp(Hash(column, row), Hash(column + 1, row), right);
        float lower = float.Lerp(Hash(column, row + 1), Hash(column + 1, row + 1), right);
        return float.Lerp(upper, lower, down);
    }

    private static float Ease(float share) => share * share * (3 - 2 * share);

    private static float Hash(int x, int y)
    {
        uint bits = (uint)(x * 374761393 + y * 668265263);
        bits = (bits ^ (bits >> 13)) * 1274126177;
        return (bits >> 16) / 65535f;
    }
}
