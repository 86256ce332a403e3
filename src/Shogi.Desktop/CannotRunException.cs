namespace Shogi.Desktop;

/// <summary>The machine lacks something that the game needs. The message is one line that says what to do.</summary>
internal sealed class CannotRunException(string message) : Exception(message);
