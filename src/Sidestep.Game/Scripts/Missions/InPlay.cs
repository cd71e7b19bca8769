/*
 * Scans the caller's list afresh on each call and stores nothing, so list order decides when
 * several characters are shown.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>The character in play among the playable ones: the first that is shown.</summary>
internal static class InPlay
{
    public static T? First<T>(List<T> characters)
        where T : Component
    {
        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            // Null slots and hidden characters are passed over: for null, hidden, shown, shown,
            // index 2 wins.
            if (c is not null && c.GameObject.ActiveInHierarchy)
            {
                return c;
            }
        }

        return null;
    }

    public static Transform? First(List<Transform> characters)
    {
        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c is not null && c.GameObject.ActiveInHierarchy)
            {
                return c;
            }
        }

        // Reached for an empty list too; FireballLauncher then throws nothing.
        return null;
    }
}
