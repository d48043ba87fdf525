using Tidefall.Platform.Core;
using Tidefall.Run;

namespace Tidefall.Hero;

/// <summary>Any hero, as switches, gates and the run manager address it.</summary>
public abstract class HeroBase : Behaviour
{
    /// <summary>Flies the hero along the nodes of a path (at least one node).</summary>
    public abstract void prepareHeroToFollowAPath(Transform[] path);

    /// <summary>Tells the hero which run manager to report to; called right after the hero is created.</summary>
    public abstract void setGameManager(GameManager manager);
}
