/*
 * Keeps advertising behind interfaces, with the implementation supplied through StageSetup.
 */
namespace Shogi.Platform;

public interface IAdvertising
{
    void Initialize(Action completed);

    IInterstitial Interstitial(string placement);
}

public interface IInterstitial
{
    /// <summary>
    /// Returns nothing to say whether it showed.
    /// </summary>
    void ShowIfLoaded();
}
