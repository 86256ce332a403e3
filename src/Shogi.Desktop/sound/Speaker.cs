/*
 * Opens the audio device and has the sounds synthesised in the background, then plays each through
 * the next of a fixed ring of streams bound to that device. If no device opens, the sounds stay
 * null and playing does nothing.
 */
using SDL;
using static SDL.SDL3;

namespace Shogi.Desktop;

/// <summary>Plays through the default sound device, and stays silent if there is none.</summary>
internal sealed unsafe class Speaker : ISpeaker, IDisposable
{
    private const int MostAtOnce = 6;

    // The device mixes its streams, so sounds overlap by taking one each.
    private readonly SDL_AudioStream*[] voices = new SDL_AudioStream*[MostAtOnce];
    private readonly SDL_AudioDeviceID device;
    private readonly Task<Dictionary<string, float[]>>? sounds;
    private int nextVoice;

    public Speaker()
    {
        Alsa.Hush();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return;

        var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = Synthesiser.SampleRate };
        device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0) return;

        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = SDL_CreateAudioStream(&format, null);
            SDL_BindAudioStream(device, voices[i]);
        }

        sounds = Task.Run(Synthesiser.MakeAll);
    }

    public void Play(string sound)
    {
        if (sounds is null) return;

        // Blocks until the synthesis is done, if a sound is asked for sooner; an unknown name
        // throws.
        float[] samples = sounds.Result[sound];
        var voice = voices[nextVoice];
        nextVoice = (nextVoice + 1) % voices.Length;

        // With six voices, the seventh sound comes back to voice 0 and cuts off whatever is left
        // there.
        SDL_ClearAudioStream(voice);
        fixed (float* first = samples) SDL_PutAudioStreamData(voice, (nint)first, samples.Length * sizeof(float));
        // Tells the stream that no more is coming, so that it converts the last samples rather
        // than holding them back.
        SDL_FlushAudioStream(voice);
    }

    public void Dispose()
    {
        if (device == 0) return;
        foreach (var voice in voices) SDL_DestroyAudioStream(voice);
        SDL_CloseAudioDevice(device);
    }
}
