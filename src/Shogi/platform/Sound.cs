namespace Shogi.Platform;

/// <summary>Plays the sounds that it knows by name.</summary>
public interface ISpeaker
{
    void Play(string sound);
}

/// <summary>Plays one-shot sounds; <paramref name="ownSound"/> is the one it plays unless told another.</summary>
public sealed class SoundSource(string ownSound) : Component
{
    public void PlayOnce(string? sound = null) => Stage.Current.Setup.Speaker.Play(sound ?? ownSound);
}
