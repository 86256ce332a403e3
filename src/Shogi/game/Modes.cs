using static Shogi.TaikyokuManager;

namespace Shogi;

/// <summary>The modes by how they are played.</summary>
public enum ModeGroup
{
    /// <summary>Two people at one screen.</summary>
    TwoPlayers,

    /// <summary>A person with the bottom side against the engine.</summary>
    Computer,

    /// <summary>A built-in problem, in which a person moves both sides.</summary>
    Classic,

    /// <summary>An n-move problem drawn at random: a person attacks and the engine defends.</summary>
    Problem,

    /// <summary>The same problem again.</summary>
    Retry,

    /// <summary>The same problem, with the engine playing both sides.</summary>
    Answer,
}

public static class Modes
{
    /// <summary>The lengths, in plies, of the n-move problems, in the order of their modes.</summary>
    public static readonly IReadOnlyList<int> MateLengths = [3, 5, 7, 9, 11];

    private static readonly Dictionary<ModeGroup, Mode> FirstOfGroup = new()
    {
        [ModeGroup.Problem] = Mode.MAITSUME3,
        [ModeGroup.Retry] = Mode.SAISEN3,
        [ModeGroup.Answer] = Mode.COM_SAISEN3,
    };

    /// <summary>What the problems of one length are called in database paths, button names and image names.</summary>
    public static string Tag(int length) => $"{length}mate";

    /// <summary>
    /// The group's mode for the length whose tag <paramref name="name"/> contains, if it contains one.
    /// </summary>
    public static Mode? Named(ModeGroup group, string name) =>
        MateLengths.Index()
            .Where(length => name.Contains(Tag(length.Item), StringComparison.Ordinal))
            .Select(length => (Mode?)(FirstOfGroup[group] + length.Index))
            .FirstOrDefault();

    extension(Mode mode)
    {
        public ModeGroup Group => mode switch
        {
            Mode.HUMAN or Mode.SAISEN => ModeGroup.TwoPlayers,
            Mode.COM => ModeGroup.Computer,
            Mode.TSUME => ModeGroup.Classic,
            <= Mode.MAITSUME11 => ModeGroup.Problem,
            <= Mode.SAISEN11 => ModeGroup.Retry,
            _ => ModeGroup.Answer,
        };

        /// <summary>The plies to mate of an n-move problem, its retry or its answer; null in the other modes.</summary>
        public int? MateLength =>
            FirstOfGroup.TryGetValue(mode.Group, out var first) ? MateLengths[mode - first] : null;
    }
}
