using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>The draws of the randomized placements, from the world's seeded random numbers so a seed replays a night.</summary>
public static class RandomPick
{
    /// <summary>
    /// A random index into a list of <paramref name="count"/> elements, each equally likely; -1 for an empty list,
    /// with one warning naming the behaviour and the list, so the placement skips its draw instead of failing.
    /// </summary>
    public static int Index(Behaviour owner, int count, string list)
    {
        if (count > 0) return owner.World.Random.Range(0, count);
        owner.World.Log.Warning($"{owner.GetType().Name} on {owner.Transform.Path}: {list} is empty; nothing is drawn");
        return -1;
    }

    /// <summary>Half a turn about the vertical axis.</summary>
    public static readonly System.Numerics.Quaternion HalfTurn = Mathx.Euler(0f, 180f, 0f);
}
