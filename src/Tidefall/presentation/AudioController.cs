using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;

namespace Tidefall.Presentation;

/// <summary>
/// The application's sound owner: one music track and the effects, each played at the player's stored volume.
/// An effect that is still sounding is never restarted, so a finger held on the screen does not stack bloops.
/// The first controller created lives for the whole application; any later one removes itself at once.
/// </summary>
public sealed class AudioController : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created.</summary>
    public static AudioController? controller
    {
        get => Engine.current?.Singletons.Get<AudioController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    public AudioSource? gameMusic;
    public AudioSource? clickFX;
    public AudioSource? rightBlopFX;
    public AudioSource? leftBlopFX;
    public AudioSource? normalCoinFX1;
    public AudioSource? normalCoinFX2;
    public AudioSource? extraCoinFX;
    public AudioSource? explosionFX;
    public AudioSource? keyFX;
    public AudioSource? PathTravelFX;
    public AudioSource? trapDoorOpenFX;
    public AudioSource? cantBuyFX;
    public AudioSource? cannonFX;
    public AudioSource? arrowShotFX;
    public AudioSource? starBurstFX;
    public AudioSource? launchFX;
    public AudioSource? laserFX;

    protected override void Awake()
    {
        if (controller is not null && controller != this && !controller.destroyed)
        {
            engine.DestroyImmediate(gameObject);
            return;
        }
        controller = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (controller == this) controller = null;
    }

    static float MusicVolume => GameController.controller?.MusicVolume ?? Constants.DefaultMusicVolume;
    static float SoundVolume => GameController.controller?.SoundVolume ?? Constants.DefaultSoundVolume;

    /// <summary>Starts the music from its beginning at the music volume.</summary>
    public void PlayMusic()
    {
        if (gameMusic is null) return;
        gameMusic.volume = MusicVolume;
        gameMusic.Play();
    }

    public void StopMusic()
    {
        if (gameMusic is null) return;
        gameMusic.volume = MusicVolume;
        gameMusic.Stop();
    }

    public void PlayclickFX() => PlayEffect(clickFX);
    public void PlayRightBloopFX() => PlayEffect(rightBlopFX);
    public void PlayLeftBloopFX() => PlayEffect(leftBlopFX);
    public void PlayNormalCoinFX1() => PlayEffect(normalCoinFX1);
    public void PlayNormalCoinFX2() => PlayEffect(normalCoinFX2);
    public void PlayExtraCoinFX() => PlayEffect(extraCoinFX);
    public void PlayExplosionFX() => PlayEffect(explosionFX);
    public void PlayKeyFX() => PlayEffect(keyFX);
    public void PlayPathTravelFX() => PlayEffect(PathTravelFX);
    public void PlayTrapDoorOpenFX() => PlayEffect(trapDoorOpenFX);
    public void PlayCantBuyFX() => PlayEffect(cantBuyFX);
    public void PlayCannonFX() => PlayEffect(cannonFX);
    public void PlayArrowShotFX() => PlayEffect(arrowShotFX);
    public void PlayStarBurstFX() => PlayEffect(starBurstFX);
    public void PlayLaunchFX() => PlayEffect(launchFX);
    /// <summary>A laser trap in view firing its beam.</summary>
    public void PlayLaserFX() => PlayEffect(laserFX);

    // The volume is applied on every request, so a changed effects volume takes effect at the next effect started.
    static void PlayEffect(AudioSource? source)
    {
        if (source is null) return;
        source.volume = SoundVolume;
        if (!source.isPlaying) source.Play();
    }
}
