using Tidefall.Platform.Core;
using Tidefall.Platform.Data;

namespace Tidefall.Traps;

/// <summary>
/// Whether the game runs as the level editor: content files are watched and reloaded (<c>--watch</c>). Editing aids
/// (switch areas, route lines and node markers) are drawn then, and hidden in a player's game.
/// </summary>
public static class LevelEditing
{
    public static bool IsEditing(Engine engine) => engine.Services.Get<ContentWatcher>() is not null;
}
