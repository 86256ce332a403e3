/*
 * Requests an anonymous sign-in as the component starts, and hands the outcome to a callback that
 * tells its kinds apart by type and keeps nothing.
 */
namespace Shogi;

/// <summary>Signs in to the hosted service anonymously. The result is only logged.</summary>
public sealed class Auth : Behaviour
{
    protected override void Start() =>
        Owner.When(OnlineServices.Current.SignIn.SignInAnonymously(Owner.Lifetime), Report);

    private static void Report(SignInResult result)
    {
        switch (result)
        {
            case SignInResult.SignedIn user:
                Log.Info("User signed in successfully");
                Log.Info("userName=" + user.DisplayName);
                Log.Info("userId=" + user.UserId);
                break;
            case SignInResult.Failed failure:
                Log.Error("The anonymous sign-in met an error: " + failure.Error);
                break;
            // Takes whatever is neither SignedIn nor Failed, so a further kind of result would
            // also be logged as a cancellation unless it gets its own case above.
            default:
                Log.Error("The anonymous sign-in was cancelled.");
                break;
        }
    }
}
