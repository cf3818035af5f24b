using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

public static class ListUtl
{
    /// <summary>Shuffles in place with the engine's global random source (never the level generator).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        if (n <= 1)
        {
            return;
        }
        for (var i = 0; i < n - 1; i++)
        {
            var j = EngineRandom.Range(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
