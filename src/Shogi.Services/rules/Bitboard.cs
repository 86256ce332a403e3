/*
 * Keeps squares 0 to 63 as bits of Low and the rest in High, so that combining two sets takes one
 * operation per half. Each operator returns a new set. A foreach walks its own copy, from the
 * lowest square up.
 */
using System.Numerics;

namespace Shogi.Services.Rules;

/// <summary>A set of squares, one bit each.</summary>
public readonly record struct Bitboard(ulong Low, ulong High)
{
    /// <summary>
    /// With 81 squares, the low 17 bits.
    /// </summary>
    private const ulong HighSquares = (1UL << (Square.Count - 64)) - 1;

    public static Bitboard Empty => default;
    public static Bitboard Full => new(ulong.MaxValue, HighSquares);

    public bool IsEmpty => (Low | High) == 0;
    public int Count => BitOperations.PopCount(Low) + BitOperations.PopCount(High);
    /// <summary>
    /// An empty set gives 128, which is no square, so callers rule that out first.
    /// </summary>
    public int First => Low != 0 ? BitOperations.TrailingZeroCount(Low) : 64 + BitOperations.TrailingZeroCount(High);

    // A shift takes its count modulo 64, which is just the bit's place in either half.
    public static Bitboard Of(int square) => square < 64 ? new(1UL << square, 0) : new(0, 1UL << square);

    public static Bitboard Of(IEnumerable<int> squares) => squares.Aggregate(Empty, (set, square) => set | Of(square));

    public bool Has(int square) => ((square < 64 ? Low : High) >> square & 1) != 0;

    public static Bitboard operator &(Bitboard a, Bitboard b) => new(a.Low & b.Low, a.High & b.High);

    public static Bitboard operator |(Bitboard a, Bitboard b) => new(a.Low | b.Low, a.High | b.High);

    public static Bitboard operator ^(Bitboard a, Bitboard b) => new(a.Low ^ b.Low, a.High ^ b.High);

    /// <summary>
    /// Without the mask, bits past the last square would be set, and Count and enumeration would
    /// include them.
    /// </summary>
    public static Bitboard operator ~(Bitboard a) => new(~a.Low, ~a.High & HighSquares);

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(Bitboard rest)
    {
        public int Current { get; private set; }

        public bool MoveNext()
        {
            if (rest.IsEmpty) return false;
            Current = rest.First;
            // Clears the lowest bit, the square just given: 1100 & 1011 leaves 1000.
            rest = rest.Low != 0 ? new(rest.Low & (rest.Low - 1), rest.High) : new(0, rest.High & (rest.High - 1));
            return true;
        }
    }
}
