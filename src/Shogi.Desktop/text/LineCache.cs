namespace Shogi.Desktop;

/// <summary>
/// The lines shaped last, so that a text measured, fitted and drawn is shaped once however often it is asked for.
/// Lines are shaped in ems, so that one serves every size. Safe from any thread; each line is shaped once even when
/// two threads ask for it at once.
/// </summary>
internal sealed class LineCache(int capacity, Func<string, ShapedLine> shape)
{
    /// <summary>
    /// Enough for every text of a few screens, the ranking's rows among them, and for the lines that a long text of the
    /// story is tried at while it is wrapped; a line is some hundreds of bytes, so that all hold about a megabyte.
    /// </summary>
    public static readonly LineCache Shared = new(2048, ShapedLine.Of);

    private readonly Dictionary<string, LinkedListNode<(string Text, Lazy<ShapedLine> Line)>> lines = [];
    private readonly LinkedList<(string Text, Lazy<ShapedLine> Line)> byUse = [];

    public int Count
    {
        get
        {
            lock (lines) return lines.Count;
        }
    }

    public ShapedLine this[string text] => Entry(text).Value;

    private Lazy<ShapedLine> Entry(string text)
    {
        lock (lines)
        {
            if (lines.TryGetValue(text, out var used))
            {
                byUse.Remove(used);
                byUse.AddFirst(used);
                return used.Value.Line;
            }

            if (lines.Count == capacity)
            {
                lines.Remove(byUse.Last!.Value.Text);
                byUse.RemoveLast();
            }

            var line = new Lazy<ShapedLine>(() => shape(text));
            lines[text] = byUse.AddFirst((text, line));
            return line;
        }
    }
}
