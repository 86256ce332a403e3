namespace Shogi;

/// <summary>
/// How the kinds differ in the <see cref="MoveFilter"/>: in the order of its result and in what it logs.
/// </summary>
/// <param name="BoardOrder">Answers to a check come by rank and file, not along the line of the check.</param>
/// <param name="LogsCheckers">The checking pieces' squares, and their number.</param>
/// <param name="LogsPinnerAsStart">The pinner's name, when the first walk starts from one.</param>
/// <param name="LogsStartSquares">Where the first walk starts and ends.</param>
/// <param name="LogsPinContact">In check, each square of a pin line that the piece touches.</param>
/// <param name="LogsPinStep">A line midway through the pin case.</param>
/// <param name="PinnedInCheck">What it logs when a pin keeps it from answering a check.</param>
internal sealed record FilterStyle(
    bool BoardOrder = false,
    bool LogsCheckers = true,
    bool LogsPinnerAsStart = false,
    bool LogsStartSquares = false,
    bool LogsPinContact = false,
    bool LogsPinStep = false,
    string? PinnedInCheck = null)
{
    private static readonly FilterStyle Plain = new();

    private static readonly Dictionary<KomaKind, FilterStyle> ByKind = new()
    {
        [KomaKind.Ke] = new(BoardOrder: true, LogsPinnerAsStart: true),
        [KomaKind.Gi] = new(BoardOrder: true, LogsCheckers: false, LogsPinStep: true,
            PinnedInCheck: "仮王手駒の軌道上に選択した駒があれば動けなくする（王が取られるため）"),
        [KomaKind.Ki] = new(BoardOrder: true, LogsCheckers: false, LogsPinContact: true, LogsPinStep: true,
            PinnedInCheck: "koko"),
        [KomaKind.Ka] = new(BoardOrder: true, LogsPinnerAsStart: true, LogsPinContact: true),
        [KomaKind.Hi] = new(BoardOrder: true, LogsPinContact: true,
            PinnedInCheck: "仮王手駒の軌道上に選択した駒があるので動けなくする（王が取られるため）"),
        [KomaKind.To] = new(LogsPinnerAsStart: true),
        [KomaKind.Ny] = new(LogsPinnerAsStart: true, LogsStartSquares: true),
        [KomaKind.Um] = new(LogsPinnerAsStart: true),
        [KomaKind.Ry] = new(BoardOrder: true, LogsPinStep: true),
    };

    public static FilterStyle Of(KomaKind kind) => ByKind.GetValueOrDefault(kind, Plain);
}
