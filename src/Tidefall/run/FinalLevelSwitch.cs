using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;
using Tidefall.Traps;

namespace Tidefall.Run;

/// <summary>
/// The entrance of a numbered level's finish gate: the hero entering it is flown along <see cref="path"/> in slow
/// motion (the game clock at <see cref="SlowMotionScale"/> until the scene changes), with the key sound and a burst.
/// </summary>
public sealed class FinalLevelSwitch : Behaviour
{
    /// <summary>The game clock's rate from the finish gate until the scene is left.</summary>
    public const float SlowMotionScale = 0.6f;

    public FollowPath? path;
    public ParticleSystem? endLevelPS;

    protected override void Start()
    {
        if (path is null) Log.Error("Path needs to be assigned to FinalLevelSwitch script.");
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (path is null || !other.CompareTag("Player")) return;
        if (other.gameObject.GetComponent<HeroBase>() is not { } hero) return;
        if (path.pathNodes.Length > 0)
        {
            hero.prepareHeroToFollowAPath(path.pathNodes);
            Time.timeScale = SlowMotionScale;
        }
        AudioController.controller?.PlayKeyFX();
        endLevelPS?.Play();
    }
}
