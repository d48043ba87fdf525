using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A route switch: an invisible trigger area that hands the main hero a route to fly (the hero's own path following
/// does the flying). Every entry hands the route over again. Heroes of the other modes are not flown.
/// </summary>
public sealed class PathSpeederSwitch : Behaviour
{
    public FollowPath? path;

    SpriteRenderer? Renderer;

    protected override void Start()
    {
        tag = SwitchController.SwitchTag;
        Renderer = GetComponent<SpriteRenderer>();
        if (Renderer is not null) Renderer.enabled = LevelEditing.IsEditing(engine);
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        tag = SwitchController.SwitchTag;
        Renderer = GetComponent<SpriteRenderer>();
        if (Renderer is not null) Renderer.enabled = LevelEditing.IsEditing(engine);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        if (other.gameObject.GetComponent<HeroController>() is { } hero) HeroEnteredPathSpeeder(hero);
    }

    /// <summary>Flies <paramref name="theHero"/> along the route; a route without nodes hands nothing over.</summary>
    public void HeroEnteredPathSpeeder(HeroBase theHero)
    {
        if (path is null || path.pathNodes.Length == 0) return;
        theHero.prepareHeroToFollowAPath(path.pathNodes);
    }
}
