using System.Numerics;
using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Bench.Budgets;

/// <summary>
/// The night's walk through the real manor for the budget runs: the rig is carried from the garden gate to the way
/// out at walking pace (1.4 m/s), through every streaming volume, the two elevator rides and the doors, and waits at
/// a part's door while that part is still streaming in (counted as lateness: a real player would have stood there).
/// </summary>
internal sealed class ManorWalk
{
    public const float Pace = 1.4f;
    const float Dt = 1f / 72f;
    const int Hall = 8, Cellar = 9, Corridor = 11, Library = 12, Upper = 13, Dolls = 14, Menu = 1;

    /// <summary>A point of the walk; "door" names the part that must be in when the player gets there.</summary>
    readonly record struct Step(Vector3 To, int Door = 0, bool Jump = false);

    static Step P(float x, float y, float z, int door = 0) => new(new Vector3(x, y, z), door);
    static Step Ride(float x, float y, float z) => new(new Vector3(x, y, z), 0, true);

    static readonly Step[] route =
    {
        P(0, 0, -1.2f), P(0, 0, 9.2f), P(0, 0, 19.4f, Hall), P(0, 0, 22f), P(-5.4f, 0, 22f, Corridor), P(-7.5f, 0, 22f),
        P(-7.5f, 0, 35.5f), P(10f, 0, 35.5f, Library), P(10f, 0, 31.2f), P(13f, 0, 31f), P(14.8f, 0, 29.6f), P(14.8f, 0, 32.8f),
        P(14.8f, 0, 29.6f), P(9f, 0, 29f), P(8f, 0, 26f), P(6.8f, 0, 26f), P(4.16f, 0, 29f), P(4.16f, 0, 23.5f), P(2.2f, 0, 21.84f),
        P(-2.2f, 0, 21.84f), P(-4.16f, 0, 24f), P(0, 0, 31f), Ride(0, 0, 33.3f),
        P(0, 5, 37.4f), P(3.4f, 5, 36f), P(5f, 5, 38f), P(12f, 5, 38f), P(13f, 5, 33f), P(13f, 5, 29f), P(15.2f, 5, 28f),
        P(13f, 5, 29f), P(13f, 5, 33f), P(12f, 5, 38f), P(5f, 5, 38f), P(0, 5, 38f), P(0, 5, 39.5f, Dolls), P(0, 5, 48.8f),
        P(0, 5, 35f), Ride(0, 5, 33.2f),
        P(0, -5, 37.2f), P(5f, -5, 34f), P(18f, -5, 34f), P(18f, -5, 27f), P(19.3f, -5, 27f), P(20.4f, -4.95f, 27f), P(28f, 0, 27f),
        P(30.4f, 0, 27f), P(30f, 0, 19f),
    };

    readonly World world;
    readonly SceneManager scenes;
    readonly Action frame;

    /// <param name="frame">runs one frame of the game (and whatever the budget measures around it)</param>
    public ManorWalk(World world, Action frame)
    {
        this.world = world;
        scenes = world.GetModule<SceneManager>();
        this.frame = frame;
    }

    /// <summary>Frames spent waiting at doors for parts still streaming in, by part.</summary>
    public Dictionary<int, int> Late { get; } = new();
    public int Frames { get; private set; }
    /// <summary>Called after each frame with the build indices loaded then (the memory run samples here).</summary>
    public Action? AfterFrame;

    Transform Rig => world.Find("OVRPlayerController")?.Transform ?? throw new InvalidOperationException("no player rig");

    void One()
    {
        frame();
        Frames++;
        AfterFrame?.Invoke();
    }

    /// <summary>Walks the whole night; returns false if the game did not reach the menu.</summary>
    public bool Run()
    {
        foreach (var s in route)
        {
            var start = Rig.Position;
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(start, s.To) / (Pace * Dt)));
            for (int i = 1; i <= n; i++)
            {
                Rig.Position = Vector3.Lerp(start, s.To, i / (float)n);
                One();
            }
            if (s.Door != 0)
                for (int guard = 0; scenes.GetSceneByBuildIndex(s.Door) == null && guard < 72 * 60; guard++)
                {
                    Late[s.Door] = Late.GetValueOrDefault(s.Door) + 1;
                    One();
                }
            if (s.Jump)
            {
                // The ride: stand in the car until the part above or below has placed the player.
                float y = Rig.Position.Y;
                for (int guard = 0; MathF.Abs(Rig.Position.Y - y) < 2f && guard < 72 * 60; guard++) One();
            }
            // Doors swing for a second or two; a player waits for them.
            for (int i = 0; i < 10; i++) One();
        }
        for (int guard = 0; world.ActiveScene.BuildIndex != Menu && guard < 72 * 10; guard++) One();
        return world.ActiveScene.BuildIndex == Menu;
    }
}
