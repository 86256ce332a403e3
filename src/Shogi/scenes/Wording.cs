namespace Shogi.Scenes;

/// <summary>A Japanese label and its English caption.</summary>
public readonly record struct Wording(string Text, string Caption)
{
    public static readonly Wording None = new("", "");
    public static readonly Wording ToTitle = new("タイトルへ", "Title");

    private static readonly Dictionary<int, string> Numerals =
        new() { [3] = "三", [5] = "五", [7] = "七", [9] = "九", [11] = "十一" };

    /// <summary>What the n-move problems of one length are called.</summary>
    public static Wording MateIn(int length) => new($"{Numerals[length]}手詰", $"Mate in {length}");
}
