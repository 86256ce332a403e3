namespace Shogi;

/// <summary>Lets a cut-in be played again.</summary>
public sealed class APlay : Component
{
    public void PlayAnimation()
    {
        var animation = Owner.Require<Animation>();
        Log.Info(animation);
        animation.Play();
    }
}
