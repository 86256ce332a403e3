namespace Shogi;

/// <summary>Shows the advertisement once three games have been ended by a button, and on demand.</summary>
public sealed class Intersti : Behaviour
{
    public const string Placement = "Interstitial Ad";

    private const int GamesBetweenAdvertisements = 3;

    private IInterstitial? interstitialAd;

    public void OnClickShowGameSceneButton() => interstitialAd?.ShowIfLoaded();

    protected override void Start()
    {
        var service = Stage.Current.Setup.Advertising;
        interstitialAd = service.Interstitial(Placement);
        service.Initialize(() => Log.Info("The advertising service is initialized."));

        if (Sfen.Current.AD_Count < GamesBetweenAdvertisements) return;
        interstitialAd.ShowIfLoaded();
        Sfen.Current.AD_Count = 0;
    }
}

/// <summary>Initializes the advertising service, so that an advertisement is loaded before it is wanted.</summary>
public sealed class AdvertisingStarter : Behaviour
{
    protected override void Start() => Stage.Current.Setup.Advertising.Initialize(() => { });
}
